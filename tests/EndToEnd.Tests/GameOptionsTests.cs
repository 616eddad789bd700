using Game;

namespace EndToEnd.Tests;

/// <summary>The game's command line choices of the game server.</summary>
public sealed class GameOptionsTests
{
    [Theory]
    [InlineData(new[] { "--server", "10.0.0.5:31000" }, "10.0.0.5", 31000, false)]
    [InlineData(new[] { "--server", "[::1]:30100", "--headless" }, "::1", 30100, false)]
    [InlineData(new[] { "--dev-server" }, null, 0, true)]
    [InlineData(new string[0], null, 0, false)]
    public void TheServerOptionsAreRead(string[] args, string? host, int port, bool devServer)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.NotNull(options);
        Assert.Null(error);
        Assert.Equal((host, port, devServer), (options.serverHost, options.serverPort, options.devServer));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "-h")]
    public void HelpIsAKnownOption(params string[] args)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.Null(error);
        Assert.True(options!.help);
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:99999")]
    [InlineData("--server", "host:1", "--dev-server")]
    [InlineData("--dev-server", "--server", "host:1")]
    [InlineData("--frames-after", "[GameUI] ready")]
    [InlineData("--frames", "3", "--frames-after")]
    public void WrongServerOptionsAreRefused(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
