/*
 * Checks LuaEventDelegate, the relay that lets a script callback sit in a toolkit list of
 * EventDelegate objects. The constructor shares the C# list with the scripts as onClick and binds
 * the class to LED. Tests add callbacks from Lua, fire the list from C# with
 * EventDelegate.Execute, and read what the callbacks recorded in the Lua table clicks. The static
 * LuaEventDelegate.events keeps an entry for a list that has a relay, so its count is checked next
 * to the list itself.
 */
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Services;

public sealed class LuaEventDelegateTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly List<EventDelegate> _onClick = new();

    public LuaEventDelegateTests()
    {
        // The registry is static and outlives a test, so it is emptied here and again in Dispose;
        // a leftover entry would upset the counts below.
        LuaEventDelegate.events.Clear();
        ServiceScripts.Start(_host);
        _host.State["onClick"] = _onClick;
        _host.Eval("LED = GameFrameWork.LuaEventDelegate clicks = {}");
    }

    public void Dispose()
    {
        LuaEventDelegate.events.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Joins the recorded clicks in call order. Lua arrays start at 1, so the indexes run from 1 to
    /// the length.
    /// </summary>
    private string Clicks()
    {
        var clicks = (LuaTable)_host.State["clicks"]!;
        return string.Join(",", Enumerable.Range(1, clicks.length()).Select(i => clicks[i]));
    }

    [Fact]
    public void A_script_callback_added_to_a_toolkit_list_is_called_with_its_table()
    {
        object? relay = _host.Eval("""
            button = { name = 'ok' }
            return LED.Add(onClick, function(t) clicks[#clicks + 1] = t.name end, button)
            """);

        // Executed twice to show that the relay stays in the list after a call, which fits oneShot
        // being false.
        EventDelegate.Execute(_onClick);
        EventDelegate.Execute(_onClick);

        Assert.IsType<LuaEventDelegate>(relay);
        EventDelegate added = Assert.Single(_onClick);
        Assert.False(added.oneShot);
        Assert.Equal("ok", ((LuaTable)added.luaTableObject!)["name"]);
        Assert.Equal("ok,ok", Clicks());
        Assert.Single(LuaEventDelegate.events);
    }

    /// <summary>
    /// A list takes one relay at most, whether it comes through Add or through the three-argument
    /// constructor call LED(...). The later calls still return a relay object, so a caller cannot
    /// tell from the result that its callback was left out.
    /// </summary>
    [Fact]
    public void A_second_callback_on_the_same_list_is_not_added_and_its_relay_is_never_called()
    {
        _host.Eval("""
            LED.Add(onClick, function(t) clicks[#clicks + 1] = 'first' end, {})
            second = LED.Add(onClick, function(t) clicks[#clicks + 1] = 'second' end, {})
            third = LED(onClick, function(t) clicks[#clicks + 1] = 'third' end, {})
            """);

        EventDelegate.Execute(_onClick);

        Assert.Single(_onClick);
        Assert.IsType<LuaEventDelegate>(_host.State["second"]);
        Assert.IsType<LuaEventDelegate>(_host.State["third"]);
        Assert.Equal("first", Clicks());
        Assert.Single(LuaEventDelegate.events);
    }

    /// <summary>
    /// The relay is found by its list and not by its callback: Remove gets a fresh, unrelated
    /// function and still takes out the relay of onClick. The plain delegate on that list and the
    /// relay of the other list must survive.
    /// </summary>
    [Fact]
    public void Remove_takes_the_lists_relay_whatever_callback_is_given_and_leaves_other_delegates()
    {
        int plain = 0;
        _onClick.Add(new EventDelegate(() => plain++));
        var other = new List<EventDelegate>();
        _host.State["other"] = other;
        _host.Eval("""
            LED.Add(onClick, function(t) clicks[#clicks + 1] = 'mine' end, {})
            LED.Add(other, function(t) clicks[#clicks + 1] = 'other' end, {})
            LED.Remove(onClick, function() end)
            """);

        EventDelegate.Execute(_onClick);
        EventDelegate.Execute(other);

        Assert.Single(_onClick);
        Assert.Equal(1, plain);
        Assert.Single(other);
        Assert.Equal("other", Clicks());
        Assert.Single(LuaEventDelegate.events);

        // Adding again works only if Remove also cleared the list's registration, since a list
        // that still had one would refuse the new callback.
        _host.Eval("LED.Add(onClick, function(t) clicks[#clicks + 1] = 'again' end, {})");
        EventDelegate.Execute(_onClick);
        Assert.Equal("other,again", Clicks());
    }

    [Fact]
    public void Remove_on_a_missing_or_empty_list_does_nothing()
    {
        // Covers a nil list and a new list that never had a relay; the relay already on onClick
        // must stay untouched.
        _host.Eval("LED.Add(onClick, function() end, {}) LED.Remove(nil, nil) LED.Remove(System.Collections.Generic.List_EventDelegate(), nil)");

        Assert.Single(_onClick);
        Assert.Single(LuaEventDelegate.events);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Add returns null, while the constructor call still yields an object whose evt is null. Each
    /// of the two calls logs the warning once.
    /// </summary>
    [Fact]
    public void Adding_to_a_missing_list_warns_and_gives_nothing()
    {
        object? result = _host.Eval("return LED.Add(nil, function() end, {}), LED(nil, function() end, {}).evt");

        Assert.Equal(new object?[] { null, null }, result);
        Assert.Equal(2, _host.Warnings.Count(w => w == LuaEventDelegate.NULL_LIST_WARNING));
        Assert.Empty(LuaEventDelegate.events);
    }

    /// <summary>
    /// Without a list the caller owns the wiring: evt is run once from C# and once from Lua, which
    /// gives the two "param" entries, and nothing is registered.
    /// </summary>
    [Fact]
    public void The_two_argument_relay_offers_a_delegate_that_calls_back_with_its_parameter_and_joins_no_list()
    {
        _host.Eval("relay = LED(function(p) clicks[#clicks + 1] = p end, 'param')");
        var relay = (LuaEventDelegate)_host.State["relay"]!;

        Assert.True(relay.evt!.Execute());
        _host.Eval("local d = relay.evt d:Execute()");

        Assert.Equal("param,param", Clicks());
        Assert.Empty(_onClick);
        Assert.Empty(LuaEventDelegate.events);
    }
}
