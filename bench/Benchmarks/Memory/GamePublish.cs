using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Benchmarks.Memory;

/// <summary>The game as it ships: published (Release, this machine's runtime, with the project's publish settings).</summary>
public static class GamePublish
{
    /// <summary>Publishes the game into <paramref name="output"/>; false, with dotnet's output, when that fails.</summary>
    public static bool Run(string output)
    {
        string root = Path.GetDirectoryName(MemoryCommand.ContentFolder())!;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Game", "Game.csproj"), "-c", "Release",
                     "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-nologo", "-v", "q" })
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("dotnet publish failed (exit code " + p.ExitCode + "):");
            Console.Error.WriteLine(stdout.Result);
            Console.Error.WriteLine(stderr.Result);
            return false;
        }
        return true;
    }
}
