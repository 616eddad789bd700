using System.Globalization;

namespace DevServer.Game;

/// <summary>One fault the chaos mode made: when (server clock), which, and what it did.</summary>
public sealed record ChaosEvent(DateTimeOffset Time, ChaosFault Fault, string Detail, bool Skipped = false);

/// <summary>
/// The game server's chaos mode: every few seconds (a pause drawn from the settings' range) one fault
/// drawn from the settings' list hits the connection: a clean drop, a reset, a stall shorter or
/// longer than the client's silence limit, or a garbled next reply frame (<see cref="FrameGarble"/>).
/// Everything is drawn from one random sequence of the settings' seed, so a seed gives the same faults
/// in the same order with the same values. A drop or reset while no connection is open is left out
/// (logged); stalls and garbles then hit the next connection. Times are the server's clock.
/// </summary>
public sealed class ChaosMode : IDisposable
{
    private readonly GameServer _server;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly Queue<ChaosEvent> _events = new();
    private readonly Dictionary<ChaosFault, int> _counts = [];
    private ITimer? _timer;
    private bool _disposed;

    internal ChaosMode(GameServer server, ChaosSettings settings)
    {
        if (settings.Faults.Count == 0)
        {
            throw new ArgumentException("the chaos mode needs at least one fault", nameof(settings));
        }
        if (settings.MinInterval <= TimeSpan.Zero || settings.MaxInterval < settings.MinInterval)
        {
            throw new ArgumentException("the pause between faults must be positive, its minimum not above its maximum", nameof(settings));
        }
        _server = server;
        Settings = settings;
        _random = new Random(settings.Seed);
    }

    public ChaosSettings Settings { get; }

    /// <summary>Raised after each fault (and each one left out), on the thread that made it.</summary>
    public event Action<ChaosEvent>? Injected;

    /// <summary>How many of the newest faults <see cref="Events"/> keeps.</summary>
    public const int KeptEvents = 1000;

    /// <summary>The newest <see cref="KeptEvents"/> faults, oldest first (those left out included, marked <see cref="ChaosEvent.Skipped"/>).</summary>
    public IReadOnlyList<ChaosEvent> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    /// <summary>How many times <paramref name="fault"/> was made (not counting those left out).</summary>
    public int Count(ChaosFault fault)
    {
        lock (_gate)
        {
            return _counts.GetValueOrDefault(fault);
        }
    }

    /// <summary>Starts the faults: the first comes after a pause drawn like the others.</summary>
    internal void Start()
    {
        lock (_gate)
        {
            _server.Log(ServerLogLevel.Info,
                $"chaos mode: seed {Settings.Seed}, a fault every {Settings.IntervalText} s from {string.Join(", ", Settings.Faults)}");
            ScheduleNext();
        }
    }

    /// <summary>Makes <paramref name="fault"/> now (its values drawn from the seeded sequence), outside the schedule.</summary>
    public ChaosEvent Inject(ChaosFault fault)
    {
        ChaosEvent done;
        lock (_gate)
        {
            done = Make(fault);
        }
        Injected?.Invoke(done);
        return done;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void ScheduleNext()
    {
        if (_disposed)
        {
            return;
        }
        TimeSpan pause = Between(Settings.MinInterval, Settings.MaxInterval);
        _timer?.Dispose();
        _timer = _server.Time.CreateTimer(_ => Tick(), null, pause, Timeout.InfiniteTimeSpan);
    }

    private void Tick()
    {
        ChaosEvent done;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            done = Make(Settings.Faults[_random.Next(Settings.Faults.Count)]);
            ScheduleNext();
        }
        Injected?.Invoke(done);
    }

    /// <summary>Draws the fault's values and makes it (under the gate).</summary>
    private ChaosEvent Make(ChaosFault fault)
    {
        string detail;
        bool skipped = false;
        switch (fault)
        {
            case ChaosFault.Drop:
            case ChaosFault.Reset:
                IReadOnlyList<ClientSession> clients = _server.Clients.Where(c => !c.IsClosed).ToList();
                if (clients.Count == 0)
                {
                    detail = "no connection is open: left out";
                    skipped = true;
                    break;
                }
                foreach (ClientSession client in clients)
                {
                    if (fault == ChaosFault.Drop)
                    {
                        client.Drop();
                    }
                    else
                    {
                        client.Reset();
                    }
                }
                detail = (fault == ChaosFault.Drop ? "closed the connection of client " : "reset the connection of client ")
                    + string.Join(", ", clients.Select(c => c.Id.ToString(CultureInfo.InvariantCulture)));
                break;
            case ChaosFault.ShortStall:
            case ChaosFault.LongStall:
                (TimeSpan min, TimeSpan max) = fault == ChaosFault.ShortStall ? Settings.ShortStall : Settings.LongStall;
                TimeSpan stall = Between(min, max);
                _server.Stall(stall);
                detail = "no writes for " + stall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
                break;
            default:
                FrameGarble garble = FrameGarble.Draw(fault, _random);
                _server.Control.Garble(garble, garble.HoldsNextWrites ? Settings.HoldAfterGarble : TimeSpan.Zero);
                detail = "the next reply frame goes out with " + garble;
                break;
        }
        var done = new ChaosEvent(_server.Time.GetUtcNow(), fault, detail, skipped);
        _events.Enqueue(done);
        if (_events.Count > KeptEvents)
        {
            _events.Dequeue();
        }
        if (!skipped)
        {
            _counts[fault] = _counts.GetValueOrDefault(fault) + 1;
        }
        _server.Log(ServerLogLevel.Info, $"chaos: {fault}: {detail}");
        return done;
    }

    private TimeSpan Between(TimeSpan min, TimeSpan max) =>
        min + TimeSpan.FromTicks((long)(_random.NextDouble() * (max - min).Ticks));
}
