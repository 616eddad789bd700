/*
 * Runs scripted window actions against WinsManager and compares the whole log of events and hooks,
 * frame numbers included, with an expected list. Each case in Sequences pairs actions, tagged with
 * the frame they precede, with the entries they must cause; Opened supplies the entries of a
 * normal first open. The single test method advances UiWorld to each action's frame, runs it, lets
 * the remaining frames pass and compares. An extra, missing or reordered entry fails the case.
 */
namespace GameFrameWork.Tests.UI;

/// <summary>The window events and hooks in their exact frame order, for each way a window lives and dies.</summary>
public sealed class WindowLifecycleTests : IDisposable
{
    private const string Win = "UI/Test/Win.prefab";
    private const string Delay = "UI/Test/Delay.prefab";

    /// <summary>
    /// xUnit creates a new instance of this class for each case, so every sequence starts with an
    /// empty log at frame 1.
    /// </summary>
    private readonly UiWorld _ui = new();

    public WindowLifecycleTests()
    {
        _ui.Templates.Add(Win, """{"name": "Win", "components": [{"type": "UiTestWindow"}, {"type": "UIPanel"}]}""");
        // A delayClose of 0.5 s is two frames of 0.25 s, which is why a close asked for at frame 5
        // finishes at frame 7.
        _ui.Templates.Add(Delay, """{"name": "Delay", "components": [{"type": "UiTestWindow", "fields": {"delayClose": 0.5}}, {"type": "UIPanel"}]}""");
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// {0} is the template path and {1} the object's name. The template is asked for in frame 2 and
    /// delivered one frame later, so the window is created and opened in frame 3, and its Start
    /// follows in frame 4.
    /// </summary>
    private static readonly string[] FirstOpen =
    {
        "1 WINDOW_LIFE_READY_OPEN {0} True",
        "2 WINDOW_LOAD {0}",
        "3 WINDOW_LOAD_COMPLEGE {0}",
        "3 {1}.Awake",
        "3 {1}.InitWins",
        "3 {1}.OpenWins",
        "3 {1}.AddEvent",
        "3 {1}.SortWin 500000",
        "3 WINDOW_OPEN {0}",
        "4 {1}.Start",
    };

    /// <summary>
    /// Only the shared entries are formatted; those in then are appended as they are and must
    /// already hold the path or name.
    /// </summary>
    private static string[] Opened(string path, string name, params string[] then) =>
        FirstOpen.Select(l => string.Format(l, path, name)).Concat(then).ToArray();

    /// <summary>
    /// An action runs before its frame, and what it logs directly carries that frame's number.
    /// HideWin at 5 therefore logs under 5, while a plain close at 5 logs only its ready event
    /// there and is removed in frame 6. KillAllWin does not wait for the queue: removal and
    /// disposal both log under 5. In the slow case the template is asked for in frame 2 with a
    /// delay of 3, so it arrives in frame 5, after the stop in frame 3, and no hook of the window
    /// runs.
    /// </summary>
    public static TheoryData<string, (int frame, Action<WinsManager> act)[], string[]> Sequences => new()
    {
        {
            "open",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))) },
            Opened(Win, "Win")
        },
        {
            "hide then show: the single shown window keeps its depth",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))), (5, m => m.HideWin(Win, null)), (6, m => m.ShowWin(Win, null)) },
            Opened(Win, "Win", "5 Win.HideWin", "5 WINDOW_HIDE " + Win, "6 Win.ShowWin", "6 WINDOW_SHOW " + Win + " True")
        },
        {
            "close with a delay: the queue waits the delay, then the close step",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Delay, Layer("UI"))), (5, m => m.CloseWin(Delay, false)) },
            Opened(Delay, "Delay",
                "5 Delay.DelayRemove", "5 WINDOW_LIEF_READY_CLOSE " + Delay,
                "7 Delay.RemoveEvent", "7 Delay.Remove", "7 WINDOW_CLOSE " + Delay, "7 Delay.DelayRemoveComplete")
        },
        {
            "reopen during the close delay: no delay completion, the queued close still closes",
            new (int, Action<WinsManager>)[]
            {
                (1, m => m.OpenWin(Delay, Layer("UI"))), (5, m => m.CloseWin(Delay, false)),
                (6, m => m.RealyOpenWin(Delay, Layer("UI"), "again", null, null)),
            },
            Opened(Delay, "Delay",
                "5 Delay.DelayRemove", "5 WINDOW_LIEF_READY_CLOSE " + Delay,
                "6 Delay.OpenWins again",
                // The reopen is an open on the UI layer: its short freeze replaces the close delay's.
                "6 Delay.RemoveEvent", "6 Delay.Remove", "6 WINDOW_CLOSE " + Delay)
        },
        {
            "reopen of a closed window: no load, no new window",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))), (5, m => m.CloseWin(Win, false)), (7, m => m.OpenWin(Win, Layer("UI"), "back")) },
            Opened(Win, "Win",
                "5 WINDOW_LIEF_READY_CLOSE " + Win, "6 Win.RemoveEvent", "6 Win.Remove", "6 WINDOW_CLOSE " + Win,
                "7 WINDOW_LIFE_READY_OPEN " + Win + " True", "8 Win.OpenWins back", "8 Win.AddEvent", "8 WINDOW_OPEN " + Win)
        },
        {
            "kill before the server clock has a value: disposed at the next check all the same",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))), (5, m => m.CloseWin(Win, true)), (7, m => m.CheckDispose(false)) },
            Opened(Win, "Win",
                "5 WINDOW_LIEF_READY_CLOSE " + Win, "6 Win.RemoveEvent", "6 Win.Remove", "6 WINDOW_CLOSE " + Win,
                "7 Win.Dispose", "7 Win.OnDestroy")
        },
        {
            "a plain close is kept while its keep time runs",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))), (5, m => m.CloseWin(Win, false)), (7, m => m.CheckDispose(false)) },
            Opened(Win, "Win", "5 WINDOW_LIEF_READY_CLOSE " + Win, "6 Win.RemoveEvent", "6 Win.Remove", "6 WINDOW_CLOSE " + Win)
        },
        {
            "restart before the server clock has a value disposes every window, kept ones too",
            new (int, Action<WinsManager>)[] { (1, m => m.OpenWin(Win, Layer("UI"))), (5, m => { m.GetWin(Win)!.keepTime = -1; m.KillAllWin(); }) },
            Opened(Win, "Win", "5 Win.RemoveEvent", "5 Win.Remove", "5 WINDOW_CLOSE " + Win, "5 Win.Dispose", "5 Win.OnDestroy")
        },
        {
            "a close queued before any open only stops the load",
            new (int, Action<WinsManager>)[] { (1, m => m.CloseWin(Win, false)) },
            new[] { "1 WINDOW_LOAD_STOP " + Win }
        },
        {
            "a close while the template loads stops it; the late delivery is dropped",
            new (int, Action<WinsManager>)[] { (1, m => { SlowLoads(); m.OpenWin(Win, Layer("UI")); m.CloseWin(Win, false); }) },
            new[] { "1 WINDOW_LIFE_READY_OPEN " + Win + " True", "2 WINDOW_LOAD " + Win, "3 WINDOW_LOAD_STOP " + Win, "5 WINDOW_LOAD_COMPLEGE " + Win }
        },
    };

    /// <summary>
    /// The actions are static and receive only the manager, so the world is reached through
    /// UiWorld.current. The delay is read when a template is asked for, so it must be set before
    /// the load starts.
    /// </summary>
    private static void SlowLoads() => UiWorld.current!.Templates.DelayFrames = 3;

    /// <summary>
    /// Any name other than "UI" gives the TIPS layer.
    /// </summary>
    private static Engine.GameObject? Layer(string name) => name == "UI" ? LayerManager.instance.UI : LayerManager.instance.TIPS;

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Window_events_and_hooks_come_in_their_frame_order(string what, (int frame, Action<WinsManager> act)[] actions, string[] expected)
    {
        // OrderBy is stable, so actions given for the same frame keep their written order.
        foreach ((int frame, Action<WinsManager> act) in actions.OrderBy(a => a.frame))
        {
            // This stops with the given frame as the next to run, so the action happens between
            // frames.
            _ui.RunUntil(frame);
            act(_ui.Manager);
        }
        // Frames run on through 11, well past the last expected entry, so that anything logged
        // late also fails the comparison.
        _ui.RunUntil(12);

        // The message carries the case name and the full actual log, which a bare sequence
        // comparison would not show.
        Assert.True(expected.SequenceEqual(_ui.Log), what + ":\n" + string.Join("\n", _ui.Log));
    }
}
