using System.Globalization;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The game against a hostile resource server: a spoiled signed update is refused with the update's
/// alert and one error line naming the cause, the installed content stays as it was, and the restart
/// from the alert, now against the good server, updates to the next version.
/// </summary>
public sealed class SignedUpdateTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "signed-update-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData("list-byte", "[error] the server resource list of version 1.0.1 is refused: the signature of key ")]
    [InlineData("no-signature", "[error] the server resource list of version 1.0.1 is refused: its signature file cannot be fetched (HTTP/1.1 404 Not Found)")]
    [InlineData("rollback", "[error] the server version 0.9.9 is older than the installed 1.0.0: refused as a rollback")]
    public async Task A_spoiled_update_is_refused_and_the_restart_against_the_good_server_updates(string mode, string cause)
    {
        // The first start installs the app package's content, with no resource server, and runs until
        // its copy of the packaged sound files ended (the sound bank plays).
        await using (GameProcess first = GameProcess.StartWithData(_data, ["--frames", "5", "--frames-after", "[SampleSound] Play_Startup playing", "--no-dev-server"]))
        {
            await first.WaitForSuccessAsync();
        }
        List<string> installed = SignedUpdateChild.InstalledFiles(_data);

        (int exit, string output) = await ChildRun.RunAsync(ChildRun.English, SignedUpdateChild.Command, mode, _data);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        string[] lines = output.Split('\n');
        int refused = Array.FindIndex(lines, l => l.Contains(cause, StringComparison.Ordinal));
        int shown = Array.FindIndex(lines, l => l.StartsWith(UpdateRetryChild.AlertLine + "The update could not be downloaded.", StringComparison.Ordinal));
        int listed = Array.FindIndex(lines, l => l.StartsWith(SignedUpdateChild.InstalledLine, StringComparison.Ordinal));
        int updated = Array.FindIndex(lines, l => l.Contains("[HotUpdate] hot update complete", StringComparison.Ordinal));
        Assert.True(refused >= 0 && refused < shown && shown < listed && listed < updated,
            $"refused at line {refused}, alert shown at {shown}, installed files at {listed}, update complete at {updated}:\n{output}");
        // One error line names the cause (the alert's own line follows it).
        Assert.Single(lines[..shown], l => l.Contains("[error] ", StringComparison.Ordinal) && !l.Contains("alert hotUpdateError", StringComparison.Ordinal));
        Assert.Equal(installed, lines.Where(l => l.StartsWith(SignedUpdateChild.InstalledLine, StringComparison.Ordinal))
            .Select(l => l[SignedUpdateChild.InstalledLine.Length..].TrimEnd('\r')));
        Assert.Contains("[HotUpdate] notice: Welcome to the sample game, content version 1.0.1", output, StringComparison.Ordinal);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_data, "ABAsset", "VersionTime.txt")).TrimStart('\uFEFF'));
        Assert.NotEqual(installed, SignedUpdateChild.InstalledFiles(_data));
    }
}
