/*
 * Checks how command-line arguments become options and how the server starts from them. The
 * parsing tests pass an argument array to CommandLine.Parse, which returns either options with a
 * null error or null with a message, and they assert both sides. The last test starts DevServers
 * for real and sends one request over TCP.
 */
using DevServer;
using DevServer.Game;

namespace Tools.Tests.DevServer;

public class CommandLineTests
{
    /// <summary>
    /// A port of -1 in the data means that no port was given and the default is expected. It can't
    /// clash with a real case, since "--port -1" is refused.
    /// </summary>
    [Theory]
    [InlineData(new string[0], -1, false)]
    [InlineData(new[] { "--port", "0" }, 0, false)]
    [InlineData(new[] { "--port", "65535" }, 65535, false)]
    [InlineData(new[] { "--help" }, -1, true)]
    public void ValidOptionsParse(string[] args, int port, bool help)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(port < 0 ? GameServerDefaults.Port : port, options.GamePort);
        Assert.Equal(help, options.ShowHelp);
    }

    /// <summary>
    /// 65536 is one above the highest port, and "12a" shows that a leading number isn't enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, "needs a number")]
    [InlineData(new[] { "--port", "65536" }, "not a port")]
    [InlineData(new[] { "--port", "-1" }, "not a port")]
    [InlineData(new[] { "--port", "12a" }, "not a port")]
    [InlineData(new[] { "--verbose" }, "unknown option")]
    public void BadOptionsAreRefused(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Without --chaos-every the range is 3 to 8 seconds; a single number such as "4" sets both
    /// ends. A seed may be negative, and the options may come in either order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--chaos", "7" }, 7, 3.0, 8.0, null)]
    [InlineData(new[] { "--chaos", "-3", "--chaos-every", "1-2.5" }, -3, 1.0, 2.5, null)]
    [InlineData(new[] { "--chaos-every", "4", "--chaos", "0" }, 0, 4.0, 4.0, null)]
    [InlineData(new[] { "--chaos", "x" }, 0, 0.0, 0.0, "not a seed")]
    [InlineData(new[] { "--chaos" }, 0, 0.0, 0.0, "needs a seed")]
    [InlineData(new[] { "--chaos-every", "1-2" }, 0, 0.0, 0.0, "needs --chaos SEED")]
    [InlineData(new[] { "--chaos", "1", "--chaos-every", "5-1" }, 0, 0.0, 0.0, "MIN not above MAX")]
    [InlineData(new[] { "--chaos", "1", "--chaos-every", "0" }, 0, 0.0, 0.0, "from 0.1")]
    [InlineData(new[] { "--chaos", "1", "--chaos-every", "a-b" }, 0, 0.0, 0.0, "not a range of seconds")]
    public void ChaosOptionsGiveTheSeedAndTheRange(string[] args, int seed, double min, double max, string? message)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);

        if (message != null)
        {
            Assert.Null(options);
            Assert.Contains(message, error);
            return;
        }
        Assert.Null(error);
        Assert.Equal((seed, TimeSpan.FromSeconds(min), TimeSpan.FromSeconds(max)), (options!.Chaos!.Seed, options.Chaos.MinInterval, options.Chaos.MaxInterval));
    }

    [Fact]
    public async Task DevServersStartTheGameServerOnAFreePort()
    {
        // Port 0 lets the system choose a free port, so the real one must be read back from
        // Game.Port.
        await using DevServers servers = DevServers.Start(gamePort: 0);

        Assert.True(servers.Game.IsRunning);
        Assert.NotEqual(0, servers.Game.Port);
        Assert.Equal("127.0.0.1", servers.Game.EndPoint!.Address.ToString());
        await using var client = await Support.TestClient.ConnectAsync(servers.Game.Port);
        await client.SendRequestAsync(1, 1, 2);
        Assert.Equal(0, (await client.ReadReplyAsync()).StateCode);
    }
}
