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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
