/*
 * Sends a child process of the tests to the routine its first argument names, and returns that
 * routine's result as the exit code. The branches are tried from top to bottom, and each asks for
 * its command word and a fitting number of arguments before it reads the rest. Where no branch
 * fits, be it for an unknown word or a wrong count, the usage text and code 2 end the run.
 */
using EndToEnd.Tests.Install;
using EndToEnd.Tests.Modes;
using EndToEnd.Tests.Startup;
using EndToEnd.Tests.Update;

namespace EndToEnd.Tests;

/// <summary>The assembly's entry point when it runs as a child process of a test.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The count is tested before args[0] is read, so an empty array does no harm. Four
        // arguments are a plain run and six add a kill's step and milliseconds; with five, half a
        // pair, this branch does not match.
        if (args.Length is 4 or 6 && args[0] == UpdateChild.Command)
        {
            // 4 is the index at which the optional kill pair would start; it is passed for the
            // plain run too.
            return UpdateChild.Run(args[1], args[2], args[3], ChildKill.Parse(args, 4));
        }
        if (args.Length == 3 && args[0] == SignedUpdateChild.Command)
        {
            return SignedUpdateChild.Run(args[1], args[2]);
        }
        if (args.Length == 3 && args[0] == UpdateRetryChild.Command)
        {
            return UpdateRetryChild.Run(args[1], args[2]);
        }
        if (args.Length == 5 && args[0] == WorldMap.WorldMapChild.Command)
        {
            return WorldMap.WorldMapChild.Run(args[1], args[2], args[3], args[4]);
        }
        if (args.Length == 3 && args[0] == ModeChild.Command)
        {
            return ModeChild.Run(args[1], args[2]);
        }
        if (args.Length == 2 && args[0] == ModeLoadingChild.Command)
        {
            return ModeLoadingChild.Run(args[1]);
        }
        if (args.Length is 2 or 3 && args[0] == ModeVisitsChild.Command)
        {
            // The window test passes a folder for its shots as the third argument; the headless
            // test leaves it out, and null goes on in its place.
            return ModeVisitsChild.Run(args[1], args.Length == 3 ? args[2] : null);
        }
        if (args.Length is 3 or 4 && args[0] == SiegeBattleChild.Command)
        {
            return SiegeBattleChild.Run(args[1], args[2], args.Length == 4 ? args[3] : null);
        }
        if (args.Length is 2 or 3 && args[0] == ShootingArenaChild.Command)
        {
            return ShootingArenaChild.Run(args[1], args.Length == 3 ? args[2] : null);
        }
        if (args.Length == 6 && args[0] == WindowFramesChild.Command)
        {
            return WindowFramesChild.Run(args[1], args[2], args[3], args[4], args[5]);
        }
        if (args.Length == 4 && args[0] == StartupWindowChild.Command)
        {
            return StartupWindowChild.Run(args[1], args[2], args[3]);
        }
        if (args.Length == 3 && args[0] == StartupTipChild.Command)
        {
            return StartupTipChild.Run(args[1], args[2]);
        }
        if (args.Length == 2 && args[0] == ProcessRestartChild.Command)
        {
            return ProcessRestartChild.Run(args[1]);
        }
        if (args.Length == 3 && args[0] == LoginChild.Command)
        {
            return LoginChild.Run(args[1], args[2]);
        }
        if (args.Length == 2 && args[0] == BuiltinAlertChild.Command)
        {
            return BuiltinAlertChild.Run(args[1]);
        }
        if (args.Length >= 1 && args[0] == Benchmarks.Memory.MemoryCommand.ChildCommand)
        {
            // The range drops the command word, so ChildMain gets only what follows it, or an
            // empty array.
            return Benchmarks.Memory.MemoryCommand.ChildMain(args[1..]);
        }
        if (args.Length == 2 && args[0] == Chaos.ChaosSurvivalChild.Command)
        {
            return Chaos.ChaosSurvivalChild.Run(args[1]);
        }
        if (args.Length is 3 or 5 && args[0] == InstallChild.Command)
        {
            // The kill pair starts at 3 here, because an install takes one argument fewer than an
            // update.
            return InstallChild.Run(args[1], args[2], ChildKill.Parse(args, 3));
        }
        Console.Error.WriteLine("usage: " + UpdateChild.Command + " PACKAGE DATA BASE [KILL-STEP KILL-MS] | "
            + InstallChild.Command + " PACKAGE DATA [KILL-STEP KILL-MS]");
        return 2;
    }
}
