namespace EndToEnd.Tests.Chaos;

/// <summary>
/// The sample game against its local game server in chaos mode, every fault once (headless, in a child
/// process, the server's clock following the game's frames): a fault that ends the connection, or
/// leaves the client with bytes it cannot parse or a server that stays silent past its limit, is
/// followed by a reconnect and a login, the bytes that do not parse logged as the client's packet
/// error; a stall under the limit, a wrong checksum (which the client does not check) and a cut body
/// (a reply without its body) keep the connection.
/// </summary>
public sealed class ChaosSurvivalTests
{
    public static TheoryData<string, string> Outcomes => new()
    {
        { "Drop", "dropped (DISCONNECT -10013), reconnected and logged in again" },
        { "Reset", "dropped (DISCONNECT 10054), reconnected and logged in again" },
        { "ShortStall", "kept the connection" },
        { "LongStall", "dropped (DISCONNECT -1006), reconnected and logged in again" },
        { "WrongMagic", "dropped (DISCONNECT -1002), reconnected and logged in again, the packet error logged" },
        { "ShortLength", "dropped (DISCONNECT -1002), reconnected and logged in again, the packet error logged" },
        { "LongLength", "dropped (DISCONNECT -1006), reconnected and logged in again" },
        { "BadChecksum", "kept the connection" },
        { "TruncatedBody", "kept the connection" },
        { "NotZlib", "dropped (DISCONNECT -1002), reconnected and logged in again, the packet error logged" },
        { "RandomBytes", "dropped (DISCONNECT -1002), reconnected and logged in again, the packet error logged" },
    };

    private static readonly Lazy<Task<(int Exit, string Output)>> Run = new(async () =>
    {
        using var work = new ScratchFolder("chaos-survival");
        var result = await ChildRun.RunAsync(ChaosSurvivalChild.Command, work["data"]);
        return (result.Exit, result.Output.Replace("\r", ""));
    });

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_game_survives_each_fault_as_the_client_rules_say(string fault, string outcome)
    {
        (int exit, string output) = await Run.Value;

        // Each failure shows the child's whole output: the lines of the other faults tell what went before.
        void Has(string text) => Assert.True(output.Contains(text, StringComparison.Ordinal), $"the output lacks \"{text}\":\n{output}");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Has("faults done\n");
        Has("made " + fault + ": ");
        Has("fault " + fault + ": " + outcome + "\n");
    }
}
