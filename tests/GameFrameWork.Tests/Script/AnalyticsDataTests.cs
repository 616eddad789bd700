/*
 * Follows an analytics event from a script's AnalyticsData call to the engine's customEventSent
 * event. The constructor starts the interpreter and subscribes Record, which hands each event to
 * _sink; that delegate copies the pairs into _events until a test swaps in one that throws.
 * Dispose undoes the subscription and the enabled flag, because both live in static engine state
 * that outlasts the test.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.Script;

public sealed class AnalyticsDataTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly List<(string Name, Dictionary<string, object?> Data)> _events = new();
    private Action<string, IReadOnlyDictionary<string, object?>>? _sink;

    public AnalyticsDataTests()
    {
        _host.StartInterpreter();
        _sink = (name, data) => _events.Add((name, data.ToDictionary(p => p.Key, p => p.Value)));
        Analytics.customEventSent += Record;
    }

    public void Dispose()
    {
        Analytics.customEventSent -= Record;
        Analytics.enabled = true;
        _host.Dispose();
    }

    private void Record(string name, IReadOnlyDictionary<string, object?> data) => _sink?.Invoke(name, data);

    [Fact]
    public void The_pairs_of_the_script_table_reach_the_engine_analytics_as_a_custom_event()
    {
        _host.Eval("GameFrameWork.LogManager.instance:AnalyticsData('login', { step = 3, ok = true, name = 'x' })");

        var (name, data) = Assert.Single(_events);
        Assert.Equal("login", name);
        // Script numbers arrive as doubles, so the script's 3 is compared with 3.0; an int 3 would
        // not be equal.
        Assert.Equal(new Dictionary<string, object?> { ["step"] = 3.0, ["ok"] = true, ["name"] = "x" }, data);
    }

    [Fact]
    public void A_key_that_is_not_a_text_fails_the_script_call()
    {
        // The trailing return tells the two outcomes apart: 'went on' would come back if the call
        // only logged its failure, while null means the whole chunk stopped there.
        Assert.Null(_host.State.doString("GameFrameWork.LogManager.instance:AnalyticsData('bad', { [1] = 'one' }) return 'went on'"));

        Assert.Empty(_events);
        Assert.Contains(_host.Errors, e => e.Contains("cast", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("sink")]
    [InlineData("disabled")]
    [InlineData("no name")]
    public void A_failure_of_the_analytics_service_is_logged_as_an_info(string failure)
    {
        string eventName = "event";
        switch (failure)
        {
            case "sink":
                _sink = (_, _) => throw new InvalidOperationException("service down");
                break;
            case "disabled":
                Analytics.enabled = false;
                break;
            default:
                eventName = "";
                break;
        }

        // Called from C# rather than from a script, so an exception that escaped AnalyticsData
        // would fail the test directly.
        LogManager.instance.AnalyticsData(eventName, (LuaTable)_host.Eval("return { a = 'b' }")!);

        Assert.Contains(_host.Lines, l => l.StartsWith("LogManager.AnalyticsData,error:", StringComparison.Ordinal));
        Assert.Empty(_host.Errors);
    }
}
