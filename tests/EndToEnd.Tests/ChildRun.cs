using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// Runs this test assembly as a child process (Program.cs reads its command) to its end, or to the
/// kill point its arguments give it (<see cref="ChildKill"/>).
/// </summary>
internal static class ChildRun
{
    /// <summary>
    /// The longest a child may go without printing a line before it counts as hung: a slow child that
    /// goes on reporting its progress is never cut short, however loaded the machine is.
    /// </summary>
    public static TimeSpan Silence { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The longest a child runs by itself, so that one whose test process went away does not run on
    /// for ever (the test notices a hung child by its silence long before).
    /// </summary>
    public static readonly TimeSpan OrphanLimit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The environment of a child whose start-up texts a test reads: the start-up's texts follow the
    /// system's language (the suite also runs under German), and these are English.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["LANG"] = "en_US.UTF-8",
        ["LC_ALL"] = "en_US.UTF-8",
        ["LANGUAGE"] = "en_US",
    };

    /// <summary>
    /// Runs the child with <paramref name="args"/>. A child silent for <see cref="Silence"/> is killed
    /// and the test fails with its output. The exit code and everything it wrote.
    /// </summary>
    public static Task<(int Exit, string Output)> RunAsync(params string[] args) => RunAsync(null, args);

    /// <summary>As <see cref="RunAsync(string[])"/>, with these variables added to the child's environment.</summary>
    public static async Task<(int Exit, string Output)> RunAsync(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { typeof(ChildRun).Assembly.Location }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        var watch = new OutputWatch();
        void Take(object sender, DataReceivedEventArgs e)
        {
            if (e.Data == null)
            {
                return;
            }
            watch.Saw();
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        }
        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Task exited = process.WaitForExitAsync();
        if (await watch.WhenSilentAsync(Silence, exited))
        {
            process.Kill(entireProcessTree: true);
            await exited;
            lock (output)
            {
                Assert.Fail($"the child {args.FirstOrDefault()} printed nothing for {Silence}:\n{output}");
            }
        }
        await exited;
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
