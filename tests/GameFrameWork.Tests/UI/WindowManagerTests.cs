/*
 * Runs a window manager over in-memory JSON templates and checks the depths, ids, nested calls and
 * delayed opens that come out of it. The constructor registers three templates in a UiWorld, and
 * xUnit builds a new instance of the class for each test, so no window carries over. A window gets
 * in by one of two ways: OpenWin, which needs frames to run before the window exists, or
 * RealyOpenWin, which takes a ready instance and registers it at once. Results are read from the
 * manager and the panels, and from the log, request list and host messages that the world records.
 */
using Engine;

namespace GameFrameWork.Tests.UI;

/// <summary>Depths by layer and inside windows, window ids, nested operations from hooks, and opens that wait for a load or the manifest.</summary>
public sealed class WindowManagerTests : IDisposable
{
    private const string Panels = "UI/Test/Panels.prefab";
    private const string NoRoot = "UI/Test/NoRoot.prefab";
    private const string Plain = "UI/Test/Plain.prefab";

    private readonly UiWorld _ui = new();

    public WindowManagerTests()
    {
        // A root panel and three inner panels whose template depths give their order: C (1), A (3), B (7).
        _ui.Templates.Add(Panels, """
            {"name": "Panels", "components": [{"type": "UiTestWindow"}, {"type": "UIPanel", "fields": {"mDepth": 5}}],
             "children": [
               {"name": "A", "components": [{"type": "UIPanel", "fields": {"mDepth": 3}}]},
               {"name": "B", "components": [{"type": "UIPanel", "fields": {"mDepth": 7}}]},
               {"name": "C", "components": [{"type": "UIPanel", "fields": {"mDepth": 1}}]}]}
            """);
        // No panel on the root here, and A's depth 2 is above B's 1, so the expected order B, A is
        // the reverse of the order of the children.
        _ui.Templates.Add(NoRoot, """
            {"name": "NoRoot", "components": [{"type": "UiTestWindow"}],
             "children": [{"name": "A", "components": [{"type": "UIPanel", "fields": {"mDepth": 2}}]},
                          {"name": "B", "components": [{"type": "UIPanel", "fields": {"mDepth": 1}}]}]}
            """);
        _ui.Templates.Add(Plain, """{"name": "Plain", "components": [{"type": "UiTestWindow"}, {"type": "UIPanel"}]}""");
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Opens by path and then runs four frames, because the window does not exist until its
    /// template has loaded. If it is still absent, the exception carries the whole log, which shows
    /// how far the open got.
    /// </summary>
    private Windows Open(string path, GameObject? layer, object? data = null)
    {
        _ui.Manager.OpenWin(path, layer, data);
        _ui.RunFrames(4);
        return _ui.Manager.GetWin(path) ?? throw new Xunit.Sdk.XunitException(path + " did not open:\n" + string.Join("\n", _ui.Log));
    }

    /// <summary>
    /// The child must exist and carry a UIPanel; a wrong name ends in a null reference, not in a
    /// failed comparison.
    /// </summary>
    private static int DepthOf(Windows w, string child) => w.getChild(child)!.GetComponent<UIPanel>()!.depth;

    [Fact]
    public void Windows_of_a_layer_stack_by_a_thousand_and_inner_panels_follow_their_template_order()
    {
        Windows first = Open(Panels, _ui.Layers.UI);
        Windows second = Open(Plain, _ui.Layers.UI);

        // The UI layer starts at 500000 and each further window adds 1000. Inner panels get the
        // window's depth plus 10 per rank: C (1) is first with 500010, A (3) gets 500020 and B (7)
        // gets 500030. Only the rank of the template depths counts, not their values.
        Assert.Equal(500000, first.GetComponent<UIPanel>()!.depth);
        Assert.Equal((500010, 500020, 500030), (DepthOf(first, "C"), DepthOf(first, "A"), DepthOf(first, "B")));
        Assert.Equal(501000, second.GetComponent<UIPanel>()!.depth);

        // Showing the first again puts it on top; the inner order stays.
        _ui.Manager.ShowWin(Panels, null);
        // The two windows have swapped places, and the inner panels moved along with their window:
        // C went from 500010 to 501010.
        Assert.Equal((500000, 501000), (second.winDepth, first.winDepth));
        Assert.Equal((501010, 501020, 501030), (DepthOf(first, "C"), DepthOf(first, "A"), DepthOf(first, "B")));
        Assert.True(_ui.Manager.WinIsTopInLayer(Panels));
        Assert.False(_ui.Manager.WinIsTopInLayer(Plain));
    }

    [Fact]
    public void A_window_without_a_root_panel_gives_no_panel_the_base_depth()
    {
        Windows w = Open(NoRoot, _ui.Layers.TIPS);

        // Inner panels start at base plus 10 even when no root panel takes the base itself, so
        // 1000000 stays unused here.
        Assert.Equal((1000010, 1000020), (DepthOf(w, "B"), DepthOf(w, "A")));
    }

    /// <summary>
    /// A null argument answers 200000 in this scene, so the zeros for Layer_Pool and UI Root come
    /// from objects that were found but match no layer with a depth.
    /// </summary>
    [Theory]
    [InlineData("Layer_SCENE", 100000)]
    [InlineData("Layer_MENU", 400000)]
    [InlineData("Layer_UI", 500000)]
    [InlineData("Layer_TOP_UI", 600000)]
    [InlineData("Layer_TIPS", 1000000)]
    [InlineData("Layer_Pool", 0)]
    [InlineData("UI Root", 0)]
    public void Each_layer_has_its_base_depth(string layer, int depth) =>
        Assert.Equal(depth, _ui.Layers.GetDepth(GameObject.Find(layer)));

    [Fact]
    public void A_missing_layer_makes_an_empty_argument_match_the_first_empty_field()
    {
        // HUD is missing from this scene, and it comes right after SCENE in the order of comparison.
        Assert.Null(_ui.Layers.HUD);
        // Null is compared with the layer fields in order. SCENE is set and HUD is null, so HUD
        // matches and its 200000 is the answer, not the 0 that an unknown object gets.
        Assert.Equal(200000, _ui.Layers.GetDepth(null));
    }

    [Fact]
    public void Windows_opened_in_the_same_instant_are_ordered_by_id_and_ids_are_never_reused()
    {
        GameObject a = EngineObject.Instantiate(_ui.Templates.ByPath[Plain]);
        GameObject b = EngineObject.Instantiate(_ui.Templates.ByPath[Plain]);
        // No frame passes between the two calls, so both windows get the same activeTime and the
        // order has to be settled by the id: the lower one lies below.
        _ui.Manager.RealyOpenWin(a, "A.prefab", _ui.Layers.MENU, null, null);
        _ui.Manager.RealyOpenWin(b, "B.prefab", _ui.Layers.MENU, null, null);
        Windows wa = _ui.Manager.GetWin("A.prefab")!, wb = _ui.Manager.GetWin("B.prefab")!;
        Assert.Equal(wa.activeTime, wb.activeTime);
        Assert.Equal((400000, 401000), (wa.winDepth, wb.winDepth));

        int lastId = wb.winId;
        // A is closed, disposed of and given a frame before C is made. An id taken from the number
        // of live windows would now repeat, while one from a running counter would not.
        _ui.Manager.RealyCloseWin("A.prefab", true, null);
        _ui.Manager.CheckDispose(false);
        _ui.RunFrame();
        GameObject c = EngineObject.Instantiate(_ui.Templates.ByPath[Plain]);
        _ui.Manager.RealyOpenWin(c, "C.prefab", _ui.Layers.MENU, null, null);

        Assert.False(_ui.Manager.HasInstance("A.prefab"));
        Assert.True(_ui.Manager.GetWin("C.prefab")!.winId > lastId);
    }

    [Fact]
    public void Hooks_may_open_close_and_kill_windows_while_the_manager_walks_its_windows()
    {
        Windows a = Open(Plain, _ui.Layers.UI);
        Windows b = Open(NoRoot, _ui.Layers.UI);
        var nested = new NestedWindowOps();
        // The handler runs while CloseWinType is still walking the UI layer, so its kill and its
        // open change the set of windows in mid-walk. The check for NoRoot lets it run again once
        // that window is gone.
        EventManager.instance.AddHandler(WinsManager.WINDOW_CLOSE, (_, _, _) =>
        {
            // Inside the close of the first: kill the second and open a pre-made third.
            if (_ui.Manager.GetWin(NoRoot) is Windows other)
            {
                _ui.Manager.KillWin(other);
            }
            _ui.Manager.RealyOpenWin(EngineObject.Instantiate(_ui.Templates.ByPath[Plain]), "Third.prefab", _ui.Layers.UI, null, null);
            nested.ran = true;
        }, null, null);

        List<Windows> closed = _ui.Manager.CloseWinType(_ui.Layers.UI, null);

        Assert.True(nested.ran);
        Assert.Contains(a, closed);
        Assert.False(_ui.Manager.HasInstance(NoRoot));
        // Third was opened into the very layer being closed, yet it must outlive the walk that was
        // under way.
        Assert.True(_ui.Manager.GetWin("Third.prefab")!.isAlive);
        // A later broadcast shows that the manager can still walk its windows after the nested
        // changes. Third was made from the Plain template, so its hook is logged under Plain and
        // not under its path.
        _ui.Manager.updateAllWin("refresh", null);
        Assert.Contains(_ui.Log, l => l.EndsWith("Plain.GUpdateWins refresh", StringComparison.Ordinal));
        Assert.False(b.isAlive && _ui.Manager.HasInstance(NoRoot));
    }

    private sealed class NestedWindowOps
    {
        /// <summary>
        /// Set as the handler's last step, so it also shows that the nested kill and open came back
        /// without throwing.
        /// </summary>
        public bool ran;
    }

    [Fact]
    public void A_second_open_while_the_template_loads_keeps_its_data_and_callback()
    {
        // With a delay of three frames the load is still running when the second OpenWin arrives
        // in the same frame.
        _ui.Templates.DelayFrames = 3;
        var called = new List<string>();
        _ui.Manager.OpenWin(Plain, _ui.Layers.TIPS, "first", w => called.Add("first"));
        _ui.Manager.OpenWin(Plain, _ui.Layers.TIPS, "second", w => called.Add("second"));
        _ui.RunFrames(8);

        Assert.Equal(new[] { "first", "second" }, called);
        // Each log line has a prefix up to its first space, which is cut off before the
        // comparison. Both data values must reach the hook, in call order.
        Assert.Equal(new[] { "Plain.OpenWins first", "Plain.OpenWins second" },
            _ui.Log.Select(l => l[(l.IndexOf(' ') + 1)..]).Where(l => l.StartsWith("Plain.OpenWins", StringComparison.Ordinal)));
        // The second open joined the running load: one request, and a warning.
        Assert.Single(_ui.Templates.Requests);
        Assert.Contains(_ui.Host.Warnings, w => w.Contains("still loading", StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_before_the_manifest_is_in_loads_once_it_is_and_a_close_meanwhile_cancels_it()
    {
        _ui.Templates.isReady = false;
        _ui.Manager.OpenWin(Plain, _ui.Layers.TIPS);
        _ui.Manager.OpenWin(NoRoot, _ui.Layers.TIPS);
        _ui.Manager.CloseWin(NoRoot, false);
        // Eight frames would be ample for a load, so the empty request list shows that the opens
        // are held back and not just slow. An open that is waiting already counts as showing.
        _ui.RunFrames(8);
        Assert.Empty(_ui.Templates.Requests);
        Assert.True(_ui.Manager.isWindowShowing(Plain));

        _ui.Templates.isReady = true;
        _ui.RunFrames(3);

        // NoRoot was closed while it waited, so its template is not even requested.
        Assert.Equal(new[] { Plain }, _ui.Templates.Requests);
        Assert.True(_ui.Manager.GetWin(Plain)!.isAlive);
        Assert.False(_ui.Manager.HasInstance(NoRoot));
    }

    [Fact]
    public void A_throwing_window_hook_is_logged_and_the_next_frame_goes_on()
    {
        // Bad is opened before Plain, so Plain coming alive shows that the exception did not stop
        // the work queued behind it.
        _ui.Templates.Add("UI/Test/Bad.prefab", """{"name": "Bad", "components": [{"type": "UiTestWindow", "fields": {"throwOnOpen": true}}]}""");
        _ui.Manager.OpenWin("UI/Test/Bad.prefab", _ui.Layers.TIPS);
        _ui.Manager.OpenWin(Plain, _ui.Layers.TIPS);
        _ui.RunFrames(6);

        Assert.Contains(_ui.Host.Errors, e => e.Contains("open hook failed", StringComparison.Ordinal));
        Assert.True(_ui.Manager.GetWin(Plain)!.isAlive);
    }

    /// <summary>
    /// UI, TOP_UI and TIPS want a background, MENU does not. The two named TIPS prefabs are exempt
    /// by path, and an empty path gets none even in UI.
    /// </summary>
    [Theory]
    [InlineData("Layer_UI", "X.prefab", true)]
    [InlineData("Layer_TOP_UI", "X.prefab", true)]
    [InlineData("Layer_TIPS", "X.prefab", true)]
    [InlineData("Layer_TIPS", "UI/Fly/UIFlyWordPanel.prefab", false)]
    [InlineData("Layer_TIPS", "UI/Tip/CommonToolTip.prefab", false)]
    [InlineData("Layer_MENU", "X.prefab", false)]
    [InlineData("Layer_UI", "", false)]
    public void The_background_rule_follows_layer_and_path(string layer, string path, bool needs) =>
        Assert.Equal(needs, _ui.Manager.CheckNeedWindowBg(path, GameObject.Find(layer)));

    [Fact]
    public void An_empty_path_cannot_be_opened_and_is_ignored_on_close()
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => _ui.Manager.OpenWin("", _ui.Layers.UI));
        Assert.Equal(WinsManager.EMPTY_PREFAB_MESSAGE, e.Message);
        // Closing an empty path must neither throw nor leave work behind; the two frames give any
        // delayed work time to reach the log.
        _ui.Manager.CloseWin("", true);
        _ui.RunFrames(2);
        Assert.Empty(_ui.Log);
    }
}
