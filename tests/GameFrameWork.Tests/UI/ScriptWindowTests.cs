/*
 * Opens, updates, closes and disposes windows whose behaviour lives in Lua tables, and compares
 * the order of the script calls with the expected one. The Lua scripts append a line to a global
 * log for the steps they hear, and Calls reads that log and empties it, so each comparison covers
 * only what happened since the last. The constructor must start the interpreter with the main
 * script first, because the update hooks given to LuaManager come from its table. The remaining
 * tests cover early closes, malformed scripts, memory release and window parameters.
 */
using Lunex;

namespace GameFrameWork.Tests.UI;

/// <summary>Script-driven windows and the items inside them call their real Lua tables in the documented order.</summary>
public sealed class ScriptWindowTests : IDisposable
{
    private const string WindowPath = "UI/Test/ScriptWin.prefab";

    /// <summary>
    /// The log and rec are globals, so the window and item scripts write to the same list in call
    /// order. The hooks record only the Lua types of their arguments, which shows whether a
    /// function and its table were passed or the table alone.
    /// </summary>
    private const string Main = """
        calls = {}
        function rec(text) calls[#calls + 1] = text end
        local M = {}
        local function kinds(a, b) return type(a) .. (b ~= nil and (" " .. type(b)) or "") end
        function M.AddUpdateFun(a, b) rec("main.AddUpdateFun " .. kinds(a, b)) end
        function M.RemoveUpdateFun(a, b) rec("main.RemoveUpdateFun " .. kinds(a, b)) end
        function M.AddFixedUpdateFun(a, b) rec("main.AddFixedUpdateFun " .. kinds(a, b)) end
        function M.RemoveFixedUpdateFun(a, b) rec("main.RemoveFixedUpdateFun " .. kinds(a, b)) end
        function M.AddLateUpdateFun(a, b) rec("main.AddLateUpdateFun " .. kinds(a, b)) end
        function M.RemoveLateUpdateFun(a, b) rec("main.RemoveLateUpdateFun " .. kinds(a, b)) end
        function main() return M end
        """;

    /// <summary>
    /// StartWindow's 7 becomes the window's WinUpdateId. The empty Update is there to be found: it
    /// is what leads to the AddUpdateFun call in the expected log.
    /// </summary>
    private const string WindowScript = """
        local W = {}
        function W:Awake(win) rec("win.Awake " .. win.winName) end
        function W:StartWindow(win) rec("win.StartWindow") return 7 end
        function W:InitWins() rec("win.InitWins") end
        function W:OpenWins(data, p) rec("win.OpenWins " .. tostring(data)) end
        function W:UpdateWins(id, cmd, data) rec("win.UpdateWins " .. id .. " " .. cmd .. " " .. tostring(data)) end
        function W:AddEvent() rec("win.AddEvent") end
        function W:RemoveEvent() rec("win.RemoveEvent") end
        function W:Remove(p) rec("win.Remove " .. tostring(p)) end
        function W:OnLocalize() rec("win.OnLocalize") end
        function W:Dispose() rec("win.Dispose") end
        function W:Update() end
        function main() return W end
        """;

    /// <summary>
    /// OnLocalize tells its two callers apart by the argument: the item's own call passes the item,
    /// the one relayed by the window does not. LateUpdate is empty but makes the item register with
    /// the late-update hook.
    /// </summary>
    private const string ItemScript = """
        local I = {}
        function I:Awake(item) rec("item.Awake") end
        function I:StartItem(item) rec("item.StartItem") end
        function I:OnEnable(item) rec("item.OnEnable") end
        function I:OnDisable(item) rec("item.OnDisable") end
        function I:OnDestroy() rec("item.OnDestroy") end
        function I:OnLocalize(item) rec("item.OnLocalize " .. (item and "own" or "relayed")) end
        function I:InitWins() rec("item.InitWins") end
        function I:OpenWins(data, p) rec("item.OpenWins " .. tostring(data)) end
        function I:AddEvent() rec("item.AddEvent") end
        function I:RemoveEvent() rec("item.RemoveEvent") end
        function I:Remove(p) rec("item.Remove " .. tostring(p)) end
        function I:Dispose() rec("item.Dispose") end
        function I:LateUpdate() end
        function main() return I end
        """;

    private readonly UiWorld _ui = new();

