/*
 * Checks which host and port texts GameServerAddress.TryParse accepts, and that a refusal comes
 * with a reason.
 */
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

public class GameServerAddressTests
{
    /// <summary>
    /// Brackets around an IPv6 host are removed from the result; ports 1 and 65535 are the limits.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:30100", "127.0.0.1", 30100)]
    [InlineData("game.example.com:1", "game.example.com", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("localhost:8080", "localhost", 8080)]
    public void AddressesAreRead(string text, string host, int port)
    {
        Assert.True(GameServerAddress.TryParse(text, out string h, out int p, out string? error), error);
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// An IPv6 host without brackets is refused, as its own colons blur where the port begins.
    /// Ports 0 and 65536 lie just outside the range.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("host")]
    [InlineData("host:")]
    [InlineData(":30100")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:1x")]
    [InlineData("::1:30100")]
    [InlineData("[]:30100")]
    [InlineData("a b:30100")]
    public void WrongAddressesAreRefusedWithAReason(string? text)
    {
        Assert.False(GameServerAddress.TryParse(text, out _, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
