using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Benchmarks.Memory;
using Benchmarks.Soak;
using DevServer.Game;
using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;
using Tools.Tests.DevServer.Support;

namespace EndToEnd.Tests.Chaos;

/// <summary>
/// The child process of the chaos survival test ("chaos-survival-child DATA"): runs the sample game
/// headless in this process on a manual clock (each frame a 30th of a second) against a local game
/// server in its chaos mode whose clock follows the game's, so that the server's stalls and the
/// scripts' silence limit pass in the same frames. The frames run as fast as the processor goes while the
/// network's answers come in real time, so no frame starts before the connection has settled
/// (<see cref="InProcessNetwork.Settled"/>): the game sees the server answer at once, and only the server's own clock
/// (its stalls and holds) keeps an answer back. Once the login is answered it makes every fault of
/// the chaos mode once, each on a standing connection, and prints what followed:
/// "fault NAME: dropped (REASON), reconnected and logged in again[, the packet error logged]" or
/// "fault NAME: kept the connection"; then "faults done".
/// </summary>
public static class ChaosSurvivalChild
{
    public const string Command = "chaos-survival-child";

    /// <summary>The client's own packet error line (it logs the bytes it could not parse).</summary>
    public const string PacketError = "Socket解析发送过来的数据包错误";

    /// <summary>Frames in all, a limit only: the driver quits once the faults are done.</summary>
    public const int Frames = 40000;

    /// <summary>Frames the connection goes on after a fault it keeps: longer than the scripts take to drop a silent one (a heartbeat's 5 s, then 15 s).</summary>
    public const int KeptFrames = 30 * 30;

    public static int Run(string data)
    {
        var epoch = DateTimeOffset.FromUnixTimeMilliseconds(1700000000000);
        var serverClock = new ManualTimeProvider(epoch);
        using var server = new GameServer(serverClock) { MaxRecordedRequests = 0 };
        server.Start();
        // The faults come only when the driver makes them.
        ChaosMode chaos = server.StartChaos(new ChaosSettings(5) { MinInterval = TimeSpan.FromDays(1), MaxInterval = TimeSpan.FromDays(1) });
        var clock = new ManualClock();
        Game.Program.clock = clock;
        var counts = new SoakRun.SoakCounts();
        int packetErrors = 0;
        string lastDrop = "";
        void Watch(LogLevel level, string text)
        {
            counts.See(text);
            if (text.Contains(PacketError, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref packetErrors);
            }
            int at = text.IndexOf(SoakRun.DropLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                lastDrop = text[(at + SoakRun.DropLine.Length)..].Split(')')[0];
            }
        }
        Engine.Debug.MessageLogged += Watch;
        try
        {
            return HeadlessGameChild.Run(server, Frames, data, () => new GameObject("ChaosDriver").AddComponent<DriverHost>().steps =
                Steps(server, chaos, serverClock, clock, epoch, counts, () => (Volatile.Read(ref packetErrors), lastDrop)).GetEnumerator());
        }
        finally
        {
            Engine.Debug.MessageLogged -= Watch;
        }
    }

    /// <summary>Steps the driver once per frame, the server's clock first; kept across scene loads.</summary>
    public sealed class DriverHost : Behaviour
    {
        public IEnumerator? steps;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            try
            {
                if (steps != null && !steps.MoveNext())
                {
                    steps = null;
                    Application.Quit();
                }
            }
            catch (Exception e)
            {
                Console.WriteLine("chaos-failed " + e.GetType().Name + ": " + e.Message);
                steps = null;
                Application.Quit();
            }
        }
    }

    private static IEnumerable Steps(GameServer server, ChaosMode chaos, ManualTimeProvider serverClock, ManualClock clock, DateTimeOffset epoch,
        SoakRun.SoakCounts counts, Func<(int errors, string drop)> seen)
    {
        TimeSpan limit = TimeSpan.FromSeconds(120);
        IEnumerable Frames(IEnumerable waits)
        {
            foreach (object? s in waits)
            {
                // The server's clock keeps up with the game's.
                TimeSpan behind = epoch + TimeSpan.FromSeconds(clock.Now) - serverClock.GetUtcNow();
                if (behind > TimeSpan.Zero)
                {
                    serverClock.Advance(behind);
                }
                InProcessNetwork.WaitSettled(server);
                yield return s;
            }
        }
        IEnumerable Until(Func<bool> done, string what) => Frames(FrameWaits.Until(done, what, limit));
        IEnumerable For(int frames) => Frames(Enumerable.Range(0, frames).Select(_ => (object?)null));
        bool Online() => SocketConnection.instance.connected && counts.OldestUnanswered == TimeSpan.Zero && counts.logins > 0;

        foreach (object? s in Until(() => Online(), "the first login"))
        {
            yield return s;
        }
        foreach (ChaosFault fault in Enum.GetValues<ChaosFault>())
        {
            // Each fault meets a standing connection that has carried a reply since its login.
            foreach (object? s in For(30))
            {
                yield return s;
            }
            foreach (object? s in Until(() => Online() && !server.IsStalled, "a standing connection before " + fault))
            {
                yield return s;
            }
            (int drops, int _, int logins) = counts.Snapshot();
            int errors = seen().errors;
            int accepted = server.AcceptedCount;
            long frames = server.FramesSent;
            ChaosEvent made = chaos.Inject(fault);
            Console.WriteLine("made " + fault + ": " + made.Detail);
            bool dropped = false;
            for (int frame = 0; frame < KeptFrames && !dropped; frame++)
            {
                dropped = counts.drops > drops;
                foreach (object? s in For(1))
                {
                    yield return s;
                }
            }
            if (!dropped)
            {
                // The garbled frame and the replies after it went out on the same connection.
                bool carried = server.AcceptedCount == accepted && server.FramesSent >= frames + 2;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fault {fault}: kept the connection{(carried ? "" : $" (but {server.FramesSent - frames} frames went out on {server.AcceptedCount - accepted} new connections)")}"));
                continue;
            }
            foreach (object? s in Until(() => counts.logins > logins && SocketConnection.instance.connected, "the login after " + fault))
            {
                yield return s;
            }
            (int errorsNow, string reason) = seen();
            Console.WriteLine($"fault {fault}: dropped ({reason}), reconnected and logged in again" + (errorsNow > errors ? ", the packet error logged" : ""));
        }
        Console.WriteLine("faults done");
    }
}
