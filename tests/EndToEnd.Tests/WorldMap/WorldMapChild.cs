using System.Globalization;
using Engine;
using GameFrameWork;
using Lunex;

namespace EndToEnd.Tests.WorldMap;

/// <summary>
/// The child process of the world-map tests ("world-map-child headless|window DATA SHOTS STEPS"):
/// runs the sample game in this process against a local game server (the dev server's map), and
/// once the login has been answered switches to the world-map mode through the scene manager as the
/// mode registry does (its scene table wrapped as the scene object of "WorldMap.scene"). Then it runs STEPS,
/// separated by ";":
/// <list type="bullet">
/// <item>"replies": runs frames until the map waits on no request (at most 600);</item>
/// <item>"frames:N": runs N frames;</item>
/// <item>"drag:DX:DY": a left-button drag of (DX, DY) window pixels from the middle of the window, in
/// four moves, as the mouse makes it (headless only: the window's own pointer wins there);</item>
/// <item>"pan:DX:DY": the same drag through the map's view;</item>
/// <item>"wheel:N": N wheel notches (up is positive);</item>
/// <item>"shot:NAME": saves SHOTS/NAME.png at the end of the frame (window only);</item>
/// <item>"report:NAME": prints the view and what the map shows ("view NAME x y size", "shown NAME
/// quads Q labels L lines M tiles T", "label NAME TEXT|SX|SY" with window pixels from the lower
/// left, "line NAME SX0|SY0|SX1|SY1|LINETYPE");</item>
/// <item>"leave": switches to the menu's scene and prints what is left of the map and the command
/// waits still open ("left ...");</item>
/// <item>"stall" / "release": the server holds its replies back from now on / sends them (30 frames);</item>
/// <item>"late": sends a map-move request (with no map open) and runs 90 frames.</item>
/// </list>
/// It prints "steps done" and quits; then every map-move request the server received ("request JSON").
/// </summary>
public static class WorldMapChild
{
    public const string Command = "world-map-child";

    /// <summary>The scene's name for the scene manager: its file name, as the start scene's is.</summary>
    public const string Scene = "WorldMap.scene";

    /// <summary>Frames the game may run in all.</summary>
    public const int Frames = 4000;

