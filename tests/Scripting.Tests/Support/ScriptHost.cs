using Lunex;

namespace Scripting.Tests.Support;

/// <summary>
/// A started interpreter for one test: the server is stepped to completion, the binding's sinks
/// are captured, and everything is closed and restored on dispose.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    private readonly Action<string> _error = LuaState.errorDelegate;
    private readonly Action<string> _warning = LuaState.warningDelegate;
    private readonly Action<string> _log = LuaState.logDelegate;

    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    public readonly List<string> Logs = new();
    public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
    public readonly LuaSvr Server;

    public ScriptHost(params Action<LuaState>[] registrations)
    {
        LuaState.errorDelegate = m => { lock (Errors) { Errors.Add(m); } };
        LuaState.warningDelegate = m => { lock (Warnings) { Warnings.Add(m); } };
        LuaState.logDelegate = m => { lock (Logs) { Logs.Add(m); } };
        LuaState.ClearFileBuff();
        LuaState.defaultLoader = path => Files.TryGetValue(path, out string? text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        Server = new LuaSvr(registrations);
        Server.init(null, null);
        for (int i = 0; i < 100 && !Server.inited; i++)
        {
            Server.Step();
        }
        if (!Server.inited)
        {
            throw new InvalidOperationException("the interpreter did not finish starting");
        }
    }

    public LuaState State => Server.mainState!;

    public object? Run(string code) => State.doString(code);

    /// <summary>Runs code that must succeed; fails the test with the binding's error text otherwise.</summary>
    public object? Eval(string code)
    {
        int before = Errors.Count;
        object? result = State.doString(code);
        Assert.True(Errors.Count == before, "script failed: " + string.Join("\n", Errors.Skip(before)));
        return result;
    }

    /// <summary>Runs code that must raise an error and returns the error text.</summary>
    public string Fail(string code)
    {
        int before = Errors.Count;
        object? result = State.doString(code);
        Assert.Null(result);
        Assert.True(Errors.Count > before, "the script was expected to fail");
        return Errors[before];
    }

    public void Dispose()
    {
        Server.Close();
        LuaState.errorDelegate = _error;
        LuaState.warningDelegate = _warning;
        LuaState.logDelegate = _log;
        LuaState.defaultLoader = null;
        LuaState.ClearFileBuff();
    }
}
