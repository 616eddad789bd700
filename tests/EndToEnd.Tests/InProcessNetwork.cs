using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;

namespace EndToEnd.Tests;

/// <summary>
/// The game and a game server in one process, with the game on a manual clock: its frames run as fast
/// as the processor goes while the loopback's bytes travel in real time, so a connect or a reply could
/// take many frames of game time and run into the scripts' time limits on a loaded machine. A frame
/// that waits until the connection has settled sees the server answer at once.
/// </summary>
internal static class InProcessNetwork
{
    /// <summary>The longest a frame waits for the connection to settle: far beyond what a loaded machine takes to pass a few frames over the loopback.</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Whether nothing is on its way between the game and the server: no connect attempt is under way, and on the
    /// open connection the server has read (and answered) every byte the client queued, has written every answer
    /// unless its clock holds them back (a stall, a hold), and the client has read and parsed every byte it wrote. A
    /// connection the server has closed settles once the client has seen it end. <paramref name="state"/> tells what
    /// was seen.
    /// </summary>
    public static bool Settled(GameServer server, out string state)
    {
        SocketConnection connection = SocketConnection.instance;
        TcpClient? client = connection.socket;
        if (!connection.connected)
        {
            // A connect attempt under way has its client; a failed or ended one has none.
            state = client == null ? "offline" : "connecting";
            return client == null;
        }
        SocketThread? pair = connection.socketThread;
        EndPoint? local;
        try
        {
            local = client?.Client?.LocalEndPoint;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Closed between the looks: the next look sees the connection down.
            local = null;
        }
        ClientSession? session = local == null ? null : server.Clients.FirstOrDefault(c => local.Equals(c.RemoteEndPoint));
        if (pair == null || session == null || session.IsClosed)
        {
            state = session == null ? "the server has not accepted the connection (or has ended it)" : "the server has closed the connection";
            return false;
        }
        // Looked at in the order the bytes travel, each count moving only after the one before it: a match holds at the last look.
        long queued = pair.QueuedBytes;
        long read = session.BytesRead;
        int waiting = session.FramesWaiting;
        bool held = server.IsStalled || session.IsHolding;
        long written = session.BytesWritten;
        long parsed = pair.ReadBytes;
        state = string.Create(CultureInfo.InvariantCulture,
            $"client {session.Id}: {queued} bytes queued, {read} read by the server; {waiting} frames waiting{(held ? " (held)" : "")}; {written} bytes written, {parsed} parsed by the client");
        return read == queued && (waiting == 0 || held) && parsed == written;
    }

    /// <summary>Waits until <see cref="Settled"/>; a TimeoutException telling what was seen after <see cref="SettleLimit"/>.</summary>
    public static void WaitSettled(GameServer server)
    {
        if (!SpinWait.SpinUntil(() => Settled(server, out _), SettleLimit))
        {
            Settled(server, out string state);
            throw new TimeoutException($"the connection did not settle in {SettleLimit.TotalSeconds:0} s: {state}");
        }
    }

    /// <summary>Keeps every frame of the game from starting before the connection to its server has settled.</summary>
    public sealed class Pacer : Behaviour
    {
        public GameServer? server;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            if (server != null)
            {
                WaitSettled(server);
            }
        }
    }
}
