using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using GameFrameWork;
using Lunex;

namespace Benchmarks.Memory;

/// <summary>
/// One game of the window-memory run in this process: the sample game in its window against a game
/// server at 127.0.0.1:PORT (<c>--server</c>, so no local server starts), on the real clock. From the
/// login it opens the main menu, goes into the scene by its menu row (<see cref="ModeVisits"/>), stays
/// there the seconds and prints its <see cref="ProcessMemory"/>, the interpreter's memory and the median
/// frame of the stay (so that a change that saves memory shows what it costs in frame time); then it
/// goes back to the menu and quits.
/// </summary>
public static class WindowMemoryChild
{
    /// <summary>The scenes and the mode (of <see cref="ModeVisits.Modes"/>) that opens each; -1 for the main menu itself.</summary>
    public static readonly IReadOnlyDictionary<string, int> Scenes = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["menu"] = -1,
        ["city"] = 0,
        ["map"] = 1,
        ["siege"] = 2,
        ["arena"] = 3,
    };

    public const string ScriptMemoryPrefix = "script-memory ";
    public const string FrameTimePrefix = "frame-ms ";
    public const string FailedPrefix = "window-memory-failed ";

    /// <summary>The longest one step may take (a bundle's load on a loaded machine).</summary>
    public static readonly TimeSpan StepLimit = TimeSpan.FromMinutes(3);

    /// <summary>The child's entry: SCENE SECONDS DATA PORT.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 4 || !Scenes.ContainsKey(args[0]))
        {
            Console.Error.WriteLine("usage: " + WindowMemoryCommand.ChildCommand + " menu|city|map|siege|arena SECONDS DATA PORT");
            return 2;
        }
        string scene = args[0];
        var driver = new Driver(scene, TimeSpan.FromSeconds(double.Parse(args[1], CultureInfo.InvariantCulture)), Console.Out);
        Game.Program.started = _ => driver.StepEachFrame("WindowMemoryDriver");
        int logged = 0;
        void Log(LogLevel level, string text)
        {
            if (level != LogLevel.Log && Interlocked.Increment(ref logged) <= 20)
            {
                Console.WriteLine("game-" + level.ToString().ToLowerInvariant() + " " + text.Split('\n')[0]);
            }
        }
        Engine.Debug.MessageLogged += Log;
        int exit = Game.Program.Main(new[] { "--data", args[2], "--server", "127.0.0.1:" + args[3] });
        Engine.Debug.MessageLogged -= Log;
        if (driver.failure != null || !driver.finished)
        {
            Console.WriteLine(FailedPrefix + (driver.failure ?? "the game ended before its time in the scene (exit code " + exit + ")"));
            return 1;
        }
        return exit;
    }


    public sealed class Driver : SteppedRun
    {
        private readonly string _scene;
        private readonly TimeSpan _stay;
        private readonly TextWriter _output;
        private ModeVisits? _visits;
        private readonly List<double> _frames = new();
        private readonly Stopwatch _frameClock = new();

        /// <summary>Called once a frame during the stay: the frame's length joins the stay's.</summary>
        private void Tick()
        {
            if (_frameClock.IsRunning)
            {
                _frames.Add(_frameClock.Elapsed.TotalMilliseconds);
            }
            _frameClock.Restart();
        }

        public Driver(string scene, TimeSpan stay, TextWriter output)
        {
            _scene = scene;
            _stay = stay;
            _output = output;
        }

        protected override IEnumerator Steps()
        {
            foreach (object? s in FrameWaits.Until(() => LuaManager.luaSvr?.mainState != null && LuaManager.mainTable != null, "the scripts", StepLimit))
            {
                yield return s;
            }
            LuaState lua = LuaManager.luaSvr?.mainState ?? throw new InvalidOperationException("no interpreter");
            _visits = new ModeVisits(lua) { stepLimit = StepLimit };
            foreach (object? s in _visits.OpenMenu())
            {
                yield return s;
            }
            int mode = Scenes[_scene];
            if (mode < 0)
            {
                var stay = Stopwatch.StartNew();
                while (stay.Elapsed < _stay)
                {
                    Tick();
                    yield return null;
                }
                Read();
                yield break;
            }
            Stopwatch? inScene = null;
            bool read = false;
            bool Stayed()
            {
                Tick();
                if ((inScene ??= Stopwatch.StartNew()).Elapsed < _stay)
                {
                    return false;
                }
                if (!read)
                {
                    Read();
                    read = true;
                }
                return true;
            }
            foreach (object? s in _visits.Visit(mode, 0, false, Stayed))
            {
                yield return s;
            }
        }

        private void Read()
        {
            _output.WriteLine(ProcessMemory.Read().ToLine(_scene));
            _output.WriteLine(ScriptMemoryPrefix + (LuaManager.luaSvr?.mainState?.memoryBytes ?? 0).ToString(CultureInfo.InvariantCulture));
            _frames.Sort();
            _output.WriteLine(FrameTimePrefix + (_frames.Count > 0 ? _frames[_frames.Count / 2] : 0).ToString("R", CultureInfo.InvariantCulture));
            _output.Flush();
        }

        protected override void End() => _visits?.Dispose();
    }
}
