using System.Collections;
using System.Diagnostics;
using System.Globalization;
using DevServer.Game;
using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;
using Lunex;

namespace Benchmarks.Memory;

/// <summary>
/// One memory run in this process: the sample game headless (its start-up, scripts, login and
/// frame loop, on a frame clock that does not wait between frames) from an app package built with
/// <see cref="MemoryProbeContent"/>, against the local servers started here in this process, as the
/// game starts them by default. Once the login is
/// answered it runs the cycles of one kind, first <c>warmup</c> of them and then the measured ones, and
/// prints a <see cref="MemoryReading"/> line before the first cycle, after every <c>every</c> cycles, at
/// the end of the warm-up and at the end; then it quits through the game's quit path.
/// </summary>
public static class MemoryRunChild
{
    /// <summary>The longest one step of a cycle may take before the run counts as stuck.</summary>
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    /// <summary>Frames a mode visit stays in the mode once it stands.</summary>
    public const int ModeStayFrames = 10;

    /// <summary>How many of the game's warnings and errors a run passes on.</summary>
    public const int MaxLoggedLines = 40;

    /// <summary>
    /// Runs <paramref name="warmup"/> and then <paramref name="cycles"/> cycles of <paramref name="kind"/>; 0 when all ran. With
    /// <paramref name="scriptsReconnect"/> the scripts reconnect by themselves after a drop; otherwise
    /// the run calls Connect through the interpreter as the scripts do.
    /// </summary>
    /// <param name="window">The script window the window cycles open and close; null for the probe window.</param>
    public static int Run(MemoryCycleKind kind, int warmup, int cycles, int every, string package, string data, bool scriptsReconnect, string? window,
        TextWriter output)
    {
        Engine.Debug.PrintToStandardError = false;
        // The local servers as the game starts them in-process by default: the game server and the
        // endpoint of the analytics reports and log uploads.
        using DevServer.DevServers servers = DevServer.DevServers.Start(gamePort: 0);
        GameServer server = servers.Game;
        // As the game's own in-process server: no request log.
        server.MaxRecordedRequests = 0;
        var driver = new Driver(kind, warmup, warmup + cycles, every, server, scriptsReconnect, window ?? MemoryProbeContent.Window, output);
        Game.Program.clock = new ManualClock();
        Game.Program.started = _ => driver.StepEachFrame("MemoryCycleDriver");
        TextWriter console = Console.Out;
        int logged = 0;
        void Log(LogLevel level, string text)
        {
            // The game's warnings and errors, the first few of them, show what went wrong in a failed run.
            if (level != LogLevel.Log && Interlocked.Increment(ref logged) <= MaxLoggedLines)
            {
                output.WriteLine("game-" + level.ToString().ToLowerInvariant() + " " + text.Split('\n')[0]);
            }
        }
        Engine.Debug.MessageLogged += Log;
        int exit;
        try
        {
            // The game's own console lines would drown the readings.
            Console.SetOut(TextWriter.Null);
            exit = Game.Program.Main(new[]
            {
                "--headless", "--data", data, "--content", package,
                "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
                "--report-url", servers.Reports.ReportUrl, "--log-upload-url", servers.Reports.UploadUrl,
            });
        }
        finally
        {
            Console.SetOut(console);
            Engine.Debug.MessageLogged -= Log;
        }
        if (driver.failure != null)
        {
            output.WriteLine("memory-failed " + driver.failure);
            return 1;
        }
        if (!driver.finished)
        {
            output.WriteLine("memory-failed the game ended before the cycles were done (exit code " + exit + ")");
            return 1;
        }
        return exit;
    }


    /// <summary>The cycles, one step a frame.</summary>
    public sealed class Driver : SteppedRun
    {
        private const string ProbeScript = """
            local Quorvel = GameFrameWork.Quorvel
            local probe = {}
            function probe.connect(host, port)
                Quorvel.SocketConnection.instance:Connect(host, port)
            end
            function probe.openWin(path)
                WinsManager.instance:OpenWin(path, LayerManager.instance.UI)
            end
            function probe.closeWin(path)
                WinsManager.instance:CloseWin(path, true)
            end
            function probe.sceneTable(name)
                local t = { name = name, frames = 0 }
                function t:Init(same) self.frames = 0 end
                function t:Update(ms) self.frames = self.frames + 1 end
                function t:Dispose(same) self.frames = -1 end
                return t
            end
            return probe
            """;

        private readonly MemoryCycleKind _kind;
        private readonly int _warmup;
        private readonly int _cycles;
        private readonly int _every;
        private readonly GameServer _server;
        private readonly bool _scriptsReconnect;
        private readonly string _window;
        private readonly TextWriter _output;
        private LuaTable? _probe;
        private ModeVisits? _visits;
        private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);

        /// <param name="cycles">All the cycles, the warm-up's included.</param>
        public Driver(MemoryCycleKind kind, int warmup, int cycles, int every, GameServer server, bool scriptsReconnect, string window, TextWriter output)
        {
            _kind = kind;
            _warmup = warmup;
            _cycles = cycles;
            _every = Math.Max(1, every);
            _server = server;
            _scriptsReconnect = scriptsReconnect;
            _window = window;
            _output = output;
        }

        private SocketConnection connection => SocketConnection.instance;

