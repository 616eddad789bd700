/*
 * Checks that an interpreter answers only on the thread that owns it and only while it is open,
 * and that handles to its values are released in an orderly way. The same table of calls is run
 * once from another thread and once after Close; both times each call must return a neutral value
 * and log a refusal instead of throwing. The remaining tests follow handles: disposed on the owner
 * thread they are released at once, while from another thread or a finaliser they are queued until
 * the next Step.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class ThreadingTests
{
    /// <summary>
    /// Runs the work on a second thread and waits for it, so callers can check the results straight
    /// away. An exception left unhandled there would end the process, so it is carried back and
    /// thrown on the test's thread.
    /// </summary>
    private static void OnOtherThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { Name = "test-worker" };
        thread.Start();
        thread.Join();
        if (failure != null)
        {
            throw new Xunit.Sdk.XunitException("the worker failed: " + failure);
        }
    }

    /// <summary>
    /// Each row asserts the neutral answer of a refused call: null, 0 or an empty sequence. The
    /// writes and the registration return nothing to check here, so the first theory looks for
    /// their effects afterwards.
    /// </summary>
    public static IEnumerable<object[]> Calls() => new[]
    {
        new object[] { "doString", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Null(s.doString("return 1"))) },
        new object[] { "global get", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Null(s["x"])) },
        new object[] { "global set", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => s["x"] = 2) },
        new object[] { "newTable", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Null(s.newTable())) },
        new object[] { "table read", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Null(t["a"])) },
        new object[] { "table write", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => t["a"] = 5) },
        new object[] { "length", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Equal(0, t.length())) },
        new object[] { "pairs", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Empty(t.pairs())) },
        new object[] { "call", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Null(f.call(1))) },
        new object[] { "delegate", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => Assert.Equal(0, f.ToDelegate<Func<int, int>>()(1))) },
        new object[] { "register", (Action<LuaState, LuaTable, LuaFunction>)((s, t, f) => s.RegisterType(typeof(Counter), "Late")) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_from_another_thread_are_refused_and_logged(string name, Action<LuaState, LuaTable, LuaFunction> call)
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("T = { a = 1 } return T")!;
        var f = (LuaFunction)host.Eval("return function(x) hits = (hits or 0) + 1 return x end")!;
        OnOtherThread(() => call(host.State, t, f));
        Assert.Contains(host.Errors, e => e.Contains("refused") && e.Contains("test-worker"));
        // Reads the state back on the owner thread to show that nothing got through: T.a is still
        // 1 and not 5, the function never counted a hit, and neither x nor Late exists.
        Assert.Equal(1.0, host.Eval("return T.a"));
        Assert.Null(host.Eval("return hits"));
        Assert.Null(host.Eval("return x"));
        Assert.Null(host.Eval("return Late"));
        Assert.True(name.Length > 0);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_after_the_interpreter_was_closed_are_refused_and_logged(string name, Action<LuaState, LuaTable, LuaFunction> call)
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("return { a = 1 }")!;
        var f = (LuaFunction)host.Eval("return function(x) return x end")!;
        host.Server.Close();
        call(host.State, t, f);
        Assert.Contains(host.Errors, e => e.Contains("refused") && e.Contains("closed"));
        // Starting, stepping and disposing a handle must also be harmless once closed; the host
        // closes the server a second time at the end of the test.
        Assert.Null(host.Server.start("any.lua"));
        host.Server.Step();
        t.Dispose();
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void A_handle_disposed_on_another_thread_is_released_at_the_next_step()
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("return {}")!;
        OnOtherThread(t.Dispose);
        Assert.Equal(1, host.State.pendingReleaseCount);
        host.Server.Step();
        Assert.Equal(0, host.State.pendingReleaseCount);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_collected_handle_is_queued_by_its_finaliser_and_released_at_the_next_step()
    {
        using var host = new ScriptHost();
        MakeGarbage(host.State);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least ten, because finalisers of other handles may have added to the queue.
        Assert.True(host.State.pendingReleaseCount >= 10);
        host.Server.Step();
        Assert.Equal(0, host.State.pendingReleaseCount);
    }

    /// <summary>
    /// Kept out of line so that no handle lingers in the frame of the calling test, where it could
    /// survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaState state)
    {
        for (int i = 0; i < 10; i++)
        {
            state.newTable();
        }
    }

    [Fact]
    public void Dispose_on_the_owner_thread_releases_at_once()
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("return {}")!;
        t.Dispose();
        // A second Dispose must change nothing, neither throwing nor queueing another release.
        t.Dispose();
        Assert.Equal(0, host.State.pendingReleaseCount);
    }

    [Fact]
    public void Step_and_close_from_another_thread_are_refused()
    {
        using var host = new ScriptHost();
        OnOtherThread(() =>
        {
            host.Server.Step();
            host.Server.Close();
        });
        Assert.False(host.State.isClosed);
        // One refusal for Step and one for Close.
        Assert.Equal(2, host.Errors.Count(e => e.Contains("refused")));
    }

    [Fact]
    public void A_script_that_closes_its_own_interpreter_finishes_its_call_first()
    {
        using var host = new ScriptHost(LuaRegistration.Type(typeof(Closer), "Closer"));
        Closer.server = host.Server;
        var keep = (LuaTable)host.Eval("return {}")!;
        // The loop after the close still allocates and the call still returns its value, so the
        // real closing has to wait until the outermost call is done. Eval also requires that no
        // error was logged on the way.
        Assert.Equal("after", host.Eval("Closer.CloseInterpreter() local t = {} for i = 1, 100 do t[i] = i end return 'after'"));
        Assert.True(host.State.isClosed);
        Assert.Null(keep["x"]);
        // Run and not Eval, since a call on a closed interpreter logs an error, which Eval would
        // treat as a failure.
        Assert.Null(host.Run("return 1"));
        Closer.server = null;
    }
}
