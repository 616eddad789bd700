using DevServer.Game;
using DevServer.Resources;

namespace DevServer;

/// <summary>
/// The local servers the game talks to during development, started together in-process (by the
/// command line, the tests and the game's --dev-server switch): the game server and, when given a
/// content build's server folder, the resource server.
/// </summary>
public sealed class DevServers : IDisposable, IAsyncDisposable
{
    private DevServers(GameServer game, ResourceServer? resources)
    {
        Game = game;
        Resources = resources;
    }

    public GameServer Game { get; }

    /// <summary>The resource server; null when no server folder was given.</summary>
    public ResourceServer? Resources { get; }

    /// <summary>
    /// Starts the servers on the loopback address; a port of 0 takes any free one. The resource server
    /// starts when <paramref name="resourceRoot"/> names a folder.
    /// </summary>
    public static DevServers Start(int gamePort = 0, TimeProvider? time = null, bool logToConsole = false, string? resourceRoot = null, int resourcePort = 0)
    {
        var game = new GameServer(time) { LogToConsole = logToConsole };
        game.Start(gamePort);
        ResourceServer? resources = null;
        if (resourceRoot != null)
        {
            try
            {
                resources = ResourceServer.Start(resourceRoot, resourcePort);
            }
            catch
            {
                game.Stop();
                throw;
            }
        }
        return new DevServers(game, resources);
    }

    public async Task StopAsync()
    {
        if (Resources != null)
        {
            await Resources.DisposeAsync().ConfigureAwait(false);
        }
        await Game.StopAsync().ConfigureAwait(false);
    }

    public void Stop()
    {
        Resources?.Dispose();
        Game.Stop();
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