        protected override IEnumerator Steps()
        {
            // The start-up, the scripts' connect and the login's reply.
            foreach (object? s in Until(() => LuaManager.mainTable != null && connection.connected && _server.FramesSent >= 1
                && connection.GetResponsesCount == 0, "the login's reply"))
            {
                yield return s;
            }
            LuaState lua = LuaManager.luaSvr?.mainState ?? throw new InvalidOperationException("no interpreter");
            _probe = lua.doString(ProbeScript, "=memoryprobe") as LuaTable ?? throw new InvalidOperationException("the probe script gave no table");
            if (_kind == MemoryCycleKind.ModeVisits)
            {
                _visits = new ModeVisits(lua) { stepLimit = StepLimit };
                foreach (object? s in _visits.OpenMenu())
                {
                    yield return s;
                }
            }
            if (_kind == MemoryCycleKind.Scenes)
            {
                foreach (string scene in new[] { MemoryProbeContent.SceneA, MemoryProbeContent.SceneB })
                {
                    // The scripts' scene objects: a table per scene, told of every switch.
                    _ = new LuaScene(Call("sceneTable", scene) as LuaTable, MemoryProbeContent.SceneContent(scene));
                }
            }
            for (int cycle = 0; ; cycle++)
            {
                if (cycle % _every == 0 || cycle == _warmup || cycle == _cycles)
                {
                    foreach (object? s in Reading(cycle))
                    {
                        yield return s;
                    }
                }
                if (cycle == _cycles)
                {
                    yield break;
                }
                IEnumerable steps = _kind switch
                {
                    MemoryCycleKind.Reconnects => Reconnect(),
                    MemoryCycleKind.Windows => WindowCycle(),
                    // Round the modes, each left by its Back button on one round and by the Escape key on the next.
                    MemoryCycleKind.ModeVisits => _visits!.Visit(cycle, ModeStayFrames, cycle / ModeVisits.Modes.Length % 2 == 1),
                    _ => SceneSwitch(cycle % 2 == 0 ? MemoryProbeContent.SceneA : MemoryProbeContent.SceneB),
                };
                foreach (object? s in steps)
                {
                    yield return s;
                }
            }
        }

        /// <summary>The server drops the connection; once the scripts have had the event, the client connects again and logs in.</summary>
        private IEnumerable Reconnect()
        {
            int accepted = _server.AcceptedCount;
            long requests = _server.RequestCount;
            long frames = _server.FramesSent;
            _server.DropConnections();
            foreach (object? s in Until(() => !connection.connected && connection.GetResponsesCount == 0, "the drop's event"))
            {
                yield return s;
            }
            if (!_scriptsReconnect)
            {
                Call("connect", GameServerAddress.host, GameServerAddress.port);
            }
            foreach (object? s in Until(() => _server.AcceptedCount > accepted && connection.connected, "the new connection"))
            {
                yield return s;
            }
            // The scripts log in on every connect; the reply is dispatched in a later frame.
            foreach (object? s in Until(() => _server.RequestCount > requests && _server.FramesSent > frames && connection.GetResponsesCount == 0,
                "the login's reply on the new connection"))
            {
                yield return s;
            }
            yield return null;
        }

        /// <summary>The script window opens, closes with an immediate kill and is disposed as after a scene load.</summary>
        private IEnumerable WindowCycle()
        {
            string path = _window;
            Call("openWin", path);
            foreach (object? s in Until(() => WinsManager.instance.GetWin(path) is { isAlive: true } w && w.gameObject.activeInHierarchy, "the window's open"))
            {
                yield return s;
            }
            yield return null;
            Call("closeWin", path);
            foreach (object? s in Until(() => WinsManager.instance.GetWin(path) is not { isAlive: true }, "the window's close"))
            {
                yield return s;
            }
            WinsManager.instance.CheckDispose(false);
            if (WinsManager.instance.GetWin(path) != null)
            {
                throw new InvalidOperationException("the closed window was not disposed");
            }
            yield return null;
        }

        /// <summary>A switch through the scene manager to <paramref name="scene"/>, waited for to its end.</summary>
        private IEnumerable SceneSwitch(string scene)
        {
            LevelManager.instance.LoadLevel(MemoryProbeContent.SceneContent(scene), null, true);
            foreach (object? s in Until(() => SceneManager.GetActiveScene().name == scene && !LevelManager.instance.isSceneChange, "the switch to " + scene))
            {
                yield return s;
            }
            yield return null;
        }

        /// <summary>The reading after full collections of both heaps (<see cref="FullCollection"/>).</summary>
        private IEnumerable Reading(int cycle)
        {
            foreach (object? s in FullCollection.Frames())
            {
                yield return s;
            }
            long heap = GC.GetTotalMemory(false);
            LuaState? state = LuaManager.luaSvr?.mainState;
            long lua = state?.memoryBytes ?? 0;
            int objects = state?.heldObjectCount ?? 0;
            var reading = new MemoryReading(_kind, cycle, heap, MemoryReading.ResidentBytes(), GC.GetGCMemoryInfo().TotalCommittedBytes, lua,
                MemoryReading.ThreadCount(), objects);
            _output.WriteLine(reading.ToLine());
            _output.Flush();
        }

        /// <summary>Frames until <paramref name="done"/>; a step that takes longer than <see cref="StepLimit"/> fails the run.</summary>
        private static IEnumerable Until(Func<bool> done, string what) => FrameWaits.Until(done, what, StepLimit);

        private object? Call(string name, params object?[] args)
        {
            if (!_functions.TryGetValue(name, out LuaFunction? function))
            {
                function = _probe?[name] as LuaFunction ?? throw new InvalidOperationException("the probe has no function " + name);
                _functions[name] = function;
            }
            return function.call(args);
        }

        protected override void End()
        {
            foreach (LuaFunction f in _functions.Values)
            {
                f.Dispose();
            }
            _functions.Clear();
            _probe?.Dispose();
            _probe = null;
            _visits?.Dispose();
            _visits = null;
        }
    }
}
