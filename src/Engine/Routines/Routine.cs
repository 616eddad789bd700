using System.Collections;

namespace Engine;

/// <summary>
/// A multi-frame routine of a component, made from a C# iterator (<see cref="Behaviour.StartRoutine"/>).
/// What it yields decides when its next step runs:
/// <list type="bullet">
/// <item>null (or any other value) — the next frame;</item>
/// <item><see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/> — after that much game / real time;</item>
/// <item><see cref="CustomWait"/> (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>) — once it stops waiting;</item>
/// <item><see cref="IAsyncRequest"/> or another <see cref="Routine"/> — once that is done;</item>
/// <item>an <see cref="IEnumerator"/> — runs it as a nested routine first (its first step at once);</item>
/// <item><see cref="WaitForEndOfFrame"/> — at the end of this frame, after drawing.</item>
/// </list>
/// Later steps never run in the frame of the previous one (except at the end of the frame). A routine
/// ends when its iterator ends, when it is stopped, when its step fails (logged), or when its component
/// is destroyed or its object deactivated.
/// </summary>
public sealed class Routine : IAsyncRequest
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private int _lastStepFrame;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        _stack.Push(root);
    }

    internal Behaviour owner { get; }

    internal IEnumerator root { get; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool isDone { get; private set; }

    internal void Finish()
    {
        if (isDone)
        {
            return;
        }
        isDone = true;
        _stack.Clear();
        _wait = null;
        owner.routines.Remove(this);
    }

    internal bool IsReady(bool endOfFrame)
    {
        if (isDone)
        {
            return false;
        }
        if (_wait is WaitForEndOfFrame)
        {
            return endOfFrame;
        }
        if (endOfFrame || Time.frameCount <= _lastStepFrame)
        {
            return false;
        }
        return _wait switch
        {
            WaitForSeconds => Time.timeAsDouble >= _resumeAt - 1e-9,
            WaitForSecondsRealtime => Time.realtimeSinceStartupAsDouble >= _resumeAt - 1e-9,
            CustomWait w => !w.keepWaiting,
            IAsyncRequest r => r.isDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine to its next yield.</summary>
    internal void Step()
    {
        while (!isDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish();
                return;
            }
            if (isDone)
            {
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(yielded);
            return;
        }
        Finish();
    }

    private void SetWait(object? yielded)
    {
        _wait = yielded;
        _lastStepFrame = Time.frameCount;
        _resumeAt = yielded switch
        {
            WaitForSeconds s => Time.timeAsDouble + s.seconds,
            WaitForSecondsRealtime s => Time.realtimeSinceStartupAsDouble + s.seconds,
            _ => 0,
        };
    }
}
