using System.Runtime.ExceptionServices;

namespace Shared;

/// <summary>
/// Work whose result is wanted later, done ahead by whichever thread gets to it first: a worker calls
/// <see cref="Run"/>, and <see cref="Take"/> waits for that run, or does the work itself when no run has
/// begun, so that work ahead which never got a thread costs only its usual time. There is one run: its
/// result, or the exception it raised, is what every <see cref="Take"/> gets.
/// </summary>
internal sealed class WorkAhead<T>
{
    private readonly Func<T> _work;
    private readonly ManualResetEventSlim _done = new(false);
    private int _begun;
    private T? _result;
    private ExceptionDispatchInfo? _error;

    public WorkAhead(Func<T> work) => _work = work;

    /// <summary>Does the work here unless a run has begun elsewhere.</summary>
    public void Run()
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0)
        {
            return;
        }
        try
        {
            _result = _work();
        }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            _done.Set();
        }
    }

    /// <summary>The result of the run (done here when none had begun); the run's exception is raised here.</summary>
    public T Take()
    {
        Run();
        _done.Wait();
        _error?.Throw();
        return _result!;
    }
}
