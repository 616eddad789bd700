using EndToEnd.Tests.Install;
using EndToEnd.Tests.Modes;
using EndToEnd.Tests.Update;

namespace EndToEnd.Tests;

/// <summary>The assembly's entry point when it runs as a child process of a test.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == UpdateChild.Command)
        {
            return UpdateChild.Run(args[1], args[2], args[3]);
        }
        if (args.Length == 3 && args[0] == ModeChild.Command)
        {
            return ModeChild.Run(args[1], args[2]);
        }
        if (args.Length == 3 && args[0] == InstallChild.Command)
        {
            return InstallChild.Run(args[1], args[2]);
        }
        Console.Error.WriteLine("usage: " + UpdateChild.Command + " PACKAGE DATA BASE | " + InstallChild.Command + " PACKAGE DATA");
        return 2;
    }
}