    public ScriptWindowTests()
    {
        LuaTable main = _ui.Host.StartWithMain("LuaScript/TestMain.lua", Main);
        LuaManager.addLuaUpdate = (LuaFunction)main["AddUpdateFun"]!;
        LuaManager.removeLuaUpdate = (LuaFunction)main["RemoveUpdateFun"]!;
        LuaManager.addLuaFixedUpdate = (LuaFunction)main["AddFixedUpdateFun"]!;
        LuaManager.removeLuaFixedUpdate = (LuaFunction)main["RemoveFixedUpdateFun"]!;
        LuaManager.addLuaLateUpdate = (LuaFunction)main["AddLateUpdateFun"]!;
        LuaManager.removeLuaLateUpdate = (LuaFunction)main["RemoveLateUpdateFun"]!;
        _ui.Host.Files["LuaScript/UI/TestWin.lua"] = WindowScript;
        _ui.Host.Files["LuaScript/UI/TestItem.lua"] = ItemScript;
        // The item sits on a child of the window's object, which is how the window comes to relay
        // its own steps to it.
        _ui.Templates.Add(WindowPath, """
            {"name": "ScriptWin", "components": [{"type": "LuaWindows", "fields": {"luaPath": "LuaScript/UI/TestWin.lua"}}, {"type": "UIPanel"}],
             "children": [{"name": "Row", "components": [{"type": "LuaItems", "fields": {"luaPath": "LuaScript/UI/TestItem.lua"}}]}]}
            """);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Lua arrays start at 1, hence the range. Since rec looks up the global on each call,
    /// replacing the table is enough to start an empty log.
    /// </summary>
    private string[] Calls()
    {
        var table = (LuaTable)_ui.Host.Eval("return calls")!;
        string[] calls = Enumerable.Range(1, table.length()).Select(i => (string)table[i]!).ToArray();
        table.Dispose();
        _ui.Host.Eval("calls = {}");
        return calls;
    }

    [Fact]
    public void A_script_window_and_its_item_hear_every_step_items_first()
    {
        _ui.Manager.OpenWin(WindowPath, _ui.Layers.UI, "d1");
        _ui.RunFrames(4);
        string[] open = Calls();
        Assert.Equal(new[]
        {
            // the creation step runs before the manager names the window
            "win.Awake ",
            "item.Awake", "item.OnEnable", "main.AddLateUpdateFun function table",
            "item.InitWins", "win.InitWins",
            // the start step replays the open that the window only stored
            "win.StartWindow", "item.OpenWins d1", "win.OpenWins d1",
            "main.AddUpdateFun function table", "item.AddEvent", "win.AddEvent",
            "item.StartItem",
        }, open);
        Windows win = _ui.Manager.GetWin(WindowPath)!;
        Assert.Equal(7, win.WinUpdateId);

        // Only the id 7 that StartWindow returned reaches the script; the call with 8 leaves no
        // line in the log.
        _ui.Manager.UpdateOneWins(7, 2, "x");
        _ui.Manager.UpdateOneWins(8, 2, "y");
        // Opening a window that is already open calls OpenWins again at once, items first, without
        // a second AddEvent or StartWindow.
        _ui.Manager.RealyOpenWin(WindowPath, _ui.Layers.UI, "d2", null, null);
        Assert.Equal(new[] { "win.UpdateWins 7 2 x", "item.OpenWins d2", "win.OpenWins d2" }, Calls());

        // The item hears this twice: once relayed by the window ahead of the window's own call,
        // and once by itself.
        XLocalizationManager.instance.ChangeLg("en");
        Assert.Equal(new[] { "item.OnLocalize relayed", "win.OnLocalize", "item.OnLocalize own" }, Calls());

        // Events are removed before Remove is called, and the close data reaches both scripts. The
        // item is disabled last, and its late-update hook is removed with the table alone.
        _ui.Manager.RealyCloseWin(WindowPath, true, "bye");
        Assert.Equal(new[]
        {
            "main.RemoveUpdateFun table", "item.RemoveEvent", "win.RemoveEvent",
            "item.Remove bye", "win.Remove bye",
            "main.RemoveLateUpdateFun table", "item.OnDisable",
        }, Calls());

        // Disposal is a separate step after the close. Destroying the item removes its late-update
        // hook a second time, now with function and table, before OnDestroy.
        _ui.Manager.CheckDispose(false);
        _ui.RunFrame();
        Assert.Equal(new[] { "item.Dispose", "win.Dispose", "main.RemoveLateUpdateFun function table", "item.OnDestroy" }, Calls());
    }

    [Fact]
    public void A_second_open_while_the_template_loads_reaches_the_script_after_the_first()
    {
        // The delay keeps the template loading during both calls, and 8 frames outlast it. The
        // second open has to wait until the first has gone through OpenWins and AddEvent;
        // otherwise its data could arrive first or be lost.
        _ui.Templates.DelayFrames = 3;
        _ui.Manager.OpenWin(WindowPath, _ui.Layers.TIPS, "first");
        _ui.Manager.OpenWin(WindowPath, _ui.Layers.TIPS, "second");
        _ui.RunFrames(8);

        Assert.Equal(new[] { "win.OpenWins first", "win.AddEvent", "win.OpenWins second" },
            Calls().Where(c => c.StartsWith("win.OpenWins", StringComparison.Ordinal) || c == "win.AddEvent"));
    }

    [Fact]
    public void A_window_closed_before_its_start_step_still_tells_its_script_of_the_close()
    {
        // Handing over a ready instance skips the load, and no frame runs before the close, so the
        // start step that would replay the stored open never comes. The script still gets
        // RemoveEvent and Remove, with the null close data arriving as nil.
        var made = Engine.EngineObject.Instantiate(_ui.Templates.ByPath[WindowPath]);
        _ui.Manager.RealyOpenWin(made, WindowPath, _ui.Layers.UI, "d", null);
        _ui.Manager.RealyCloseWin(WindowPath, false, null);

        string[] calls = Calls();
        Assert.DoesNotContain("win.OpenWins d", calls);
        Assert.Equal(new[] { "item.RemoveEvent", "win.RemoveEvent", "item.Remove nil", "win.Remove nil" },
            calls.Where(c => c.Contains("Remove", StringComparison.Ordinal) && !c.StartsWith("main", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_relayed_entry_that_is_not_a_function_is_an_error_and_a_missing_one_is_skipped()
    {
        // OpenWins is a number here, so the entry exists but can't be called, which must be
        // reported; an absent entry is simply optional.
        _ui.Host.Files["LuaScript/UI/Odd.lua"] = "local T = { OpenWins = 5 } function T:StartWindow() return 1 end function main() return T end";
        _ui.Templates.Add("UI/Test/Odd.prefab", """{"name": "Odd", "components": [{"type": "LuaWindows", "fields": {"luaPath": "LuaScript/UI/Odd.lua"}}]}""");
        var made = Engine.EngineObject.Instantiate(_ui.Templates.ByPath["UI/Test/Odd.prefab"]);
        _ui.Manager.RealyOpenWin(made, "UI/Test/Odd.prefab", _ui.Layers.UI, null, null);
        _ui.RunFrame();

        Assert.Contains(_ui.Host.Errors, e => e.Contains("\"OpenWins\" is a", StringComparison.Ordinal));
        // AddEvent, missing from the table, was skipped without complaint.
        Assert.DoesNotContain(_ui.Host.Errors, e => e.Contains("AddEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disposed_window_whose_click_handler_holds_its_script_table_is_let_go()
    {
        // The usual shape of a window script: the table keeps its window, a click handler's closure keeps the table.
        _ui.Host.Files["LuaScript/UI/Clicky.lua"] = """
            local W = {}
            function W:Awake(win) self.win = win end
            function W:StartWindow(win)
                UIEventListener.Get(win:getChild("Btn")).onClick = function(go) self.clicks = (self.clicks or 0) + 1 end
                return 1
            end
            function main() local t = {} for k, v in pairs(W) do t[k] = v end return t end
            """;
        _ui.Templates.Add("UI/Test/Clicky.prefab", """
            {"name": "Clicky", "components": [{"type": "LuaWindows", "fields": {"luaPath": "LuaScript/UI/Clicky.lua"}}],
             "children": [{"name": "Btn"}]}
            """);
        // Opened in a method of its own so that no local here refers to the window while the
        // collections run. The script's main copies W into a new table, so the window is stored on
        // that copy.
        WeakReference window = OpenAndDispose("UI/Test/Clicky.prefab");

        // The references cross two heaps: the Lua table holds the C# window and the click closure
        // holds the table. One collector may be able to free its part only after the other has let
        // go, so both run in turn, for up to five rounds or until the window is gone.
        for (int round = 0; round < 5 && window.IsAlive; round++)
        {
            _ui.RunFrames(Lunex.LuaState.collectorSweepInterval + 1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _ui.RunFrame();
            _ui.Host.Eval("collectgarbage()");
        }

        Assert.False(window.IsAlive, "the disposed window is still alive");
    }

    /// <summary>Opens the window, clicks its button, closes it with an immediate kill and disposes it; a weak reference to its component.</summary>
    private WeakReference OpenAndDispose(string path)
    {
        _ui.Manager.OpenWin(path, _ui.Layers.UI);
        _ui.RunFrames(4);
        Windows win = _ui.Manager.GetWin(path)!;
        // Clicking runs the Lua closure, so the handler that holds the table has really been
        // attached and used before the close.
        UIEventListener.Get(win.getChild("Btn")!).OnClick();
        _ui.Manager.RealyCloseWin(path, true, null);
        _ui.Manager.CheckDispose(false);
        _ui.RunFrame();
        // The window must already be destroyed here, so the weak reference then measures only
        // whether something still refers to the object.
        Assert.True(win.isDestroyed);
        return new WeakReference(win);
    }

    [Fact]
    public void Params_beyond_their_count_read_empty()
    {
        var made = Engine.EngineObject.Instantiate(_ui.Templates.ByPath[WindowPath]);
        var win = made.GetComponent<LuaWindows>()!;
        win.parmasList = new List<string> { "a", "b" };
        // The length, not the list, sets the limit: index 1 holds "b" but lies beyond a count of
        // 1, so it reads as empty text.
        win.paramsLen = 1;

        Assert.Equal(("a", ""), (win.GetParamsIndex(0), win.GetParamsIndex(1)));
    }
}
