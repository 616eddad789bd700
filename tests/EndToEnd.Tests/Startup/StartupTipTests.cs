namespace EndToEnd.Tests.Startup;

/// <summary>
/// The start-up window's tip line on a first start (the install counts what it has done) and on the
/// next start from the same data folder: always a text of a language the content ships, never a
/// raw key, though the language the start-up begins with (zh-CN) is not among them.
/// </summary>
public sealed class StartupTipTests
{
    private const string Frames = "120";

    private static async Task<(string[] Tips, string Output)> RunAsync(string data)
    {
        (int exit, string output) = await ChildRun.RunAsync(ChildRun.English, StartupTipChild.Command, data, Frames);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        string[] tips = output.Split('\n')
            .Where(l => l.StartsWith(StartupTipChild.TipLine, StringComparison.Ordinal))
            .Select(l => l[StartupTipChild.TipLine.Length..].TrimEnd('\r'))
            .ToArray();
        return (tips, output);
    }

    [Fact]
    public async Task The_tip_line_shows_shipped_texts_on_the_first_start_and_the_next()
    {
        using var work = new ScratchFolder("startup-tips");

        (string[] first, string firstOutput) = await RunAsync(work["data"]);
        (string[] second, string secondOutput) = await RunAsync(work["data"]);

        Assert.Contains("Installing game files: 0/4", first);
        Assert.Contains(first, t => t.StartsWith("Unpacking the game data: ", StringComparison.Ordinal) && t.Contains("/", StringComparison.Ordinal));
        Assert.Equal("Preparing the game...", second.FirstOrDefault(t => t.Trim().Length > 0));
        foreach ((string[] tips, string output) in new[] { (first, firstOutput), (second, secondOutput) })
        {
            Assert.DoesNotContain(tips, t => t.Contains("missing!", StringComparison.Ordinal));
            Assert.Single(output.Split('\n'), l => l.Contains("the content has no texts in zh-CN", StringComparison.Ordinal));
        }
    }
}