    public static int Run(string mode, string data, string shots, string steps)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        Directory.CreateDirectory(shots);
        bool window = mode == "window";
        Game.Program.started = loop =>
        {
            Driver d = new GameObject("WorldMapDriver").AddComponent<Driver>();
            d.steps = new Queue<string>(steps.Split(';', StringSplitOptions.RemoveEmptyEntries));
            d.shots = shots;
            d.window = window;
            d.server = server;
        };
        var args = new List<string>
        {
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data", data,
            "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
        };
        if (!window)
        {
            args.Insert(0, "--headless");
        }
        int exit = Game.Program.Main(args.ToArray());
        foreach (DevServer.Game.RecordedRequest r in server.Requests.Where(r => r.Frame.Dest == DevServer.Game.SampleWorldMap.WorldMapModule))
        {
            Console.WriteLine("request " + System.Text.Encoding.UTF8.GetString(r.Frame.JsonBytes));
        }
        return exit;
    }

    public sealed class Driver : Behaviour
    {
        public Queue<string> steps = new();
        public string shots = "";
        public bool window;
        public DevServer.Game.GameServer? server;

        private bool _opened;
        private int _wait;
        private string? _shot;
        private readonly Queue<Action> _moves = new();

        public override void Awake() => DontDestroyOnLoad(gameObject);

        private static LuaState? Lua => LuaManager.luaSvr?.mainState;

        private static object? Eval(string chunk) => Lua!.doString(chunk);

        public override void Update()
        {
            LuaState? lua = Lua;
            if (lua == null)
            {
                return;
            }
            if (!_opened)
            {
                if (lua["GameUI.lastReply"] == null || LevelManager.instance.isSceneChange)
                {
                    return;
                }
                _opened = true;
                Eval("WinsManager.instance:CloseWin(GameUI.LOGIN_WIN, false)");
                var table = (LuaTable)Eval("return (require 'LuaScript/Modes/WorldMap.lua')")!;
                _ = new LuaScene(table, Scene);
                Console.WriteLine("switching to the world map");
                LevelManager.instance.LoadLevel(Scene, null, false);
                _wait = -1;
                return;
            }
            if (_wait == -1)
            {
                // Until the map has opened (the scene switch runs over a few frames).
                if (Eval("local m = require('LuaScript/Modes/WorldMap.lua').map; return m ~= nil") is true)
                {
                    _wait = 0;
                }
                return;
            }
            if (_moves.Count > 0)
            {
                _moves.Dequeue()();
                return;
            }
            if (_wait > 0)
            {
                _wait--;
                return;
            }
            if (_waitReplies > 0)
            {
                _waitReplies--;
                if (Eval("local m = require('LuaScript/Modes/WorldMap.lua').map; return m == nil or next(m.pending) == nil") is not true)
                {
                    return;
                }
                _waitReplies = 0;
            }
            if (steps.Count == 0)
            {
                Console.WriteLine("steps done");
                Application.Quit();
                steps.Enqueue("frames:1000");
                return;
            }
            Step(steps.Dequeue());
        }

        private int _waitReplies;

        private void Step(string step)
        {
            string[] p = step.Split(':');
            Console.WriteLine("step " + step);
            switch (p[0])
            {
                case "replies":
                    _waitReplies = 600;
                    break;
                case "frames":
                    _wait = Int(p[1]);
                    break;
                case "drag":
                    Drag(Int(p[1]), Int(p[2]));
                    break;
                case "pan":
                    Eval(string.Create(CultureInfo.InvariantCulture, $"require('LuaScript/Modes/WorldMap.lua').map.view:DragBy({Int(p[1])}, {Int(p[2])})"));
                    _wait = 2;
                    break;
                case "wheel":
                    InputSimulation.Scroll(new Vector2(0, Int(p[1])));
                    _wait = 2;
                    break;
                case "shot":
                    _shot = Path.Combine(shots, p[1] + ".png");
                    break;
                case "report":
                    Report(p[1]);
                    break;
                case "leave":
                    LevelManager.instance.LoadLevel("Menu.scene", null, false);
                    _moves.Enqueue(() => { });
                    _wait = 20;
                    steps = new Queue<string>(new[] { "left" }.Concat(steps));
                    break;
                case "left":
                    Left();
                    break;
                case "stall":
                    server!.Stall();
                    break;
                case "release":
                    server!.Release();
                    _wait = 30;
                    break;
                case "late":
                    // A map-move request through the scripts' own path, answered while no map is open.
                    Eval("local ids = System.Collections.ArrayList(); ids:Add((200 << 16) | 100); "
                        + "GameFrameWork.LuaManager.SimpleInstrSend(20, 1, { k = 99, x = 200, y = 100, coordIds = ids }, nil, false, 0)");
                    _wait = 90;
                    break;
            }
        }

        // Press in the middle, four moves, release: one event a frame.
        private void Drag(int dx, int dy)
        {
            var middle = new Vector2(640, 360);
            _moves.Enqueue(() => { InputSimulation.MovePointer(middle); InputSimulation.PressButton(0); });
            for (int i = 1; i <= 4; i++)
            {
                Vector2 at = middle + new Vector2(dx * i / 4f, dy * i / 4f);
                _moves.Enqueue(() => InputSimulation.MovePointer(at));
            }
            _moves.Enqueue(() => InputSimulation.ReleaseButton(0));
            _wait = 2;
        }

        private void Report(string name)
        {
            Camera cam = GameObject.Find("MapCamera")!.GetComponent<Camera>()!;
            Vector3 c = cam.transform.position;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"view {name} {c.x:0.###} {c.y:0.###} {cam.orthographicSize:0.###} {cam.aspect:0.####}"));
            int Active<T>() where T : Component => FindObjectsOfType<T>().Count(q => q.gameObject.activeInHierarchy);
            var labels = FindObjectsOfType<TextRenderer>().Where(t => t.gameObject.activeInHierarchy && t.transform.parent?.name == "Label").ToList();
            var lines = FindObjectsOfType<LineSegmentSetting>().Where(l => l.gameObject.activeInHierarchy).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"shown {name} quads {Active<QuadSprite>() - lines.Count} labels {labels.Count} lines {lines.Count} tiles {Active<QuadTile>()}"));
            foreach (TextRenderer t in labels)
            {
                Vector3 s = cam.WorldToScreenPoint(t.transform.position);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"label {name} {t.text}|{s.x:0}|{s.y:0}"));
            }
            foreach (LineSegmentSetting l in lines)
            {
                Vector3 a = cam.WorldToScreenPoint(new Vector3(l.StartCell.x, -0.5f * l.StartCell.y, 0));
                Vector3 b = cam.WorldToScreenPoint(new Vector3(l.EndCell.x, -0.5f * l.EndCell.y, 0));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"line {name} {a.x:0}|{a.y:0}|{b.x:0}|{b.y:0}|{l.LineType}"));
            }
        }

        private static void Left()
        {
            Console.WriteLine("left scene " + SceneManager.GetActiveScene().name
                + " camera " + (GameObject.Find("MapCamera") != null)
                + " quads " + FindObjectsOfType<QuadSprite>(true).Length
                + " tiles " + FindObjectsOfType<QuadTile>(true).Length
                + " texts " + FindObjectsOfType<TextRenderer>(true).Count(t => t.transform.parent?.name == "Label")
                + " lines " + FindObjectsOfType<LineSegmentSetting>(true).Length
                + " fog " + FindObjectsOfType<FogElementSetting>(true).Length
                + " ticked " + WorldMapUpdateManager.behaviourList.Count
                + " atlas " + WorldMapBaseQuad.configTable.ContainsKey("WorldMapAtlas")
                + " updates " + (Eval("return require('LuaScript/Modes/WorldMap.lua').map == nil") is true ? "none" : "map")
                + " waits " + Convert.ToInt32(GameGlobalData.instance.getLuaData("WaitingPanelManager.count"), CultureInfo.InvariantCulture));
        }

        public override void LateUpdate()
        {
            if (_shot != null)
            {
                if (window)
                {
                    ScreenCapture.CaptureScreenshot(_shot);
                }
                _shot = null;
            }
        }

        private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
