using System.Diagnostics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the game's real window on the current display for some frames and checks its screenshot.
/// Runs only when WINDOW_SMOKE is "1" (CI runs it under a virtual X server); otherwise it passes at once.
/// </summary>
public sealed class WindowSmokeTest
{
    /// <summary>Frames the window runs before its screenshot is taken.</summary>
    public static int Frames { get; set; } = 30;

    /// <summary>How long the game may take to open, run and close.</summary>
    public static TimeSpan Limit { get; set; } = TimeSpan.FromSeconds(120);

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_window_shows_the_start_scene()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_SMOKE") != "1")
        {
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "window-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string shot = Path.Combine(work, "shot.png");
            string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
            Assert.True(File.Exists(game), "the game is built beside the tests");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { game, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data", Path.Combine(work, "data") })
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start)!;
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(Limit);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish in time");
            }
            string output = await stdout + await stderr;
            Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}:\n{output}");
            Assert.True(File.Exists(shot), "the screenshot was saved");

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
            Assert.Equal(1280, image.width);
            int distinct = image.GetPixels32().Select(c => (c.r, c.g, c.b)).Distinct().Count();
            Assert.True(distinct >= 3, $"the screenshot shows only {distinct} colours");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
