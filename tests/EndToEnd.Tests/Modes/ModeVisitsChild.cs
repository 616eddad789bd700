using System.Globalization;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Modes;

/// <summary>
/// The child process of the mode visit tests ("mode-visits-child DATA [SHOTS]"): runs the sample game
/// headless in this process against a local game server and, once the main menu stands, opens every
/// mode twice from its menu row as the player does, going back once by the mode's Back button and once
/// by the Escape key. It prints what stands at each point ("snapshot WHERE: objects=N cameras=N inputs=N
/// workers=N bundles=N pooled=N"), in each mode also the heroes and whether the Back button shows, then ends the
/// game. With SHOTS the game runs in its window and each point is also saved as SHOTS/WHERE.png.
/// </summary>
public static class ModeVisitsChild
{
    public const string Command = "mode-visits-child";

    /// <summary>The frame budget of the run: the driver ends the game as soon as its visits are done.</summary>
    public const int Frames = 6000;

    /// <summary>The visits: the menu row (a path "Row/SubRow" through a window the row opens), the mode's scene, the way back.</summary>
    public static readonly (string row, string scene, string way)[] Visits =
    {
        ("City", "MainCity", "button"), ("City", "MainCity", "key"),
        ("World", "WorldMap", "button"), ("World", "WorldMap", "key"),
        ("Battle", "SiegeBattle", "key"), ("Battle", "SiegeBattle", "button"),
        ("Shooting", "ShootingArena", "button"), ("Shooting", "ShootingArena", "key"),
        ("Samples/HudRow", "UIHud", "key"), ("Samples/HudRow", "UIHud", "button"),
    };

