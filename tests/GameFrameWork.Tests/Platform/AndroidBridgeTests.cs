/*
 * Exercises AndroidBright and AndroidFrameWorkManager on the desktop. Text messages go in through
 * CustomEvent, SDKEvent and CallSDKHandler and come out as game events, which an EventLog from the
 * scope records. Calls the other way go to classes held in JavaClassRegistry, so a test registers
 * or unregisters a class before it calls the bridge. PlatformScope also collects the log lines and
 * steps the frames that timed and queued work needs.
 */
using Engine;

namespace GameFrameWork.Tests.Platform;

/// <summary>The Android bridges: the Java side's messages, the calls and their defaults, the plug-in's package sizes.</summary>
public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case has its own scope,
    /// and Dispose ends it even when the case fails.
    /// </summary>
    private readonly PlatformScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The first underscore alone separates, so a path such as "/data/a_b_c.bin" keeps its own.
    /// Without one the whole text is the name and the data is empty, not null; a leading one gives
    /// an empty name.
    /// </summary>
    [Theory]
    [InlineData("KeyboardEmoji_smile", "KeyboardEmoji", "smile")]
    [InlineData("WriteFileByFileStream_/data/a_b_c.bin", "WriteFileByFileStream", "/data/a_b_c.bin")]
    [InlineData("GetImagePath_", "GetImagePath", "")]
    [InlineData("NoSeparator", "NoSeparator", "")]
    [InlineData("_lead", "", "lead")]
    [InlineData("", "", "")]
    public void A_bridge_message_splits_at_its_first_underscore(string text, string name, string data)
    {
        BridgeMessage message = BridgeMessage.Parse(text);
        Assert.Equal(name, message.name);
        Assert.Equal(data, message.data);
    }

    public static TheoryData<string, string, bool> CustomMessages => new()
    {
        // message, event, sent for the bridge (true) or for no instance (false)
        { "KeyboardEmoji_[smile]", GameEventType.KEYBOARD_CLICK_EMOJI, true },
        { "KeyboardOpenClose_1", GameEventType.KEYBOARD_OPEN_CLOSE, true },
        { "WriteFileByFileStream_/data/x_y.bin", GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, false },
        { "GetImagePath_/sdcard/head_1.png", GameEventType.UPLOAD_HEAD_PIC, false },
    };

    [Theory]
    [MemberData(nameof(CustomMessages))]
    public void A_custom_message_becomes_its_event_with_the_name_and_the_data(string message, string eventType, bool forBridge)
    {
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;
        EventLog log = _scope.Listen(eventType, bridge);

        bridge.CustomEvent(message);

        BridgeMessage parts = BridgeMessage.Parse(message);
        // The bridge's list holds one event in all four cases, so it cannot tell how the event was
        // sent. The no-instance list can: it stays at 0 for an event sent for the bridge and
        // reaches 1 for one sent for no instance.
        object?[] args = Assert.Single(log.ForInstance);
        Assert.Equal(new object?[] { parts.name, parts.data }, args);
        Assert.Equal(forBridge ? 0 : 1, log.ForNoInstance.Count);
        Assert.Contains("CustomEvent:funName:" + parts.name + ",data:" + parts.data, _scope.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("SomethingElse_data")]
    [InlineData("KeyboardEnter")]
    public void Empty_unknown_and_unfocused_keyboard_messages_raise_nothing(string? message)
    {
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;
        var logs = new[] { GameEventType.KEYBOARD_CLICK_EMOJI, GameEventType.KEYBOARD_OPEN_CLOSE, GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, GameEventType.UPLOAD_HEAD_PIC }
            .Select(e => _scope.Listen(e, bridge)).ToList();

        bridge.CustomEvent(message);

        // Checking the bridge's list is enough, because events sent for no instance are recorded
        // there too.
        Assert.All(logs, l => Assert.Empty(l.ForInstance));
        // This line is logged when a field is selected. Its absence shows that "KeyboardEnter"
        // found no selection.
        Assert.DoesNotContain("KeyboardEnter --has Selection", _scope.Lines);
    }

    [Fact]
    public void The_keyboard_enter_key_runs_the_selected_fields_handlers()
    {
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;
        var field = new GameObject("Field").AddComponent<UIInput>();
        int entered = 0;
        field.onKeyboardEnter.Add(new EventDelegate(() => entered++));
        // The message names no field; the bridge finds it through the selection, so the field must
        // be selected before the message is sent.
        field.isSelected = true;

        bridge.CustomEvent("KeyboardEnter_");

        Assert.Equal(1, entered);
        Assert.Contains("KeyboardEnter --has Selection", _scope.Lines);
        // The selection lives outside the field and the bridge, so it is cleared here rather than
        // left behind.
        field.isSelected = false;
    }

    [Fact]
    public void SDK_messages_and_errors_reach_the_bridges_own_handlers()
    {
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;
        EventLog events = _scope.Listen(GameEventType.SDK_EVENT_TYPE, bridge);
        EventLog errors = _scope.Listen(GameEventType.SDK_EVENT_ERROR_TYPE, bridge);

        // The data has an underscore of its own. Splitting at the first one keeps "a_b" and the
        // rest of the JSON whole.
        bridge.SDKEvent("Login_{\"uid\":\"a_b\"}");
        // With the class unregistered and SDKCall cleared, CallSDKHandler has no SDK to reach. It
        // then logs the failure and raises the error event, whose second argument repeats the call
        // as "funName:Pay,data:7".
        JavaClassRegistry.Unregister(AndroidBright.SdkClass);
        bridge.SDKCall = null;
        bridge.CallSDKHandler("Pay", "7");

        Assert.Equal(new object?[] { "Login", "{\"uid\":\"a_b\"}" }, Assert.Single(events.ForInstance));
        Assert.Equal(new object?[] { "Pay", "funName:Pay,data:7" }, Assert.Single(errors.ForInstance));
        Assert.Empty(events.ForNoInstance);
        Assert.Contains(_scope.Lines, l => l.StartsWith("Orrin_Sdkcall 未初始化", StringComparison.Ordinal));
    }

    [Fact]
    public void The_system_bars_are_hidden_again_every_sixteenth_frame()
    {
        AndroidBright.CreateBridgeObject();
        int Hidden() => DesktopDevice.recordedCalls.Count(c => c == "hideBottomUIMenu");
        // The checks below compare with this count, so hide calls recorded up to the bridge's
        // creation do not matter.
        int atCreation = Hidden();

        // Frames add up across the calls: after 15 nothing is new, the 16th adds one hide, and 32
        // more make 48 frames and three hides.
        _scope.Frames(15);
        Assert.Equal(atCreation, Hidden());
        _scope.Frames(1);
        Assert.Equal(atCreation + 1, Hidden());
        _scope.Frames(32);
        Assert.Equal(atCreation + 3, Hidden());
    }

    [Fact]
    public void The_asset_lists_drop_empty_pieces_and_keep_the_folder_order()
    {
        // "|Main.bnk|" splits into an empty piece, "Main.bnk" and another empty piece; the middle
        // one alone survives and gets its folder as prefix. The ABAsset entries must come first in
        // the result.
        var context = new ListingContext { ["ABAsset"] = "a.bundle|b.bundle", ["CustomDatas/Audio/GeneratedSoundBanks/Android"] = "|Main.bnk|" };
        JavaClassRegistry.Register(AndroidBright.JavaContextClass, context);
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;

        Assert.Equal(new[] { "ABAsset/a.bundle", "ABAsset/b.bundle", "CustomDatas/Audio/GeneratedSoundBanks/Android/Main.bnk" }, bridge.GetAllFileFromAssets(""));
    }

    [Fact]
    public void Without_the_java_classes_every_call_answers_its_default()
    {
        // Both classes are removed before the bridge is created, so neither its creation nor the
        // calls below can find them.
        JavaClassRegistry.Unregister(AndroidBright.JavaContextClass);
        JavaClassRegistry.Unregister(AndroidBright.SdkClass);
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;

        Assert.Equal(new[] { -1f }, bridge.getMemoryThreshold());
        Assert.Equal(new[] { -1, -1 }, bridge.getPSSMemory());
        Assert.Equal(-1f, bridge.GetCopyFileProgress("x"));
        Assert.Equal("", bridge.GetLanguageAndCountry());
        Assert.Equal(Application.identifier, bridge.GetPackageName());
        Assert.Equal("unknow", bridge.GetVkAdId());
        Assert.Equal("", bridge.GetHealthTips());
        Assert.Null(bridge.GetOpenUDID());
        // A value other than 0 shows that DoNotchScreen leaves the setting alone here; with the
        // classes present it writes 0.
        LuaManager.windowsTopAnchorSize = 5;
        bridge.DoNotchScreen();
        Assert.Equal(5, LuaManager.windowsTopAnchorSize);
    }

    [Fact]
    public void The_desktop_answers_the_device_facts()
    {
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;

        Assert.Equal(SystemInfo.deviceUniqueIdentifier, bridge.GetOpenUDID());
        Assert.True(bridge.getVersionCode() >= 1);
        int[] memory = bridge.getPSSMemory();
        Assert.Equal(2, memory.Length);
        // The first figure is the heap and the second the whole, which must never be the smaller
        // of the two.
        Assert.True(memory[0] > 0 && memory[1] >= memory[0]);
        Assert.StartsWith(DesktopDevice.Language() + "_", bridge.GetLanguageAndCountry());
        // Starts from 9 so that the 0 below can come only from DoNotchScreen.
        LuaManager.windowsTopAnchorSize = 9;
        bridge.DoNotchScreen();
        Assert.Equal(0, LuaManager.windowsTopAnchorSize);
        bridge.SetTextToClipboard("copied text");
        Assert.Equal("copied text", DesktopDevice.GetClipboard());
        // Empty text must not clear the clipboard, so the earlier copy is still there.
        bridge.SetTextToClipboard("");
        Assert.Equal("copied text", DesktopDevice.GetClipboard());
    }

    [Fact]
    public void The_whole_memory_figure_holds_a_heap_larger_than_what_is_resident()
    {
        // A large new array counts in the heap at once, but its memory is resident only once written.
        long unresident = Math.Max(0, Environment.WorkingSet - GC.GetTotalMemory(false)) + (256L << 20);
        // Skipping the zero fill leaves a large array's pages unwritten. With a working set of 300
        // MB and a heap of 50 MB the array takes 250 + 256 = 506 MB, which lifts the heap to about
        // 556 MB, well above what is resident. The cap at Array.MaxLength keeps the cast to int
        // and the allocation within range.
        byte[] untouched = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, unresident));

        int[] memory = AndroidBright.CreateBridgeObject()!.getPSSMemory();

        // getPSSMemory answers in KB, so the array's bytes are divided by 1024 before the
        // comparison.
        Assert.True(memory[0] >= untouched.Length / 1024, $"heap {memory[0]} KB");
        Assert.True(memory[1] >= memory[0], $"whole {memory[1]} KB, heap {memory[0]} KB");
        // Without this use the collector could free the array before the memory is measured, and
        // the heap would no longer exceed the resident size.
        GC.KeepAlive(untouched);
    }

    [Fact]
    public void A_failing_notch_query_is_logged_and_leaves_the_value()
    {
        // An empty ListingContext still answers the start-up calls with null but throws
        // AndroidJavaException for methods it does not know, which makes the notch query fail.
        JavaClassRegistry.Register(AndroidBright.JavaContextClass, new ListingContext());
        AndroidBright bridge = AndroidBright.CreateBridgeObject()!;
        LuaManager.windowsTopAnchorSize = 3;

        bridge.DoNotchScreen();

        Assert.Equal(3, LuaManager.windowsTopAnchorSize);
        Assert.Contains(_scope.Lines, l => l.StartsWith("DoNotchScreen:", StringComparison.Ordinal));
    }

    [Fact]
    public void Package_sizes_come_back_through_the_main_thread_queue_to_the_stored_callback()
    {
        AndroidFrameWorkManager.Init();
        AndroidFrameWorkManager plugin = AndroidFrameWorkManager.instance;
        var sizes = new List<long>();
        plugin.getPkgSize(s => sizes.Add(s), Application.identifier);
        // The callback must not run inside getPkgSize; the answer waits in the queue until frames
        // are stepped.
        Assert.Empty(sizes);

        _scope.Frames(2);

        Assert.Equal(new[] { DesktopDevice.PackageSize(Application.identifier) }, sizes);
        plugin.getPkgSizeBack("512");
        plugin.getPkgSizeBack(null);
        plugin.getPkgSizeBack("not a number");
        // Skip(1) passes over the real package's size from the query above. "512" arrives as 512
        // and null as 0, while "not a number" is logged and never reaches the callback.
        Assert.Equal(new long[] { 512, 0 }, sizes.Skip(1));
        Assert.Contains(_scope.Lines, l => l.Contains("not a number", StringComparison.Ordinal) && l.StartsWith("getPkgSizeBack", StringComparison.Ordinal));

        var second = new List<long>();
        // A new request replaces the stored callback: the 0 for the unknown package goes to the
        // second list, and the first stays at 3 entries, one from the query and two from the
        // direct calls.
        plugin.getPkgSize(s => second.Add(s), "other.package");
        _scope.Frames(2);
        Assert.Equal(new long[] { 0 }, second);
        Assert.Equal(3, sizes.Count);
    }

    [Fact]
    public void The_plug_in_calls_answer_defaults_before_init_and_vibrate_as_a_recorded_no_op_after()
    {
        // This has to be read before Init, because afterwards instance answers with the device's
        // values and records vibrations.
        AndroidFrameWorkManager placeholder = AndroidFrameWorkManager.instance;
        placeholder.Vibrate(600L);
        Assert.Equal("", placeholder.getLanguage());
        Assert.Equal(-1, placeholder.getSDAvailableSize());
        Assert.DoesNotContain(DesktopDevice.recordedCalls, c => c.StartsWith("vibrate", StringComparison.Ordinal));

        AndroidFrameWorkManager.Init();
        AndroidFrameWorkManager.instance.Vibrate(600L);
        AndroidFrameWorkManager.instance.Vibrate(new long[] { 0, 100, 50 }, -1);

        // Both overloads are recorded in call order. The pattern's times are joined by commas, and
        // its second argument, -1, does not appear.
        Assert.Equal(new[] { "vibrate 600", "vibrate 0,100,50" }, DesktopDevice.recordedCalls.Where(c => c.StartsWith("vibrate", StringComparison.Ordinal)));
        Assert.Equal(DesktopDevice.Language(), AndroidFrameWorkManager.instance.getLanguage());
    }

    /// <summary>A context class answering folder listings from a table and nothing else.</summary>
    private sealed class ListingContext : Dictionary<string, string>, IJavaClass
    {
        /// <summary>
        /// A folder missing from the table answers null, as do the named start-up calls. Other
        /// methods throw the way a failing Java call does, so a test can use this class to provoke
        /// a failure.
        /// </summary>
        public object? CallStatic(string method, object?[] args) => method switch
        {
            "GetAllFileFromAssets" => TryGetValue((string)args[0]!, out string? list) ? list : null,
            "Init" or "hideBottomUIMenu" or "InitOpenUDID" or "HideSplash" => null,
            _ => throw new AndroidJavaException("no " + method),
        };
    }
}
