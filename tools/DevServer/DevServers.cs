using DevServer.Game;

namespace DevServer;

/// <summary>
/// The local servers the game talks to during development, started together in-process (by the
/// command line, the tests and the game's --dev-server switch). Today: the game server.
/// </summary>
public sealed class DevServers : IDisposable, IAsyncDisposable
{
    private DevServers(GameServer game)
    {
        Game = game;
    }

    public GameServer Game { get; }

    /// <summary>Starts the servers on the loopback address; a port of 0 takes any free one.</summary>
    public static DevServers Start(int gamePort = 0, TimeProvider? time = null, bool logToConsole = false)
    {
        var game = new GameServer(time) { LogToConsole = logToConsole };
        game.Start(gamePort);
        return new DevServers(game);
    }

    public Task StopAsync() => Game.StopAsync();

    public void Stop() => Game.Stop();

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