    public static int Run(string data, string? shots)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        return HeadlessGameChild.Run(server, Frames, data, () => new GameObject("ModeVisitsDriver").AddComponent<Driver>().shots = shots, window: shots != null);
    }

    /// <summary>The file a point of the visits is saved in ("menu", "in MainCity 1 by button", ...).</summary>
    public static string ShotFile(string shots, string where) => Path.Combine(shots, where.Replace(' ', '-') + ".png");

    /// <summary>What stands now: objects, cameras, input takers and worker-thread components.</summary>
    public static string Snapshot()
    {
        GameObject[] all = EngineObject.FindObjectsOfType<GameObject>(true);
        int objects = all.Length;
        if (Environment.GetEnvironmentVariable("MODE_VISITS_DUMP") == "1")
        {
            Console.WriteLine("objects: " + string.Join(",", all.Select(g => g.transform.parent == null ? g.name : g.transform.parent.name + "/" + g.name)));
        }
        // Input takers: event-bus registrations, the scripts' per-frame owners (they get the Escape key),
        // UI listeners and on-screen sticks.
        int inputs = EventManager.instance.registrationCount + FrameOwners()
            + EngineObject.FindObjectsOfType<UIEventListener>(true).Length + EngineObject.FindObjectsOfType<VirtualStick>(true).Length;
        int workers = ThreadMonoBehavior._monos.Count + ThreadMonoBehavior._updateList.Count + TravexPlayerMono.Monos.Length;
        int bundles = AssetBundle.GetAllLoadedAssetBundles().Count();
        // Objects kept by the framework's static pools (the siege battle's projectiles).
        int pooled = SiegeBulletBase._bulletBuff.Values.Sum(p => p.Count) + SiegeBulletBase._bulletSrcMap.Count;
        if (Environment.GetEnvironmentVariable("MODE_VISITS_DUMP") == "1")
        {
            Console.WriteLine("bundles: " + string.Join(",", AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name)));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"objects={objects} cameras={Camera.allCamerasCount} inputs={inputs} workers={workers} bundles={bundles} pooled={pooled}");
    }

    private static int FrameOwners()
    {
        object? count = (LuaManager.mainTable?["FrameOwnerCount"] as Lunex.LuaFunction)?.call();
        return count is double d ? (int)d : count is long l ? (int)l : -1;
    }

    /// <summary>Walks through <see cref="Visits"/>: menu, row, mode, back, menu, and so on.</summary>
    public sealed class Driver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";
        private const string ModeWindow = "UI/Modes/ModeWin.prefab";

        /// <summary>Frames each screen stands before it is looked at.</summary>
        private const int Settle = 30;

        /// <summary>The folder of the screenshots, or null for none.</summary>
        public string? shots;

        private int _visit = -1;
        private string _state = "menu";
        private int _frames;
        private int _rowStep;
        private bool _menuAsked;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            Lunex.LuaState? lua = LuaManager.luaSvr?.mainState;
            if (lua == null)
            {
                return;
            }
            if (!_menuAsked)
            {
                // The login reply leaves the login window standing: open the menu as its button would.
                if (lua["GameUI.lastReply"] != null && lua["GameUI.OpenMainMenu"] is Lunex.LuaFunction open)
                {
                    open.call();
                    _menuAsked = true;
                }
                return;
            }
            bool switching = lua["GameUI.Modes.switching"] != null;
            switch (_state)
            {
                case "menu":
                    if (!WinsManager.instance.isWindowShowing(Menu) || switching || ++_frames < Settle)
                    {
                        return;
                    }
                    Shoot(_visit < 0 ? "menu" : "after " + Name(_visit));
                    Console.WriteLine("snapshot " + (_visit < 0 ? "menu" : "after " + Name(_visit)) + ": " + Snapshot());
                    if (++_visit >= Visits.Length)
                    {
                        // The game ends in the next frame, once this one (and its shot) is drawn.
                        Console.WriteLine("visits done");
                        _state = "quit";
                        return;
                    }
                    _state = "row";
                    _rowStep = 0;
                    _frames = 0;
                    return;
                case "row":
                    ClickRow();
                    return;
                case "quit":
                    Application.Quit();
                    _state = "done";
                    return;
                case "mode":
                    if (SceneManager.GetActiveScene().name != Visits[_visit].scene || switching || ++_frames < Settle)
                    {
                        return;
                    }
                    GameObject? back = WinsManager.instance.GetWin(ModeWindow)?.getChild("BackBtn");
                    Shoot("in " + Name(_visit));
                    Console.WriteLine("snapshot in " + Name(_visit) + ": " + Snapshot()
                        + string.Create(CultureInfo.InvariantCulture, $" heroes={EngineObject.FindObjectsOfType<HeroHuman>().Length}")
                        + " back=" + (back != null && back.activeInHierarchy));
                    // The way back is taken in the next frame, once this one (and its shot) is drawn.
                    _state = "leave";
                    return;
                case "leave":
                    if (Visits[_visit].way == "key")
                    {
                        InputSimulation.TapKey(KeyCode.Escape);
                    }
                    else if (WinsManager.instance.GetWin(ModeWindow)?.getChild("BackBtn") is { } button)
                    {
                        UIEventListener.Get(button).OnClick();
                    }
                    _state = "menu";
                    _frames = 0;
                    return;
            }
        }

        // The frame being drawn goes to the file once it is drawn.
        private void Shoot(string where)
        {
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                ScreenCapture.CaptureScreenshot(ShotFile(shots, where));
            }
        }

        private static string Name(int visit) =>
            Visits[visit].scene + " " + (visit % 2 + 1).ToString(CultureInfo.InvariantCulture) + " by " + Visits[visit].way;

        // Clicks the row's path one window at a time: each step waits for the window the last click opened.
        private void ClickRow()
        {
            string[] path = Visits[_visit].row.Split('/');
            var window = _rowStep == 0 ? WinsManager.instance.GetWin(Menu) : WinsManager.instance.GetWin("UI/Samples/UISamples.prefab");
            GameObject? row = window?.getChild(path[_rowStep]);
            if (row == null || !row.activeInHierarchy)
            {
                return;
            }
            UIEventListener.Get(row).OnClick();
            if (++_rowStep == path.Length)
            {
                _state = "mode";
                _frames = 0;
            }
        }
    }
}
