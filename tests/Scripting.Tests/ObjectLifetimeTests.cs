/*
 * Checks how long native objects and interpreter memory stay held when scripts and native code
 * share them, and how native calls nested in script calls end. Most tests start a ScriptHost, pass
 * Counter objects to scripts, and then drive the release by one or more of three means: the
 * script's collectgarbage, the server's Step, and the .NET collector. The helpers that create an
 * object hand back only a WeakReference, so that no local of the test itself keeps the object
 * alive. The state's heldObjectCount is compared with a value read beforehand, not with zero.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// No test names this class: the script in the first test can read Discovered.Counter only if the
/// server found the class by itself and ran its bind list.
/// </summary>
[LuaBinder(5)]
public static class DiscoveredBinder
{
    public static Action<LuaState>[] GetBindList() => new[] { LuaRegistration.Type<Counter>("Discovered.Counter") };
}

public class ObjectLifetimeTests
{
    [Fact]
    public void Binder_classes_are_found_when_no_list_is_given()
    {
        // ScriptHost cannot be used here, because its params argument passes an empty array when
        // no registrations are given, which is not the same as giving no list.
        using var server = new LuaSvr();
        server.init(null, null);
        // init leaves the rest of the start to Step, so mainState is used only once inited is
        // true.
        while (!server.inited)
        {
            server.Step();
        }
        Assert.Equal(3.0, server.mainState!.doString("return Discovered.Counter(3).count"));
        server.Close();
    }

    [Fact]
    public void Objects_collected_by_the_interpreter_free_their_slots()
    {
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        // Each counter is unreachable once its loop pass ends, so all 500 are garbage at the
        // collection. The limit of 50 leaves room for objects held for other reasons, while a leak
        // would leave about 500.
        host.Eval("for i = 1, 500 do local c = Counter(i) end collectgarbage() collectgarbage()");
        Assert.True(host.State.Objects.Count < 50, host.State.Objects.Count + " objects still held");
        // The reverse case: the one counter still referenced must survive the collection and still
        // lead to its own object, hence 500.
        Assert.Equal(500.0, host.Eval("local last for i = 1, 500 do last = Counter(i) end collectgarbage() return last.count"));
    }

    [Fact]
    public void The_interpreter_heap_stays_near_what_is_live_while_the_scripts_make_garbage()
    {
        // The script returns a ratio, so the check does not depend on absolute sizes: with 2000 KB
        // live, a peak of up to 3200 KB passes. The heap is sampled every 100 passes, and keep
        // stays reachable, so the ratio should not drop below 1.
        using var host = new ScriptHost();
        // About 2 MB kept, then ten times as much made and dropped: the heap's peak over what is live.
        object? peak = host.Eval(@"
            keep = {}
            for i = 1, 20000 do keep[i] = { i, tostring(i) } end
            collectgarbage() collectgarbage()
            local live, peak = collectgarbage('count'), 0
            for i = 1, 200000 do
                local garbage = { i, i + 1 }
                if i % 100 == 0 then peak = math.max(peak, collectgarbage('count')) end
            end
            return peak / live");
        Assert.InRange(Convert.ToDouble(peak), 1.0, 1.6);
    }

    [Fact]
    public void Native_objects_the_scripts_drop_are_let_go_within_a_few_steps_however_little_the_scripts_allocate()
    {
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        using var take = (LuaFunction)host.Eval("return function(c) return c.count end")!;
        int before = host.State.heldObjectCount;
        WeakReference first = HandOver(take, 1000);

        int steps = 0;
        // Only Step is called here, with no collectgarbage, so the release has to come from the
        // server's own stepping. The loop ends once the count is within the slack, or after 500
        // steps, and the assertion then reports the failure.
        while (host.State.heldObjectCount > before + LuaState.collectorObjectSlack && steps < 500)
        {
            host.Server.Step();
            steps++;
        }

        Assert.True(host.State.heldObjectCount <= before + LuaState.collectorObjectSlack,
            host.State.heldObjectCount + " objects still held after " + steps + " steps");
        // The interpreter letting go only removes its reference; the weak reference clears after a
        // .NET collection.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(first.IsAlive, "the first object handed over is still alive");
        Assert.Equal(7.0, take.call(new Counter(7)));
    }

    /// <summary>Hands <paramref name="count"/> new objects to the function one by one; a weak reference to the first.</summary>
    private static WeakReference HandOver(LuaFunction take, int count)
    {
        var first = new Counter(0);
        take.call(first);
        for (int i = 1; i < count; i++)
        {
            take.call(new Counter(i));
        }
        return new WeakReference(first);
    }

    /// <summary>The host's test of destroyed objects for one test: counters labelled "destroyed".</summary>
    private sealed class DestroyedCounters : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the earlier test when
        /// the constructor replaces it.
        /// </summary>
        private readonly Func<object, bool>? _saved = LuaState.isDestroyedObject;

        public DestroyedCounters() => LuaState.isDestroyedObject = o => o is Counter { label: "destroyed" };

        public void Dispose() => LuaState.isDestroyedObject = _saved;
    }

    [Fact]
    public void An_object_the_host_destroyed_is_let_go_while_a_script_holds_it()
    {
        // Declared before the host, so it is disposed after it: the destroyed test stays in place
        // until the interpreter is closed.
        using var destroyed = new DestroyedCounters();
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        WeakReference held = Hold(host, "held", 4, "destroyed");
        Hold(host, "kept", 5, null);

        // Exactly one, because the counter in kept has a null label and does not count as
        // destroyed.
        Assert.Equal(1, host.State.ReleaseDestroyedObjects());
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(held.IsAlive, "the destroyed object is still alive");
        Assert.Contains("destroyed", host.Fail("return held.count"));
        Assert.Contains("destroyed", host.Fail("return held:Add(1)"));
        Assert.Equal(true, host.Eval("return held.isDestroyed"));
        // The marker tells two outcomes apart: null afterwards means Record ran and received null
        // for the destroyed object, while "unset" would mean it never ran.
        Counter.lastArg = "unset";
        host.Eval("Counter.Record(held)");
        Assert.Null(Counter.lastArg);
        Assert.Equal(5.0, host.Eval("return kept.count"));
        Assert.Equal(true, host.Eval("return held == held"));
    }

    /// <summary>Puts a new counter in a global of the script and forgets it here; a weak reference to it.</summary>
    private static WeakReference Hold(ScriptHost host, string name, int count, string? label)
    {
        var counter = new Counter(count) { label = label };
        host.State[name] = counter;
        return new WeakReference(counter);
    }

    [Fact]
    public void A_cycle_of_a_script_handler_whose_closure_holds_its_destroyed_object_is_let_go()
    {
        using var destroyed = new DestroyedCounters();
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        int before = host.State.heldObjectCount;
        // The native object holds the handler; the handler's closure holds a table that holds the object.
        WeakReference counter = MakeCycle(host);

        // The cycle crosses both memory managers, so neither can free it alone. Each round runs
        // one step more than the sweep interval, collects on the .NET side, steps again for
        // releases queued by finalisers, and then collects in the interpreter. Several rounds are
        // allowed because one side's release may only make the next link collectable.
        for (int round = 0; round < 5 && counter.IsAlive; round++)
        {
            for (int i = 0; i <= LuaState.collectorSweepInterval; i++)
            {
                host.Server.Step();
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Server.Step();
            host.Eval("collectgarbage()");
        }

        Assert.False(counter.IsAlive, "the destroyed object of the cycle is still alive");
        Assert.Equal(before, host.State.heldObjectCount);
    }

    private static WeakReference MakeCycle(ScriptHost host)
    {
        var c = (Counter)host.Eval(@"
            local c = Counter(1)
            local view = { counter = c }
            c.onChange = function(v) view.seen = v end
            return c")!;
        // Runs the handler once so that the closure has really been used, and only then marks the
        // counter, which counts as destroyed from that point on.
        c.onChange!(1);
        c.label = "destroyed";
        return new WeakReference(c);
    }

    [Fact]
    public void Native_calls_from_a_coroutine_can_call_back_into_the_scripts()
    {
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        Assert.Equal(new object?[] { true, 3.0, "after" }, host.Eval(@"
            local co = coroutine.create(function()
              local r = Counter.Apply(function(a, b) return a + b end, 1, 2)
              coroutine.yield(r)
              return 'after'
            end)
            local ok, r = coroutine.resume(co)
            local _, after = coroutine.resume(co)
            return ok, r, after"));
    }

    [Fact]
    public void Yielding_across_a_native_call_is_a_reported_error_not_a_crash()
    {
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        // The yield would have to cross the native frame of Apply. Run is used because Eval would
        // fail the test on the logged error. The failed callback gives the default double, which
        // Apply passes on as 0.
        object? result = host.Run(@"
            local co = coroutine.wrap(function() return Counter.Apply(function() coroutine.yield(1) return 5 end, 0, 0) end)
            return co()");
        Assert.Equal(0.0, result);
        Assert.Contains(host.Errors, e => e.Contains("yield"));
    }

    [Fact]
    public void Endless_recursion_through_native_calls_is_a_reported_error_not_a_crash()
    {
        using var host = new ScriptHost(LuaRegistration.Type<Counter>("Counter"));
        // Each level passes the function itself to Apply, so script and native frames alternate
        // until the limit is hit. The later 1 + 1 shows that the interpreter is still usable.
        host.Run(@"
            local function deeper(a, b) return Counter.Apply(deeper, a + 1, b) end
            return deeper(0, 0)");
        Assert.Contains(host.Errors, e => e.Contains("stack overflow"));
        Assert.Equal(2.0, host.Eval("return 1 + 1"));
    }
}
