using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Benchmarks.Memory;
using DevServer.Game;
using Engine;
using GameFrameWork;
using Lunex;

namespace Benchmarks.Soak;

/// <summary>
/// One soak run in this process: the sample game as a player starts it (its in-process local servers,
/// the game server in its chaos mode, <c>--chaos SEED</c>), in its window unless headless, on the real
/// clock, going round every mode from the main menu by itself for the run's minutes. It prints a
/// <see cref="SoakReading"/> at the start and about every minute (in the menu, after a full collection),
/// counts the faults the server made, the drops the scripts saw, their reconnects and logins, and ends
/// with a line "soak-done" or "soak-failed REASON". A drop that is not followed by a reconnect and a login
/// within <see cref="RecoveryLimit"/>, or scripts that hear nothing from the server for as long (offline,
/// or online with a silence they never take as lost), fail the run at once.
/// </summary>
public static class SoakRun
{
    /// <summary>The longest a drop may wait for its reconnect and login (the scripts' longest pause is 30 s, a long stall 28 s).</summary>
    public static readonly TimeSpan RecoveryLimit = TimeSpan.FromMinutes(2);

    /// <summary>The longest one step of a mode visit may take (a bundle's load on a loaded machine).</summary>
    public static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(3);

    /// <summary>How many of the game's warnings and errors the run passes on (all of them go to the run's log).</summary>
    public const int MaxLoggedLines = 60;

    // The scripts' own lines (LuaScript/Net/Connection.lua, LuaScript/GameLuaMain.lua).
    public const string DropLine = "[Connection] connection lost (";
    public const string ConnectLine = "[Connection] connected to ";
    public const string LoginLine = "[GameLuaMain] login reply: userId=";

