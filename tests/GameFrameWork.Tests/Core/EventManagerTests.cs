/*
 * Checks the event bus behind EventManager.instance: who is reached by a send, in what order, and
 * what happens when handlers add, remove, send or throw while a send is running. The bus is one
 * shared object, so the constructor calls Init before each case to start without registrations.
 * Handlers made by Recorder append a label to _calls, and a test compares that list with the
 * expected order. The last theory leaves the bus alone and reads event name constants by
 * reflection.
 */
using System.Reflection;
using GameFrameWork;

namespace GameFrameWork.Tests.Core;

public sealed class EventManagerTests
{
    private readonly EventManager _bus = EventManager.instance;
    private readonly List<string> _calls = new();

    public EventManagerTests()
    {
        // Registrations outlive a test instance because the bus is a singleton; without Init,
        // handlers of an earlier case would run again during this case's sends.
        _bus.Init();
    }

    /// <summary>
    /// Each call makes a new closure, so two results are unequal delegates even for the same label;
    /// the IsRegister test depends on that.
    /// </summary>
    private EventManager.EventHandler Recorder(string label) => (_, _, _) => _calls.Add(label);

    private void RegisterMany(string eventType, int count, string prefix)
    {
        for (int i = 0; i < count; i++)
        {
            _bus.AddHandler(eventType, Recorder(prefix + i), null, null);
        }
    }

    private static IEnumerable<string> Labels(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i);

    /// <summary>
    /// Keys are text because the sender objects exist just inside the test, which maps a key to its
    /// object; the key null falls to the switch's default arm and becomes a null sender.
    /// </summary>
    public static TheoryData<string, string[]> SenderCases => new()
    {
        { "a", new[] { "filterA" } },
        { "b", new[] { "filterB" } },
        { "other", Array.Empty<string>() },
        { "null", new[] { "filterA", "any", "filterB" } },
    };

