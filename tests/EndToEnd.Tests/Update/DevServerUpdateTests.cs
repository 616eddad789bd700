/*
 * Runs the sample game in separate processes and judges each run by its exit, its printed log and
 * the version stamp left on disk. Two tests start the game through RunGame with different server
 * switches, while the cut-off test goes through ChildRun to UpdateRetryChild, which sets up its
 * own servers and clicks the alert. All of them install into the folder named by _data, and xUnit
 * builds a new instance for each case, so no case sees content installed by another.
 */
using System.Globalization;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The game, headless with --dev-server, finds the next content version on its local resource server,
/// updates from 1.0.0 to 1.0.1 at start and then reads the changed text asset; a second start finds
/// the content current and keeps the new text.
/// </summary>
public sealed class DevServerUpdateTests : IDisposable
{
    /// <summary>Frames to run: enough for the update at start and the scripts that read the changed text.</summary>
    public static int Frames { get; set; } = 240;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "devserver-update-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called by xUnit after each case, passed or failed. A folder that was never created or has a
    /// file still in use raises an IOException, which is swallowed so that cleanup does not fail
    /// the test.
    /// </summary>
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
        // The await using disposes the process wrapper even when the wait throws.
        await using GameProcess game = GameProcess.StartWithData(_data, ["--frames", Frames.ToString(CultureInfo.InvariantCulture), .. extra]);
        return await game.WaitForSuccessAsync();
    }

    [Fact]
    public async Task The_game_updates_from_version_1_to_2_and_loads_the_changed_asset()
    {
        // Precondition: the served content must be 1.0.1, or the log lines expected below could
        // not appear.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ResServer", "VersionTime.txt")));

        string first = await RunGame("--dev-server");

        Assert.Contains("[HotUpdate] new content: ", first, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] hot update complete", first, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", first, StringComparison.Ordinal);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_data, "ABAsset", "VersionTime.txt")).TrimStart('\uFEFF'));

        // Same data folder as the first start, so the stamp installed there is what this start
        // finds.
        string second = await RunGame("--dev-server");

        Assert.Contains("[HotUpdate] the content is current", second, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", second, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case names the file whose first request is cut; later requests get it whole, so the
    /// retry can succeed.
    /// </summary>
    [Theory]
    [InlineData("VersionTime.txt")]
    [InlineData("Version_100000001.txt")]
    public async Task A_version_check_cut_off_half_way_raises_the_update_alert_whose_retry_goes_on_to_the_login(string file)
    {
        (int exit, string output) = await ChildRun.RunAsync(ChildRun.English, UpdateRetryChild.Command, file, _data);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        const string Text = "The update could not be downloaded.";
        string[] lines = output.Split('\n');
        int failed = Array.FindIndex(lines, l => l.Contains("[HotUpdate] version check failed: ", StringComparison.Ordinal));
        int logged = Array.FindIndex(lines, l => l.Contains("[error] alert hotUpdateError: " + Text, StringComparison.Ordinal));
        int shown = Array.FindIndex(lines, l => l.StartsWith(UpdateRetryChild.AlertLine + Text + " [OK]", StringComparison.Ordinal));
        int updated = Array.FindIndex(lines, l => l.Contains("[HotUpdate] hot update complete", StringComparison.Ordinal));
        int login = Array.FindIndex(lines, l => l.Contains(UpdateRetryChild.LoginLine, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the strict chain also proves presence: with
        // logged at 5 and shown at -1, 5 < -1 fails.
        Assert.True(failed >= 0 && failed < logged && logged < shown && shown < updated && updated < login,
            $"version check failed at line {failed}, alert logged at {logged}, shown at {shown}, update complete at {updated}, login answered at {login}:\n{output}");
        // A second alert would mean that the retry failed too.
        Assert.Single(lines, l => l.StartsWith(UpdateRetryChild.AlertLine, StringComparison.Ordinal));
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", output, StringComparison.Ordinal);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_data, "ABAsset", "VersionTime.txt")).TrimStart('\uFEFF'));
    }

    [Fact]
    public async Task Without_a_resource_server_the_packaged_content_runs()
    {
        string output = await RunGame("--no-dev-server");

        Assert.Contains("[HotUpdate] no resource server: the installed content is used", output, StringComparison.Ordinal);
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.0.", output, StringComparison.Ordinal);
    }
}
