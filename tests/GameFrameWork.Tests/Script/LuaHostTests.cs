/*
 * Covers the life of the script interpreter behind LuaManager: its start spread over frames, the
 * running of scripts, and its end through DestoryLua. The tests drive frames and supply script
 * files through ScriptHostScope, then look at the static members of LuaManager and at the captured
 * log. A LuaFunction obtained while the interpreter runs may be called only on the interpreter's
 * thread and before DestoryLua; other calls return null and log a refusal.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.Script;

public sealed class LuaHostTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_interpreter_starts_over_frames_with_progress_0_2_multiples_of_5_and_100()
    {
        var seen = new List<int>();
        int completions = 0;
        bool initDuringStart = false;
        // The callback records isInitLua at the moment it runs, which lets the test prove that the
        // flag is cleared before the callback and not after it.
        LuaManager.InitLua(() =>
        {
            completions++;
            initDuringStart = LuaManager.isInitLua;
        });
        Assert.True(LuaManager.isInitLua);
        // This sample is taken before the first frame, so InitLua itself has already set the
        // progress to 2.
        seen.Add(LuaManager.initLuaProgress);
        // The limit of 60 frames ends the loop if the start never completes; the completion count
        // below then fails the test.
        for (int frame = 0; frame < 60 && completions == 0; frame++)
        {
            _host.RunFrame();
            seen.Add(LuaManager.initLuaProgress);
            if (completions == 0)
            {
                Assert.True(LuaManager.isInitLua);
            }
        }

        // The expected series is 2, 5, 10 and so on up to 100, which is 21 values.
        var expected = new List<int> { 2 };
        expected.AddRange(Enumerable.Range(1, 20).Select(i => i * 5));
        Assert.Equal(expected, seen.Distinct());
        // No value may repeat, so each frame moves the progress on by one step: one sample before
        // the frames and 20 during them.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Equal(1, completions);
        Assert.False(initDuringStart);
        Assert.False(LuaManager.isInitLua);
        Assert.Equal(100, LuaManager.initLuaProgress);
        Assert.NotNull(LuaManager._luaGameObj);
        Assert.Equal("LuaSvrProxy", LuaManager._luaGameObj!.name);
        Assert.Same(LuaManager._luaGameObj, GameObject.Find("LuaSvrProxy"));

        // Further frames must not run the completion callback again.
        _host.RunFrames(3);
        Assert.Equal(1, completions);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Destroying_twice_or_before_any_start_leaves_every_handle_null_without_errors()
    {
        LuaManager.DestoryLua();
        LuaManager.DestoryLua();
        _host.StartWithMain("LuaScript/Main.lua", "function main() return { Update = function() end } end");
        // Set by hand so that DestoryLua has a live function handle to clear; otherwise the null
        // check on mainUpdate would prove nothing.
        LuaManager.mainUpdate = (LuaFunction?)LuaManager.mainTable!["Update"];
        LuaManager.DestoryLua();
        LuaManager.DestoryLua();

        Assert.Null(LuaManager.luaSvr);
        Assert.Null(LuaManager.mainTable);
        Assert.Null(LuaManager.mainUpdate);
        Assert.Null(LuaManager._luaGameObj);
        Assert.Null(GameGlobalData.instance._luaData);
        Assert.Empty(_host.Errors);
        // The object is looked up after one more frame, so the check also holds if the engine
        // removes destroyed objects only at the end of a frame.
        _host.RunFrame();
        Assert.Null(GameObject.Find("LuaSvrProxy"));
    }

    [Fact]
    public void DestoryLua_keeps_the_settings_and_the_start_up_values()
    {
        _host.StartInterpreter();
        LuaManager.bgTimeout = 12f;
        LuaManager.lateUpdateEnabled = true;

        LuaManager.DestoryLua();

        Assert.Equal(12f, LuaManager.bgTimeout);
        Assert.True(LuaManager.lateUpdateEnabled);
        // The progress stays at 100 after the interpreter is gone, so 100 alone does not mean that
        // an interpreter is running.
        Assert.Equal(100, LuaManager.initLuaProgress);
        Assert.False(LuaManager.isInitLua);
    }

    [Fact]
    public void A_call_after_DestoryLua_is_refused_without_a_crash()
    {
        LuaTable main = _host.StartWithMain("LuaScript/Main.lua", "function main() return { Update = function() return 1 end } end");
        var update = (LuaFunction)main["Update"]!;
        // A second handle to the same function: LuaManager lets go of the one in mainUpdate, while
        // this one stands for a reference that a caller still holds after the end.
        var kept = (LuaFunction)main["Update"]!;
        LuaManager.mainUpdate = update;
        LuaManager.DestoryLua();

        // The script function would return 1 if it ran, so null shows that it was not executed.
        Assert.Null(kept.call(33, false, 0.0));
        Assert.Null(LuaManager.CreatLuaTable());
        Assert.Null(GameGlobalData.instance.callLuaFun("WaitingPanelManager", "CloseAll"));
        Assert.Contains(_host.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_from_another_thread_is_refused_and_the_interpreter_goes_on()
    {
        // The counter n lives in the script and grows with each run, which later reveals whether
        // the refused call reached the function body.
        LuaTable main = _host.StartWithMain("LuaScript/Main.lua",
            "local n = 0 function main() return { Update = function() n = n + 1 return n end } end");
        var update = (LuaFunction)main["Update"]!;

        object? fromWorker = null;
        var worker = new Thread(() => fromWorker = update.call(33, false, 0.0)) { Name = "test worker" };
        worker.Start();
        // Joining before the asserts makes sure that the worker's result and its log entry are
        // there to be read.
        worker.Join();

        Assert.Null(fromWorker);
        Assert.Contains(_host.Errors, e => e.Contains("refused", StringComparison.Ordinal) && e.Contains("thread", StringComparison.Ordinal));
        // The first accepted call returns 1 and not 2, so the worker's call never entered the
        // script.
        Assert.Equal(1.0, update.call(33, false, 0.0));
    }

    [Theory]
    [InlineData("function main() return { kind = 'main' } end", "main")]
    [InlineData("return { kind = 'chunk' }", null)]
    [InlineData("function main() return { kind = 'first' }, { kind = 'second' } end", "first")]
    [InlineData("function main() error('broken main') end", null)]
    public void Starting_a_script_yields_the_first_result_of_its_global_main(string source, string? kind)
    {
        _host.StartInterpreter();
        _host.Files["LuaScript/Entry.lua"] = source;

        object? result = LuaManager.luaSvr!.start("LuaScript/Entry.lua");

        // Null is expected in two cases: a chunk that returns a table but defines no main, and a
        // main that raises. When main returns two tables, the first one counts.
        Assert.Equal(kind, (result as LuaTable)?["kind"]);
    }

    [Fact]
    public void Starting_a_missing_script_logs_cant_find_and_yields_null()
    {
        _host.StartInterpreter();

        Assert.Null(LuaManager.luaSvr!.start("LuaScript/Missing.lua"));

        Assert.Contains("Can't find LuaScript/Missing.lua", _host.Lines);
    }

    [Fact]
    public void A_script_error_is_logged_with_its_traceback()
    {
        LuaTable main = _host.StartWithMain("LuaScript/Main.lua",
            "local function inner() error('update failed') end function main() return { Update = function() inner() end } end");

        Assert.Null(((LuaFunction)main["Update"]!).call(33, false, 0.0));

        // Message, traceback and script path must be in the same single log entry, not spread over
        // several.
        string error = Assert.Single(_host.Errors);
        Assert.Contains("update failed", error);
        Assert.Contains("traceback", error);
        Assert.Contains("LuaScript/Main.lua", error);
    }

    [Fact]
    public void The_preload_table_holds_cjson_and_no_socket_library()
    {
        _host.StartInterpreter();

        Assert.Equal(true, _host.Eval("return package.preload.cjson ~= nil"));
        Assert.Equal(true, _host.Eval("return package.preload.socket == nil and package.preload['socket.core'] == nil"));
        Assert.Equal("x", _host.Eval("local cjson = require 'cjson' return cjson.decode('{\"a\":\"x\"}').a"));
        // The registered library names are compared as a whole, so adding another native library
        // fails here until the list is updated.
        Assert.Equal(new[] { "cjson" }, Lua3rdDLL.DLLRegFuncs.Keys);
    }

    [Fact]
    public void A_marked_script_is_read_once_per_interpreter_life_and_again_after_a_restart()
    {
        const string item = "LuaScript/Item.lua";
        const string plain = "LuaScript/Plain.lua";
        _host.Files[item] = "function main() return {} end";
        _host.Files[plain] = "function main() return {} end";

        for (int life = 1; life <= 2; life++)
        {
            _host.StartInterpreter();
            // The mark has to be set again in each life, because DestoryLua empties cacheLuaBytes.
            LuaState.cacheLuaBytes[item] = true;
            for (int i = 0; i < 3; i++)
            {
                Assert.NotNull(LuaManager.luaSvr!.start(item));
                Assert.NotNull(LuaManager.luaSvr!.start(plain));
            }
            // ReadsOf keeps counting across restarts: after the second life the marked script has
            // been read 2 times and the plain one 6 times, from three starts in each life.
            Assert.Equal(life, _host.Files.ReadsOf(item));
            Assert.Equal(3 * life, _host.Files.ReadsOf(plain));
            LuaManager.DestoryLua();
            Assert.Empty(LuaState.cacheLuaBytes);
            Assert.Empty(LuaState._bytesFilePathMap);
        }
    }

    [Fact]
    public void The_exposed_classes_are_reachable_from_the_scripts()
    {
        _host.StartInterpreter();
        // Set from C# and read back by a script below, which shows that both sides see the same
        // instance.
        GameGlobalData.instance.isInitGame = true;

        Assert.Equal(60.0, _host.Eval("return GameFrameWork.LuaManager.bgTimeout"));
        Assert.Equal(true, _host.Eval("return GameGlobalData.instance.isInitGame"));
        Assert.Equal(2.0, _host.Eval("local t = System.Collections.Hashtable() t:Add('a', 2) return t['a']"));
        Assert.Equal(false, _host.Eval("return GameFrameWork.LuaManager.IsLuaDebug()"));
        Assert.Equal(true, _host.Eval("return GameFrameWork.LuaManager.isInitLua == false"));
        Assert.Equal(true, _host.Eval("local h = Kelmo_Timer.Handle() return h.Active == false"));
    }
}
