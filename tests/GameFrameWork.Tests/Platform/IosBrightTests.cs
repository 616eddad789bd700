/*
 * Checks how IosBright turns a method name and a text into a call on itself, and what it raises
 * and answers. CallSDKHandler looks the operation up by name and argument count and logs names it
 * cannot match. Results are seen through the scope's event logs and log lines, as for the Android
 * bridge.
 */
using Engine;

namespace GameFrameWork.Tests.Platform;

/// <summary>The iOS bridge: its own operations by name, its fixed answers and the Android bridge's events.</summary>
public sealed class IosBrightTests : IDisposable
{
    private readonly PlatformScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void An_sdk_call_runs_the_bridges_own_operation_with_or_without_its_argument()
    {
        IosBright bridge = new GameObject("IosBright").AddComponent<IosBright>();
        EventLog events = _scope.Listen(GameEventType.SDK_EVENT_TYPE, bridge);
        LuaManager.windowsTopAnchorSize = 4;

        // Empty data selects the operation without a parameter. In the next call "Share_ok" is
        // passed as the one argument of SDKEvent, which splits it at the underscore.
        bridge.CallSDKHandler("DoNotchScreen", "");
        bridge.CallSDKHandler("SDKEvent", "Share_ok");

        Assert.Equal(0, LuaManager.windowsTopAnchorSize);
        Assert.Contains("IOS-NotchScreen：0", _scope.Lines);
        Assert.Contains("IosBright.CallSDKHandler call funName : DoNotchScreen", _scope.Lines);
        Assert.Equal(new object?[] { "Share", "ok" }, Assert.Single(events.ForInstance));
        Assert.Contains("SDK_EVENT_TYPE:funName:Share,data:ok", _scope.Lines);
    }

    /// <summary>
    /// A known name is not enough: GetAdId is given an argument it does not take, vkEventError gets
    /// one of its two, and GetType is inherited from object. A null name must be logged too, not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("Missing", "")]
    [InlineData("GetAdId", "an argument GetAdId does not take")]
    [InlineData("Update", "")]
    [InlineData("GetType", "")]
    [InlineData("vkEventError", "one of two")]
    [InlineData(null, null)]
    public void A_name_the_bridge_does_not_declare_with_that_many_arguments_is_only_logged(string? name, string? data)
    {
        IosBright bridge = new GameObject("IosBright").AddComponent<IosBright>();

        bridge.CallSDKHandler(name, data);

        Assert.Contains("IosBright.CallSDKHandler 调用的方法不存在 funName : " + name, _scope.Lines);
    }

    [Fact]
    public void The_fixed_answers_and_the_shared_events()
    {
        IosBright bridge = new GameObject("IosBright").AddComponent<IosBright>();
        EventLog errors = _scope.Listen(GameEventType.SDK_EVENT_ERROR_TYPE, bridge);
        EventLog emoji = _scope.Listen(GameEventType.KEYBOARD_CLICK_EMOJI, bridge);

        // Adding the component is what makes this bridge the shared instance.
        Assert.Same(bridge, IosBright.instance);
        Assert.Equal("unknow", bridge.GetAdId());
        JSONNode answer = JSONNode.Parse(bridge.GetLanguageAndCountry())!;
        Assert.Equal("", answer["value"]!.Value);
        Assert.Equal("ios", answer["platform"]!.Value);
        bridge.vkEventError("pay", "failed");
        bridge.CustomEvent("KeyboardEmoji_1F600");
        bridge.OpenAlbum();

        Assert.Equal(new object?[] { "pay", "failed" }, Assert.Single(errors.ForInstance));
        Assert.Equal(new object?[] { "KeyboardEmoji", "1F600" }, Assert.Single(emoji.ForInstance));
        // Nothing is asserted on it; the test fails if the constructor throws.
        _ = new IOSFrameWorkManager();
    }
}
