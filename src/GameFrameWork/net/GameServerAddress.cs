using System.Globalization;

namespace GameFrameWork.Quorvel;

/// <summary>
/// Where the game server is: the host and port the scripts pass to
/// <see cref="SocketConnection.Connect"/>. The desktop host sets them from its command line
/// (--server HOST:PORT, or --dev-server for the local server it starts); the scripts read them.
/// </summary>
public static class GameServerAddress
{
    /// <summary>Host name or literal address of the game server.</summary>
    public static string host = "127.0.0.1";

    /// <summary>TCP port of the game server.</summary>
    public static int port = 30100;

    /// <summary>
    /// Reads "HOST:PORT" (an IPv6 literal in brackets: "[::1]:30100"); false with
    /// <paramref name="error"/> set when the text is not such an address.
    /// </summary>
    public static bool TryParse(string? text, out string parsedHost, out int parsedPort, out string? error)
    {
        parsedHost = "";
        parsedPort = 0;
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the server address is empty";
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"'{text}' is not HOST:PORT";
            return false;
        }
        string hostPart = text[..colon];
        if (hostPart.StartsWith('[') && hostPart.EndsWith(']'))
        {
            hostPart = hostPart[1..^1];
        }
        else if (hostPart.Contains(':'))
        {
            error = $"'{text}': an IPv6 address goes in brackets, as in [::1]:30100";
            return false;
        }
        if (hostPart.Length == 0 || hostPart.Any(char.IsWhiteSpace))
        {
            error = $"'{text}' has no host";
            return false;
        }
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1 || value > 65535)
        {
            error = $"'{text}': the port is not a number from 1 to 65535";
            return false;
        }
        parsedHost = hostPart;
        parsedPort = value;
        return true;
    }

    /// <summary>Points the scripts at a server.</summary>
    public static void Set(string serverHost, int serverPort)
    {
        host = serverHost;
        port = serverPort;
    }
}
