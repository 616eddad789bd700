/*
 * Starts the headless game with a local server and the login tests' frame count and arguments,
 * waits for it to succeed, and then judges the run from its printed output alone.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The headless game with the local servers: its analytics reports reach the local endpoint and its sounds play.</summary>
public sealed class PlatformReportsTests
{
    [Fact]
    public async Task The_start_up_stages_and_the_install_are_reported_and_the_login_plays_a_sound()
    {
        await using GameProcess game = GameProcess.Start(["--dev-server", "--frames", LoginTests.Frames.ToString(CultureInfo.InvariantCulture), .. LoginTests.AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        // The lines keep the order in which the game printed them, so the comparison of the stages
        // below checks their order too.
        string[] reports = output.Split('\n').Where(l => l.StartsWith("post /log/ headInfo=", StringComparison.Ordinal)).ToArray();
        string[] stages = reports.Where(l => l.Contains(" dataType=16 ", StringComparison.Ordinal)).ToArray();
        // Progress 0 is expected twice. A stage line without a one-digit progress yields an empty
        // string here and so fails the comparison instead of being passed over.
        Assert.Equal(new[] { "0", "0", "1", "2", "3" }, stages.Select(l => Regex.Match(l, "\"progress\":\"(\\d)\"").Groups[1].Value));
        Assert.Contains(stages, l => l.Contains("\"name\":\"执行Lua业务流程\"", StringComparison.Ordinal));
        // The first-run install: the device report, its start and its end.
        foreach (string type in new[] { "1", "10", "11" })
        {
            Assert.Contains(reports, l => l.Contains(" dataType=" + type + " ", StringComparison.Ordinal));
        }
        Assert.All(reports, l => Assert.Contains("\"gameId\":\"Kelvarn\"", l));
        Assert.Matches("\\[SampleSound\\] Play_Login playing id [1-9]", output);
        // With Multiline, ^ matches at the start of each line, so exactly one line may begin with
        // "sound: "; a second sound fails the test just as silence does.
        Assert.Single(Regex.Matches(output, "^sound: ", RegexOptions.Multiline));
        Assert.DoesNotContain("[error]", output);
    }
}
