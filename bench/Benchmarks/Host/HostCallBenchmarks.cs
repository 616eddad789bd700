/*
 * Measures single calls between C# and Lua in both directions. Setup serves a small script from
 * memory, runs frames until the interpreter reports ready, then keeps the script's two functions
 * for the benchmarks to call.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using GameFrameWork;
using Lunex;

namespace Benchmarks.Host;

/// <summary>
/// Calls across the script border through the Lua host, per call: the frame driver's call of the
/// main table's "Update" with its three arguments through <see cref="LuaManager.mainUpdate"/>, and a
/// script's call of a static method of an exposed class.
/// </summary>
[MemoryDiagnoser]
public class HostCallBenchmarks
{
    /// <summary>
    /// Serves as both the script's loop count and OperationsPerInvoke, so the reported time is per
    /// inner call.
    /// </summary>
    private const int LoopCalls = 1000;

    private const string MainScript = """
        local frames = 0
        local M = {}
        function M.Update(ms, escape, serverTime)
            frames = frames + 1
        end
        function callExposed(n)
            local LuaManager = GameFrameWork.LuaManager
            local debug = false
            for i = 1, n do debug = LuaManager.IsLuaDebug() end
            return debug
        end
        function main() return M end
        """;

    private sealed class Scripts : IScriptFileSource
    {
        /// <summary>
        /// Only the benchmark's own script exists here; any other path yields null.
        /// </summary>
        public byte[]? LoadTextFileByteSync(string path) => path == "LuaScript/BenchMain.lua" ? Encoding.UTF8.GetBytes(MainScript) : null;
    }

    private EngineLoop _loop = null!;
    private LuaFunction _callExposed = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.PrintToStandardError = false;
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        ScriptFiles.source = new Scripts();
        bool ready = false;
        LuaManager.InitLua(() => ready = true);
        // The ready callback is awaited by running frames, at most 100 of 0.033 s, about 3.3 s of
        // game time, so a failed start ends in the exception below instead of a hang.
        for (int i = 0; i < 100 && !ready; i++)
        {
            _loop.RunFrame(0.033);
        }
        if (!ready)
        {
            throw new InvalidOperationException("the interpreter did not start");
        }
        // The script must run first: running it defines the global callExposed fetched below, and
        // its main returns the table that holds Update.
        LuaManager.mainTable = (LuaTable)LuaManager.luaSvr!.start("LuaScript/BenchMain.lua")!;
        LuaManager.mainUpdate = (LuaFunction)LuaManager.mainTable["Update"]!;
        _callExposed = (LuaFunction)LuaManager.luaSvr.mainState!.getObject("callExposed")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.DestoryLua();
        _loop.Dispose();
    }

    [Benchmark(Description = "C# -> Lua: LuaManager.mainUpdate(int, bool, double)")]
    public object? CallMainUpdate() => LuaManager.mainUpdate!.call(33, false, 1234567.0);

    /// <summary>
    /// One call from C# enters Lua and loops there 1000 times, so the cost of that entry is spread
    /// thin over the calls measured.
    /// </summary>
    [Benchmark(Description = "Lua -> C#: exposed static method (LuaManager.IsLuaDebug)", OperationsPerInvoke = LoopCalls)]
    public object? CallExposedStaticMethod() => _callExposed.call(LoopCalls);
}
