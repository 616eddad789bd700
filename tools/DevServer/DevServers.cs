using DevServer.Game;
using DevServer.Reports;
using DevServer.Resources;

namespace DevServer;

/// <summary>
/// The local servers the game talks to during development, started together in-process (by the
/// command line, the tests and the game's --dev-server switch): the game server and, when given a
/// content build's server folder, the resource server; and the endpoint of the client's posts
/// (analytics reports, log uploads, form posts).
/// </summary>
public sealed class DevServers : IDisposable, IAsyncDisposable
{
    private DevServers(GameServer game, ResourceServer? resources, ReportServer reports)
    {
        Game = game;
        Resources = resources;
        Reports = reports;
    }

    public GameServer Game { get; }

    /// <summary>The resource server; null when no server folder was given.</summary>
    public ResourceServer? Resources { get; }

    /// <summary>The endpoint of the client's analytics reports, log uploads and form posts.</summary>
    public ReportServer Reports { get; }

    /// <summary>
    /// Starts the servers on the loopback address; a port of 0 takes any free one. The resource server
    /// starts when <paramref name="resourceRoot"/> names a folder. With <paramref name="chaos"/> the game
    /// server runs in its chaos mode (<see cref="ChaosMode"/>).
    /// </summary>
    public static DevServers Start(int gamePort = 0, TimeProvider? time = null, bool logToConsole = false, string? resourceRoot = null, int resourcePort = 0,
        ChaosSettings? chaos = null)
    {
        var game = new GameServer(time) { LogToConsole = logToConsole };
        game.Start(gamePort);
        if (chaos != null)
        {
            game.StartChaos(chaos);
        }
        ResourceServer? resources = null;
        ReportServer? reports = null;
        try
        {
            if (resourceRoot != null)
            {
                resources = ResourceServer.Start(resourceRoot, resourcePort);
            }
            reports = ReportServer.Start();
            reports.LogToConsole = logToConsole;
        }
        catch
        {
            resources?.Dispose();
            game.Stop();
            throw;
        }
        return new DevServers(game, resources, reports);
    }

    public async Task StopAsync()
    {
        await Reports.DisposeAsync().ConfigureAwait(false);
        if (Resources != null)
        {
            await Resources.DisposeAsync().ConfigureAwait(false);
        }
        await Game.StopAsync().ConfigureAwait(false);
    }

    public void Stop()
    {
        Reports.Dispose();
        Resources?.Dispose();
        Game.Stop();
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
