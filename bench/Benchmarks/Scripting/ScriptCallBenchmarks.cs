using BenchmarkDotNet.Attributes;
using Lunex;

namespace Benchmarks.Scripting;

/// <summary>
/// Calls across the script border, per call: a native call of a script function with an int, a bool
/// and a double, and a script call of an exposed static method.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    private const int LoopCalls = 1000;

    public static class BenchApi
    {
        public static int Add(int a, int b) => a + b;
    }

    private LuaSvr _server = null!;
    private LuaFunction _scriptFunction = null!;
    private LuaFunction _nativeLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LuaSvr(new[] { LuaRegistration.Type(typeof(BenchApi), "BenchApi") });
        _server.init(null, null);
        while (!_server.inited)
        {
            _server.Step();
        }
        LuaState state = _server.mainState!;
        _scriptFunction = (LuaFunction)state.doString("return function(i, b, d) if b then return i + d end return d end")!;
        _nativeLoop = (LuaFunction)state.doString(
            "return function(n) local s = 0 for i = 1, n do s = BenchApi.Add(s, 1) end return s end")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Close();

    [Benchmark(Description = "C# -> Lua: function(int, bool, double)")]
    public object? CallScriptFunction() => _scriptFunction.call(7, true, 2.5);

    [Benchmark(Description = "Lua -> C#: exposed static method", OperationsPerInvoke = LoopCalls)]
    public object? CallExposedStaticMethod() => _nativeLoop.call(LoopCalls);
}
