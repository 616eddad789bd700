/*
 * Gives each server test its own GameServer, clock, log and clients. The constructor wires them
 * together, InitializeAsync starts the server before the test, and DisposeAsync closes the clients
 * and then stops it. Tests call ConnectAsync for a client that the server already knows.
 */
using System.Collections.Concurrent;
using DevServer.Game;

namespace Tools.Tests.DevServer.Support;

/// <summary>A game server on an ephemeral loopback port with a standing clock, per test.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    /// <summary>1700000000000 ms since 1970.</summary>
    protected static readonly DateTimeOffset Epoch = DateTimeOffset.FromUnixTimeMilliseconds(1700000000000);

    private readonly List<TestClient> _clients = [];

    protected ServerTestBase()
    {
        Clock = new ManualTimeProvider(Epoch);
        Server = new GameServer(Clock);
        // Subscribed before Start, so messages logged during startup are kept too.
        Server.MessageLogged += (level, text) => Log.Enqueue((level, text));
    }

    protected ManualTimeProvider Clock { get; }

    protected GameServer Server { get; }

    /// <summary>
    /// A concurrent queue, because the server may log from other threads while the test reads.
    /// </summary>
    protected ConcurrentQueue<(ServerLogLevel Level, string Text)> Log { get; } = new();

    /// <summary>
    /// Cancels waits on the server after the safety time, measured from the creation of the test
    /// instance.
    /// </summary>
    protected CancellationToken Safety { get; } = new CancellationTokenSource(TestClient.SafetyTimeout).Token;

    public Task InitializeAsync()
    {
        Server.Start(0);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (TestClient client in _clients)
        {
            await client.DisposeAsync();
        }
        await Server.StopAsync();
    }

    /// <summary>A connected client, once the server has taken the connection.</summary>
    protected async Task<TestClient> ConnectAsync()
    {
        // Read before connecting, so the wait below is for this connection. TCP can report a
        // connection as made before the server has accepted it. Calls must follow one another,
        // since two at once could read the same count.
        int before = Server.AcceptedCount;
        TestClient client = await TestClient.ConnectAsync(Server.Port);
        _clients.Add(client);
        await Server.WaitForAcceptedAsync(before + 1, Safety);
        return client;
    }
}