    [Theory]
    [MemberData(nameof(SenderCases))]
    public void A_sender_reaches_its_own_registrations_and_a_null_sender_reaches_all(string sender, string[] expected)
    {
        object a = new(), b = new(), other = new();
        _bus.AddHandler("E", Recorder("filterA"), a, null);
        // A null filter is no wildcard: sender a reaches filterA but not this one, and other
        // reaches nothing. A null sender reaches the three in registration order.
        _bus.AddHandler("E", Recorder("any"), null, null);
        _bus.AddHandler("E", Recorder("filterB"), b, null);
        object? instance = sender switch { "a" => a, "b" => b, "other" => other, _ => null };

        _bus.SendEvent("E", instance, null);

        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void The_handler_gets_parmSelf_the_name_and_the_very_argument_array()
    {
        object self = new();
        object?[] args = { 1, "x", null };
        (object? pSelf, string type, object?[]? parms)? seen = null;
        _bus.AddHandler("NAME", (p, t, a) => seen = (p, t, a), null, self);

        _bus.SendEvent("NAME", null, args);
        Assert.Same(self, seen!.Value.pSelf);
        Assert.Equal("NAME", seen.Value.type);
        Assert.Same(args, seen.Value.parms);

        _bus.SendEvent("NAME", null, null);
        Assert.Null(seen.Value.parms);
    }

    [Fact]
    public void Two_registrations_of_one_handler_are_both_called_and_removing_one_leaves_the_other()
    {
        int count = 0;
        EventManager.EventHandler handler = (_, _, _) => count++;
        EventData first = _bus.AddHandler("E", handler, null, null);
        _bus.AddHandler("E", handler, null, null);

        _bus.SendEvent("E", null, null);
        Assert.Equal(2, count);

        // AddHandler gave a record per registration, so one can be removed although both share a
        // delegate: two calls from the first send plus one from the second make 3.
        _bus.DelHandler("E", first);
        _bus.SendEvent("E", null, null);
        Assert.Equal(3, count);
        Assert.True(_bus.IsRegister("E", handler, null, null));
    }

    [Fact]
    public void Removal_is_by_record_identity_and_unknown_records_or_names_change_nothing()
    {
        EventManager.EventHandler handler = Recorder("h");
        _bus.AddHandler("E", handler, null, null);
        // Holds the same delegate as the registered record but is another object, so DelHandler
        // must not match it; the null record and the unknown name must not throw either.
        var lookalike = new EventData { handler = handler };

        _bus.DelHandler("E", lookalike);
        _bus.DelHandler("UNKNOWN", lookalike);
        _bus.DelHandler("E", null!);
        _bus.SendEvent("E", null, null);

        Assert.Equal(new[] { "h" }, _calls);
    }

    [Fact]
    public void A_handler_that_removes_itself_is_called_once_in_the_running_send()
    {
        EventData? self = null;
        self = _bus.AddHandler("E", (_, _, _) =>
        {
            _calls.Add("self");
            _bus.DelHandler("E", self!);
        }, null, null);
        _bus.AddHandler("E", Recorder("next"), null, null);

        _bus.SendEvent("E", null, null);
        _bus.SendEvent("E", null, null);

        Assert.Equal(new[] { "self", "next", "next" }, _calls);
    }

    [Fact]
    public void A_registration_removed_by_an_earlier_handler_is_still_called_by_the_running_send()
    {
        EventData? later = null;
        // On the second send this removes a record that is already gone, which has no effect. The
        // first send had settled its receivers before the removal, so later appears exactly once.
        _bus.AddHandler("E", (_, _, _) => _bus.DelHandler("E", later!), null, null);
        later = _bus.AddHandler("E", Recorder("later"), null, null);

        _bus.SendEvent("E", null, null);
        _bus.SendEvent("E", null, null);

        Assert.Equal(new[] { "later" }, _calls);
    }

    [Fact]
    public void A_handler_registered_during_a_send_is_first_called_by_the_next_send()
    {
        bool added = false;
        _bus.AddHandler("E", (_, _, _) =>
        {
            _calls.Add("first");
            if (!added)
            {
                added = true;
                _bus.AddHandler("E", Recorder("added"), null, null);
            }
        }, null, null);

        _bus.SendEvent("E", null, null);
        Assert.Equal(new[] { "first" }, _calls);

        _bus.SendEvent("E", null, null);
        Assert.Equal(new[] { "first", "first", "added" }, _calls);
    }

    /// <summary>
    /// The counts lie on both sides of twenty, below which the allocation test further down demands
    /// a send without allocation; the order must be the same either way.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(45)]
    public void Every_registration_is_called_in_registration_order(int count)
    {
        RegisterMany("E", count, "h");

        _bus.SendEvent("E", null, null);

        Assert.Equal(Labels("h", count), _calls);
    }

    /// <summary>
    /// Outer and inner counts are paired so that both sends stay below twenty, both pass it, or
    /// just one does; a nested send that reused the outer send's working storage would show up as
    /// wrong or missing outer labels.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 19)]
    [InlineData(19, 19)]
    [InlineData(19, 30)]
    [InlineData(25, 5)]
    [InlineData(25, 25)]
    public void A_send_from_inside_a_handler_leaves_the_outer_snapshot_alone(int outerCount, int innerCount)
    {
        // The first outer handler raises another event; the outer send must still call exactly its
        // own registrations afterwards, in order.
        _bus.AddHandler("OUTER", (_, _, _) =>
        {
            _calls.Add("outer-trigger");
            _bus.SendEvent("INNER", null, null);
        }, null, null);
        // The trigger is one of outerCount, hence minus one: 3 and 1 expect outer-trigger, inner0,
        // outer0, outer1.
        RegisterMany("OUTER", outerCount - 1, "outer");
        RegisterMany("INNER", innerCount, "inner");

        _bus.SendEvent("OUTER", null, null);

        var expected = new List<string> { "outer-trigger" };
        expected.AddRange(Labels("inner", innerCount));
        expected.AddRange(Labels("outer", outerCount - 1));
        Assert.Equal(expected, _calls);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(22)]
    public void A_send_of_the_same_name_from_inside_a_handler_is_a_dispatch_of_its_own(int count)
    {
        // Limits the recursion to one level. With count 4 the outer send records d0, the inner one
        // d1, h0, h1, h2, and the outer one then goes on with h0, h1, h2.
        int depth = 0;
        _bus.AddHandler("E", (_, _, _) =>
        {
            _calls.Add("d" + depth);
            if (depth == 0)
            {
                depth++;
                _bus.SendEvent("E", null, null);
                depth--;
            }
        }, null, null);
        RegisterMany("E", count - 1, "h");

        _bus.SendEvent("E", null, null);

        var expected = new List<string> { "d0", "d1" };
        expected.AddRange(Labels("h", count - 1));
        expected.AddRange(Labels("h", count - 1));
        Assert.Equal(expected, _calls);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(24)]
    public void A_failing_handler_ends_the_send_and_the_bus_keeps_working(int count)
    {
        RegisterMany("E", 2, "before");
        bool fail = true;
        _bus.AddHandler("E", (_, _, _) =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
            _calls.Add("thrower");
        }, null, null);
        RegisterMany("E", count - 3, "after");

        // Assert.Throws accepts just this exact type, so the exception must leave SendEvent
        // unwrapped; the after handlers are not run.
        var error = Assert.Throws<InvalidOperationException>(() => _bus.SendEvent("E", null, null));
        Assert.Equal("boom", error.Message);
        Assert.Equal(Labels("before", 2), _calls);

        _calls.Clear();
        fail = false;
        _bus.SendEvent("E", null, null);
        var expected = new List<string>(Labels("before", 2)) { "thrower" };
        expected.AddRange(Labels("after", count - 3));
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void A_cleared_registration_is_skipped()
    {
        EventData cleared = _bus.AddHandler("E", Recorder("cleared"), null, null);
        _bus.AddHandler("E", Recorder("kept"), null, null);
        // Empties the record without DelHandler, so the bus may still hold it; a send has to pass
        // over a record whose handler is null instead of calling it.
        cleared.Clear();

        _bus.SendEvent("E", null, null);

        Assert.Equal(new[] { "kept" }, _calls);
        Assert.Null(cleared.handler);
        Assert.Null(cleared.instance);
        Assert.Null(cleared.parmSelf);
    }

    [Fact]
    public void IsRegister_compares_handler_and_filter_but_not_parmSelf()
    {
        object filter = new();
        EventManager.EventHandler handler = Recorder("h");
        _bus.AddHandler("E", handler, filter, "self");

        Assert.True(_bus.IsRegister("E", handler, filter, "another self"));
        Assert.False(_bus.IsRegister("E", handler, new object(), "self"));
        // A null filter has to match exactly here too; the next check gives false because a second
        // Recorder result is another delegate.
        Assert.False(_bus.IsRegister("E", handler, null, "self"));
        Assert.False(_bus.IsRegister("E", Recorder("h"), filter, "self"));
        Assert.False(_bus.IsRegister("UNKNOWN", handler, filter, "self"));
    }

    [Fact]
    public void After_Init_no_handler_is_reached_and_removing_old_records_changes_nothing()
    {
        EventData old = _bus.AddHandler("E", Recorder("old"), null, null);
        EventManager.EventHandler handler = old.handler!;

        _bus.Init();
        _bus.DelHandler("E", old);
        _bus.SendEvent("E", null, null);
        Assert.Empty(_calls);
        Assert.False(_bus.IsRegister("E", handler, null, null));

        _bus.AddHandler("E", Recorder("new"), null, null);
        _bus.SendEvent("E", null, null);
        Assert.Equal(new[] { "new" }, _calls);
    }

    [Fact]
    public void Names_without_registrations_and_null_names_are_silent()
    {
        // E had a registration and lost it, NEVER had none; both must end silently, as must a null
        // name, which a plain Dictionary lookup would reject with an exception.
        EventData emptied = _bus.AddHandler("E", Recorder("h"), null, null);
        _bus.DelHandler("E", emptied);

        _bus.SendEvent("E", null, null);
        _bus.SendEvent("NEVER", null, null);
        _bus.SendEvent(null!, null, null);
        _bus.DelHandler(null!, emptied);

        Assert.Empty(_calls);
        Assert.False(_bus.IsRegister(null!, Recorder("h"), null, null));
    }

    [Fact]
    public void A_registration_without_a_name_is_logged_and_never_called()
    {
        using var store = new TempStore(initStore: false);
        EventData detached = _bus.AddHandler(null!, Recorder("h"), null, null);

        _bus.SendEvent(null!, null, null);
        _bus.DelHandler(null!, detached);

        Assert.Empty(_calls);
        Assert.NotNull(detached.handler);
        Assert.Contains(store.Console, m => m.Level == Engine.LogLevel.Error && m.Text.Contains("event name is null"));
    }

    [Fact]
    public void A_send_of_fewer_than_twenty_registrations_allocates_nothing()
    {
        int count = 0;
        // Counts instead of recording labels, because a growing list would allocate and spoil the
        // measurement.
        EventManager.EventHandler handler = (_, _, _) => count++;
        for (int i = 0; i < 19; i++)
        {
            _bus.AddHandler("E", handler, null, null);
        }
        // A first send outside the measurement takes one-time costs such as JIT compilation; it
        // also explains the 101 in the final count: 19 handlers times 1 + 100 sends is 1919.
        _bus.SendEvent("E", null, null);

        // The counter covers the current thread alone, so tests running in parallel do not change
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _bus.SendEvent("E", null, null);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(19 * 101, count);
    }

    public static TheoryData<Type> ConstantClasses => new() { typeof(GameEventType), typeof(FrameWorkEventType), typeof(InputEventType) };

    [Theory]
    [MemberData(nameof(ConstantClasses))]
    public void Every_event_name_equals_its_constant_name_except_the_sdk_events(Type type)
    {
        // These two constants differ from their values in letter case; a new constant of that kind
        // must be added here or the comparison fails.
        var renamed = new Dictionary<string, string>
        {
            ["SDK_EVENT_TYPE"] = "SDK_Event_Type",
            ["SDK_EVENT_ERROR_TYPE"] = "SDK_Event_Error_Type",
        };
        FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.NotEmpty(fields);
        foreach (FieldInfo field in fields)
        {
            // True for const fields alone: a static readonly field would fail here, and
            // GetRawConstantValue below needs a constant.
            Assert.True(field.IsLiteral, field.Name);
            string expected = renamed.TryGetValue(field.Name, out string? value) ? value : field.Name;
            Assert.Equal(expected, (string?)field.GetRawConstantValue());
        }
    }
}
