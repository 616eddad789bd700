using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The game, headless with --dev-server, finds the next content version on its local resource server,
/// updates from 1.0.0 to 1.0.1 at start and then reads the changed text asset; a second start finds
/// the content current and keeps the new text.
/// </summary>
public sealed class DevServerUpdateTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "devserver-update-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<string> RunGame(params string[] extra)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(game), "the game is built beside the tests");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { game, "--headless", "--frames", 240.ToString(CultureInfo.InvariantCulture), "--data", _data }.Concat(extra))
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish in time");
        }
        string output = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}:\n{output}");
        return output;
    }

    [Fact]
    public async Task The_game_updates_from_version_1_to_2_and_loads_the_changed_asset()
    {
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ResServer", "VersionTime.txt")));

        string first = await RunGame("--dev-server");

        Assert.Contains("[HotUpdate] new content: ", first, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] hot update complete", first, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", first, StringComparison.Ordinal);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_data, "ABAsset", "VersionTime.txt")).TrimStart('\uFEFF'));

        string second = await RunGame("--dev-server");

        Assert.Contains("[HotUpdate] the content is current", second, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", second, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_resource_server_the_packaged_content_runs()
    {
        string output = await RunGame();

        Assert.Contains("[HotUpdate] no resource server: the installed content is used", output, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.0.", output, StringComparison.Ordinal);
    }
}
