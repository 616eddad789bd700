using System.Collections.Concurrent;

namespace DevServer.Game;

/// <summary>
/// The answers of the sample game's commands (tools/DevServer/README.md lists them): module 1 is the
/// account module, with the login (command 1), the server time (command 2) and the heartbeat
/// (command 3).
/// </summary>
public sealed class SampleGameCommands
{
    public const int AccountModule = 1;
    public const int LoginCmd = 1;
    public const int ServerTimeCmd = 2;
    public const int HeartbeatCmd = 3;

    /// <summary>Longest player name taken (the sample's name field holds as many characters).</summary>
    public const int MaxNameLength = 20;

    /// <summary>First user id given out; each new device id gets the next one.</summary>
    public const long FirstUserId = 10001;

    private readonly ConcurrentDictionary<string, long> _users = new(StringComparer.Ordinal);
    private long _lastUserId = FirstUserId - 1;

    private SampleGameCommands()
    {
    }

    /// <summary>Registers the sample game's commands on <paramref name="server"/>; returns their shared state.</summary>
    public static SampleGameCommands Register(GameServer server)
    {
        var commands = new SampleGameCommands();
        server.Handle(AccountModule, LoginCmd, commands.Login);
        server.Handle(AccountModule, ServerTimeCmd, commands.ServerTime);
        server.Handle(AccountModule, HeartbeatCmd, commands.ServerTime);
        return commands;
    }

    /// <summary>
    /// Request {"deviceId": text, "name": text (optional)}; reply {"userId", "name", "serverTime"}. The
    /// same device keeps its user id; the name is the one asked for (without surrounding blanks), or
    /// "Player" and the user id when none is given.
    /// </summary>
    private ServerReply Login(ServerRequest request)
    {
        string? deviceId = request.GetString("deviceId");
        if (string.IsNullOrEmpty(deviceId))
        {
            return ServerReply.Error(StateCodes.ResolveError);
        }
        string? name = request.GetString("name")?.Trim();
        bool nameGiven = request.Body is System.Text.Json.Nodes.JsonObject body && body["name"] != null;
        if ((nameGiven && name == null) || name?.Length > MaxNameLength)
        {
            return ServerReply.Error(StateCodes.ResolveError);
        }
        long userId = _users.GetOrAdd(deviceId, _ => Interlocked.Increment(ref _lastUserId));
        return ServerReply.Json(new Dictionary<string, object>
        {
            ["userId"] = userId,
            ["name"] = string.IsNullOrEmpty(name) ? "Player" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture) : name,
            ["serverTime"] = (long)request.ReceivedAt,
        });
    }

    /// <summary>Request without data; reply {"serverTime"}: milliseconds since 1970. The heartbeat answers the same.</summary>
    private ServerReply ServerTime(ServerRequest request) =>
        ServerReply.Json(new Dictionary<string, object> { ["serverTime"] = (long)request.ReceivedAt });
}