    public static int Run(SoakOptions options, string data, TextWriter output)
    {
        var counts = new SoakCounts();
        ChaosMode? chaos = null;
        GameServer? server = null;
        Game.Program.serversStarted = servers =>
        {
            server = servers.Game;
            chaos = servers.Game.Chaos;
        };
        var driver = new Driver(options, counts, () => (server, chaos), output);
        Game.Program.started = _ => driver.StepEachFrame("SoakDriver");
        int logged = 0;
        void Log(LogLevel level, string text)
        {
            counts.See(text);
            if (level != LogLevel.Log && Interlocked.Increment(ref logged) <= MaxLoggedLines)
            {
                output.WriteLine("game-" + level.ToString().ToLowerInvariant() + " " + text.Split('\n')[0]);
            }
        }
        Engine.Debug.MessageLogged += Log;
        int exit;
        try
        {
            var args = new List<string>
            {
                "--data", data, "--chaos", options.seed.ToString(CultureInfo.InvariantCulture), "--chaos-every", options.chaosEvery,
            };
            if (options.headless)
            {
                args.Insert(0, "--headless");
            }
            exit = Game.Program.Main(args.ToArray());
        }
        catch (Exception e)
        {
            output.WriteLine("soak-failed the game crashed: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        finally
        {
            Engine.Debug.MessageLogged -= Log;
        }
        if (driver.failure != null)
        {
            output.WriteLine("soak-failed " + driver.failure);
            return 1;
        }
        if (!driver.finished)
        {
            output.WriteLine("soak-failed the game ended before the run's time was up (exit code " + exit + ")");
            return 1;
        }
        output.WriteLine("soak-done");
        return exit;
    }

    /// <summary>The drops, reconnects and logins the scripts logged; safe to use from any thread.</summary>
    public sealed class SoakCounts
    {
        private readonly object _gate = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Queue<TimeSpan> _unanswered = new();

        public int drops { get; private set; }

        public int connects { get; private set; }

        public int logins { get; private set; }

        public void See(string line)
        {
            lock (_gate)
            {
                if (line.Contains(DropLine, StringComparison.Ordinal))
                {
                    drops++;
                    _unanswered.Enqueue(_clock.Elapsed);
                }
                else if (line.Contains(ConnectLine, StringComparison.Ordinal))
                {
                    connects++;
                }
                else if (line.Contains(LoginLine, StringComparison.Ordinal))
                {
                    // A login answers every drop before it (a drop comes before a new connection, and the scripts log in on each).
                    logins++;
                    _unanswered.Clear();
                }
            }
        }

        /// <summary>How long the oldest drop without a login since has waited (zero when every drop was answered).</summary>
        public TimeSpan OldestUnanswered
        {
            get
            {
                lock (_gate)
                {
                    return _unanswered.Count == 0 ? TimeSpan.Zero : _clock.Elapsed - _unanswered.Peek();
                }
            }
        }

        public (int drops, int connects, int logins) Snapshot()
        {
            lock (_gate)
            {
                return (drops, connects, logins);
            }
        }
    }


    /// <summary>Round the modes until the time is up, a reading about every minute in the menu.</summary>
    public sealed class Driver : SteppedRun
    {
        private readonly SoakOptions _options;
        private readonly SoakCounts _counts;
        private readonly Func<(GameServer?, ChaosMode?)> _servers;
        private readonly TextWriter _output;
        private readonly Stopwatch _clock = new();
        private readonly Stopwatch _sinceSilenceCheck = new();
        private ModeVisits? _visits;
        private LuaFunction? _silence;

        public Driver(SoakOptions options, SoakCounts counts, Func<(GameServer?, ChaosMode?)> servers, TextWriter output)
        {
            _options = options;
            _counts = counts;
            _servers = servers;
            _output = output;
        }

        protected override void BeforeStep()
        {
            TimeSpan waiting = _counts.OldestUnanswered;
            if (waiting > RecoveryLimit)
            {
                throw new TimeoutException($"a drop has waited {waiting.TotalSeconds:F0} s for its reconnect and login");
            }
            CheckSilence();
        }

        protected override void End()
        {
            _visits?.Dispose();
            _silence?.Dispose();
        }

        /// <summary>
        /// Once a second: how long the scripts have heard nothing from the server (their own clock,
        /// <c>Connection.now - Connection.lastHeard</c>); longer than <see cref="RecoveryLimit"/> fails the run.
        /// </summary>
        private void CheckSilence()
        {
            if (_silence == null || (_sinceSilenceCheck.IsRunning && _sinceSilenceCheck.Elapsed < TimeSpan.FromSeconds(1)))
            {
                return;
            }
            _sinceSilenceCheck.Restart();
            TimeSpan silent = TimeSpan.FromMilliseconds(Convert.ToDouble(_silence.call() ?? 0.0, CultureInfo.InvariantCulture));
            if (silent > RecoveryLimit)
            {
                throw new TimeoutException($"the scripts have heard nothing from the game server for {silent.TotalSeconds:F0} s");
            }
        }

        private const string SilenceScript = """
            return function()
                if Connection == nil or Connection.now == nil then
                    return 0
                end
                return Connection.now - (Connection.lastHeard or 0)
            end
            """;

        protected override IEnumerator Steps()
        {
            _clock.Start();
            foreach (object? s in FrameWaits.Until(() => LuaManager.luaSvr?.mainState != null && LuaManager.mainTable != null, "the scripts", StepLimit))
            {
                yield return s;
            }
            (GameServer? server, ChaosMode? chaos) = _servers();
            if (server == null || chaos == null)
            {
                throw new InvalidOperationException("the game's local server did not start in its chaos mode");
            }
            LuaState lua = LuaManager.luaSvr?.mainState ?? throw new InvalidOperationException("no interpreter");
            _visits = new ModeVisits(lua) { stepLimit = StepLimit };
            _silence = lua.doString(SilenceScript, "=soaksilence") as LuaFunction ?? throw new InvalidOperationException("the silence probe gave no function");
            foreach (object? s in _visits.OpenMenu())
            {
                yield return s;
            }
            foreach (object? s in Reading(chaos))
            {
                yield return s;
            }
            TimeSpan next = TimeSpan.FromMinutes(1);
            TimeSpan end = TimeSpan.FromMinutes(_options.minutes);
            for (int visit = 0; _clock.Elapsed < end; visit++)
            {
                // The stay is timed from the moment the mode stands.
                Stopwatch? stay = null;
                bool Stayed() => (stay ??= Stopwatch.StartNew()).Elapsed >= _options.stay;
                foreach (object? s in _visits.Visit(visit, 0, visit / ModeVisits.Modes.Length % 2 == 1, Stayed))
                {
                    yield return s;
                }
                if (_clock.Elapsed >= next)
                {
                    next = _clock.Elapsed + TimeSpan.FromMinutes(1);
                    foreach (object? s in Reading(chaos))
                    {
                        yield return s;
                    }
                }
            }
            // The faults end; a drop still waiting gets its reconnect and login before the last reading.
            chaos.Dispose();
            server.Release();
            foreach (object? s in FrameWaits.Until(() => _counts.OldestUnanswered == TimeSpan.Zero, "the last drop's reconnect and login", RecoveryLimit))
            {
                yield return s;
            }
            foreach (object? s in Reading(chaos))
            {
                yield return s;
            }
        }

        /// <summary>A reading after full collections of both heaps (<see cref="FullCollection"/>), as the memory runs take theirs.</summary>
        private IEnumerable Reading(ChaosMode chaos)
        {
            foreach (object? s in FullCollection.Frames())
            {
                yield return s;
            }
            (int drops, int connects, int logins) = _counts.Snapshot();
            var reading = new SoakReading(_clock.Elapsed.TotalMinutes, GC.GetTotalMemory(false), MemoryReading.ResidentBytes(),
                LuaManager.luaSvr?.mainState?.memoryBytes ?? 0, MemoryReading.ThreadCount(), MemoryReading.OpenSockets(),
                Enum.GetValues<ChaosFault>().Sum(chaos.Count), drops, Math.Max(0, connects - 1), logins, _visits?.visits ?? 0);
            _output.WriteLine(reading.ToLine());
            _output.WriteLine("soak-faults " + string.Join(" ", Enum.GetValues<ChaosFault>().Select(f => f + "=" + chaos.Count(f).ToString(CultureInfo.InvariantCulture))));
            _output.Flush();
        }
    }
}
