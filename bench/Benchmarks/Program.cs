using BenchmarkDotNet.Running;
using Benchmarks.Memory;
using Benchmarks.Soak;

// Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
// The memory runs: dotnet run -c Release --project bench/Benchmarks -- memory [reconnects|windows|scenes|all] [--cycles N]
if (args.Length > 0 && args[0] == MemoryCommand.Command)
{
    return MemoryCommand.Run(args[1..]);
}
if (args.Length > 0 && args[0] == MemoryCommand.ChildCommand)
{
    return MemoryCommand.ChildMain(args[1..]);
}
// The soak run (not part of CI): dotnet run -c Release --project bench/Benchmarks -- soak [--minutes 30] [--headless] ...
if (args.Length > 0 && args[0] == SoakCommand.Command)
{
    return SoakCommand.Run(args[1..]);
}
if (args.Length > 0 && args[0] == SoakCommand.ChildCommand)
{
    return SoakCommand.ChildMain(args[1..]);
}
// The start-up run: dotnet run -c Release --project bench/Benchmarks -- startup [--rounds N] [--game DIR]...
if (args.Length > 0 && args[0] == Benchmarks.Host.StartupCommand.Command)
{
    return Benchmarks.Host.StartupCommand.Run(args[1..]);
}
if (args.Length > 0 && args[0] == Benchmarks.Host.StartupCommand.AnchorCommand)
{
    return Benchmarks.Host.StartupCommand.AnchorMain();
}
// The game's memory in its window against a bare window's (under an X display): window-memory [--seconds 60] [--rounds 1] ...
if (args.Length > 0 && args[0] == WindowMemoryCommand.Command)
{
    return WindowMemoryCommand.Run(args[1..]);
}
if (args.Length > 0 && args[0] == WindowMemoryCommand.ChildCommand)
{
    return WindowMemoryChild.Run(args[1..]);
}
// The arena paths beside their anchor round by round in one process: dotnet run -c Release --project bench/Benchmarks -- path-ratio [--rounds N]
if (args.Length > 0 && args[0] == Benchmarks.Navigation.ArenaPathRatioCommand.Command)
{
    return Benchmarks.Navigation.ArenaPathRatioCommand.Run(args[1..]);
}
// The whole-frame scenes beside their raw program round by round in one process (under an X display): frame-ratio [--rounds N] [--scene S]
if (args.Length > 0 && args[0] == Benchmarks.Rendering.FrameRatioCommand.Command)
{
    return Benchmarks.Rendering.FrameRatioCommand.Run(args[1..]);
}
RunBenchmarks(args);
return 0;

// Apart, so that the runs above (whose memory is measured) do not load the benchmark library.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
