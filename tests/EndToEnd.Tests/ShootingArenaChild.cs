using System.Globalization;
using Engine;
using GameFrameWork;
using Lunex;

namespace EndToEnd.Tests;

/// <summary>
/// The child process of the shooting arena's tests ("shooting-arena-child DATA [SHOTS]"): runs the sample game
/// against a local game server (headless, or in its window with SHOTS), opens the arena from the main menu's
/// "Shooting" row as the player does and plays a round by a fixed input script (<see cref="Script"/>): the hero
/// walks right and stands while the first wave comes up to it, then holds Space while Tab goes through the guns. Every frame it measures the
/// monsters that stand against the hero; at the end it prints what it saw ("arena ..." lines, see
/// <see cref="Driver"/>), leaves by the Escape key, opens the arena again and counts its heroes. With SHOTS it
/// saves a shot with a bullet in flight ("bullet.png") and, with the round held still, the arena empty
/// ("lineup-empty.png") and with a hero, a follower and a crawler standing side by side ("lineup.png"), and
/// prints the window points the shots are read at.
/// </summary>
public static class ShootingArenaChild
{
    public const string Command = "shooting-arena-child";

    /// <summary>The frame budget: the driver ends the game as soon as it is done.</summary>
    public const int Frames = 9000;

    public const string HudWindow = "UI/Arena/ArenaHud.prefab";

    /// <summary>The input script: from a time (seconds after the round opened) a key goes down or up, or is tapped.</summary>
    public static readonly (float at, string action, KeyCode key)[] Script =
    {
        (0.3f, "down", KeyCode.D), (1.3f, "up", KeyCode.D),
        (10f, "down", KeyCode.Space),
        (12f, "tap", KeyCode.Tab), (15f, "tap", KeyCode.Tab), (18f, "tap", KeyCode.Tab),
        (21f, "up", KeyCode.Space),
    };

    /// <summary>Seconds after the round opened when the first visit ends.</summary>
    public const float RoundLength = 22f;

    /// <summary>From this time on the monsters that stand are measured against the hero (it stands still from 1.3 s; the first wave walks up to it).</summary>
    public const float MeasureFrom = 2f;

    public static int Run(string data, string? shots)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        // Frames of a fixed length: the round's script and the monsters' walk and strikes keep their
        // pace however loaded the machine is; the budget counts from the menu's opening.
        return HeadlessGameChild.RunOnManualClock(server, Frames, data, () => new GameObject("ShootingArenaDriver").AddComponent<Driver>().shots = shots, window: shots != null,
            "--frames-after", "[GameUI] opening the main menu");
    }

    /// <summary>A point of the world as window pixels from the middle, y up: "x y".</summary>
    public static string ScreenPoint(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return Whole(p.x - Screen.width / 2f) + " " + Whole(p.y - Screen.height / 2f);
    }

    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays the visits. Lines: "arena ready", "arena gun N: NAME" (the HUD's gun name after N taps of Tab),
    /// "arena spawn NAME on-mesh=BOOL", "arena closest NAME D RANGE" (the least distance from the hero each monster
    /// walked up to by itself, while the hero stood still, within a unit of its range; and its kind's range), "arena flying max N", "arena hits N", "arena hud kills TEXT",
    /// "arena hud health TEXT", "arena round kills N", "arena log errors N" (console errors, among them
    /// "SetDestination" ones), "arena second visit heroes=N followers=N", "arena done".
    /// </summary>
    public sealed class Driver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";

        /// <summary>The folder of the screenshots, or null for none.</summary>
        public string? shots;

        private string _state = "login";
        private float _start;
        private int _step;
        private int _taps;
        private int _visit;
        private int _settle;
        private int _flyingMax;
        private bool _bulletShot;
        private int _lineupStep;
        private readonly Dictionary<string, (float d, float range)> _closest = new();
        private readonly HashSet<MonsterBase> _standing = new();
        private readonly Dictionary<MonsterBase, float> _lastDistance = new();
        private Vector3? _lastHero;
        private readonly List<string> _errors = new();

        public override void Awake()
        {
            DontDestroyOnLoad(gameObject);
            Debug.MessageLogged += Watch;
        }

        public override void OnDestroy() => Debug.MessageLogged -= Watch;

        private void Watch(LogLevel level, string text)
        {
            if (level == LogLevel.Error || text.Contains("SetDestination", StringComparison.Ordinal))
            {
                lock (_errors)
                {
                    _errors.Add(text);
                }
            }
        }

        private static LuaState? Lua => LuaManager.luaSvr?.mainState;

        /// <summary>The round's module table.</summary>
        private static LuaTable? RoundModule => (Lua?["package.loaded"] as LuaTable)?["LuaScript/Arena/ArenaRound.lua"] as LuaTable;

        private static LuaTable? CurrentRound => RoundModule?["current"] as LuaTable;

        public override void Update()
        {
            LuaState? lua = Lua;
            if (lua == null)
            {
                return;
            }
            switch (_state)
            {
                case "login":
                    if (lua["GameUI.lastReply"] != null && lua["GameUI.OpenMainMenu"] is LuaFunction open)
                    {
                        open.call();
                        _state = "menu";
                    }
                    return;
                case "menu":
                    if (WinsManager.instance.GetWin(Menu)?.getChild("Shooting") is { activeInHierarchy: true } row
                        && lua["GameUI.Modes.switching"] == null && ++_settle > 5)
                    {
                        _settle = 0;
                        UIEventListener.Get(row).OnClick();
                        _state = "entering";
                    }
                    return;
                case "entering":
                    if (SceneManager.GetActiveScene().name == "ShootingArena" && lua["GameUI.Modes.switching"] == null && CurrentRound != null
                        && WinsManager.instance.GetWin(HudWindow) is { } hud && hud.getChild("GunName") != null)
                    {
                        _visit++;
                        _start = Time.time;
                        _step = 0;
                        Console.WriteLine("arena ready (visit " + _visit.ToString(CultureInfo.InvariantCulture) + ")");
                        _state = _visit == 1 ? "play" : "count";
                        if (_visit == 1)
                        {
                            Console.WriteLine("arena gun 0: " + HudText("GunName"));
                        }
                    }
                    return;
                case "play":
                    Play(Time.time - _start);
                    return;
                case "lineup":
                    Lineup();
                    return;
                case "leave":
                    InputSimulation.TapKey(KeyCode.Escape);
                    _state = "menu";
                    return;
                case "count":
                    if (++_settle < 30)
                    {
                        return;
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"arena second visit heroes={EngineObject.FindObjectsOfType<HeroHuman>().Length} followers={EngineObject.FindObjectsOfType<AttendantBase>().Length}"));
                    Console.WriteLine("arena done");
                    _state = "quit";
                    return;
                case "quit":
                    Application.Quit();
                    _state = "done";
                    return;
            }
        }

        // The bullets have moved for this frame once every update has run.
        public override void LateUpdate()
        {
            if (_state == "play" && shots != null && !_bulletShot && Input.GetKey(KeyCode.Space))
            {
                ShootBullet();
            }
        }

        private static string HudText(string child) =>
            WinsManager.instance.GetWin(HudWindow)?.getChild(child)?.GetComponent<UILabel>()?.text ?? "(none)";

        private void Play(float t)
        {
            if (_taps > 0 && _step > 0 && Script[_step - 1].action == "tap" && Script[_step - 1].at + 0.3f < t && !_reportedTap)
            {
                Console.WriteLine("arena gun " + _taps.ToString(CultureInfo.InvariantCulture) + ": " + HudText("GunName"));
                _reportedTap = true;
            }
            while (_step < Script.Length && Script[_step].at <= t)
            {
                (float _, string action, KeyCode key) = Script[_step++];
                switch (action)
                {
                    case "down":
                        InputSimulation.PressKey(key);
                        break;
                    case "up":
                        InputSimulation.ReleaseKey(key);
                        break;
                    default:
                        InputSimulation.TapKey(key);
                        _taps++;
                        _reportedTap = false;
                        break;
                }
            }
            Measure(t);
            if (t >= RoundLength)
            {
                Report();
                _state = shots != null ? "lineup" : "leave";
            }
        }

        private bool _reportedTap;

        private void Measure(float t)
        {
            HeroHuman? hero = EngineObject.FindObjectOfType<HeroHuman>();
            if (hero == null)
            {
                return;
            }
            Vector3 h = hero.transform.position;
            bool heroStill = !hero.isImpulse && _lastHero is Vector3 last && (h - last).magnitude < 0.005f;
            foreach (MonsterBase m in EngineObject.FindObjectsOfType<MonsterBase>(true))
            {
                if (!m.isAlive || !m.isInitSkinShow || !m.gameObject.activeInHierarchy)
                {
                    // A monster placed again after its death is a new spawn.
                    _standing.Remove(m);
                    continue;
                }
                if (_standing.Add(m))
                {
                    Console.WriteLine("arena spawn " + m.name + " on-mesh=" + NavMesh.IsOnMesh(m.transform.position));
                }
                float d = Vector3.Distance(new Vector3(m.transform.position.x, 0f, m.transform.position.z), new Vector3(h.x, 0f, h.z));
                // Only a monster's own approach counts: it came nearer while the hero stood still (not shoved by a strike).
                bool approached = heroStill && _lastDistance.TryGetValue(m, out float before) && d < before - 1e-4f;
                _lastDistance[m] = d;
                if (t < MeasureFrom || m.isHitImpluse || !approached)
                {
                    continue;
                }
                if (d <= m.minDistanceFollow + 1f && (!_closest.TryGetValue(m.name, out var c) || d < c.d))
                {
                    _closest[m.name] = (d, m.minDistanceFollow);
                }
            }
            _lastHero = h;
            LuaTable? round = CurrentRound;
            if ((round?["guns"] as LuaTable)?["flying"] is LuaTable flying)
            {
                int n = 0;
                foreach (var _ in flying.pairs())
                {
                    n++;
                }
                _flyingMax = Math.Max(_flyingMax, n);
            }
        }

        private void Report()
        {
            foreach ((string name, (float d, float range)) in _closest.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                Console.WriteLine("arena closest " + name + " " + F(d) + " " + F(range));
            }
            LuaTable? round = CurrentRound;
            Console.WriteLine("arena flying max " + _flyingMax.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("arena hits " + Number(round?["hits"]));
            Console.WriteLine("arena round kills " + Number(round?["kills"]));
            Console.WriteLine("arena hud kills " + HudText("Kills"));
            Console.WriteLine("arena hud health " + HudText("HealthText"));
            lock (_errors)
            {
                Console.WriteLine("arena log errors " + _errors.Count.ToString(CultureInfo.InvariantCulture));
                foreach (string e in _errors.Take(10))
                {
                    Console.WriteLine("arena log error: " + e);
                }
            }
        }

        private static string Number(object? v) => v switch
        {
            double d => ((long)d).ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            null => "0",
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };

        /// <summary>The first frame with a bullet at least 2 units from the hero and 1.5 short of its monster: the shot, and where the bullet is on it.</summary>
        private void ShootBullet()
        {
            Camera? cam = Camera.main;
            HeroHuman? hero = EngineObject.FindObjectOfType<HeroHuman>();
            if (cam == null || hero == null)
            {
                return;
            }
            foreach (BulletBase b in EngineObject.FindObjectsOfType<BulletBase>())
            {
                if (!b.enabled || b.transform.parent != null || b.transform.position.y > 100f)
                {
                    continue;
                }
                Vector3 p = b.transform.position;
                MonsterBase? target = EngineObject.FindObjectsOfType<MonsterBase>().Where(m => m.isAlive)
                    .OrderBy(m => Vector3.Distance(m.transform.position, p)).FirstOrDefault();
                if (Vector3.Distance(p, hero.transform.position) < 2f || target == null || Vector3.Distance(p, target.transform.position) < 1.5f)
                {
                    continue;
                }
                Directory.CreateDirectory(shots!);
                ScreenCapture.CaptureScreenshot(Path.Combine(shots!, "bullet.png"));
                Console.WriteLine("arena shot bullet " + b.bulletType + " at " + ScreenPoint(cam, p));
                Console.WriteLine("arena shot hud health " + HudText("HealthText"));
                Console.WriteLine("arena shot hud gun " + HudText("GunName"));
                _bulletShot = true;
                return;
            }
        }

        /// <summary>Where the hero stands for the still shots: open floor, a pillar on either side ahead.</summary>
        public static readonly Vector3 LineupPoint = new(18f, 0f, 13f);

        /// <summary>The figures of the line-up: template, how tall it is drawn, its place across the floor.</summary>
        public static readonly (string name, float height, float x)[] LineupFigures = { ("Hero", 1.9f, -2.5f), ("Follower", 1.2f, 0f), ("Crawler", 1.2f, 2.5f) };

        /// <summary>
        /// The round held still (no game time passes): the hero taken to <see cref="LineupPoint"/> and the rig left to
        /// settle on it, everything else hidden; the arena shot empty (with the window points of two faces of the
        /// pillar to the left, its south face in the sun and its east face in the shade), then with a hero, a follower
        /// and a crawler standing side by side in profile, each one's feet and top as window points.
        /// </summary>
        private void Lineup()
        {
            Camera? cam = Camera.main;
            GameObject? root = GameObject.Find("ShootingArena");
            HeroHuman? hero = EngineObject.FindObjectOfType<HeroHuman>();
            if (cam == null || root == null)
            {
                return;
            }
            int step = _lineupStep++;
            if (step == 0)
            {
                Time.timeScale = 0f;
                InputSimulation.ReleaseKey(KeyCode.Space);
                foreach (AIUnitBase unit in EngineObject.FindObjectsOfType<AIUnitBase>())
                {
                    unit.gameObject.SetActive(false);
                }
                foreach (BulletBase b in EngineObject.FindObjectsOfType<BulletBase>())
                {
                    b.gameObject.SetActive(false);
                }
                hero!.transform.position = LineupPoint;
            }
            else if (step == 60)
            {
                hero!.gameObject.SetActive(false);
            }
            else if (step == 62)
            {
                ScreenCapture.CaptureScreenshot(Path.Combine(shots!, "lineup-empty.png"));
                Transform pillar = root.transform.Find("Arena/Pillars/Pillar6")!;
                Vector3 c = pillar.position, s = pillar.localScale;
                Console.WriteLine("arena shot pillar south " + ScreenPoint(cam, c + new Vector3(0f, 0f, -s.z / 2f)));
                Console.WriteLine("arena shot pillar east " + ScreenPoint(cam, c + new Vector3(s.x / 2f, 0f, 0f)));
            }
            else if (step == 63)
            {
                Transform templates = root.transform.Find("Templates")!;
                foreach ((string name, float height, float x) in LineupFigures)
                {
                    GameObject copy = Instantiate(templates.Find(name)!.gameObject);
                    copy.name = "Lineup" + name;
                    // Only its look: no steps of its own.
                    foreach (Behaviour behaviour in copy.GetComponents<Behaviour>())
                    {
                        behaviour.enabled = false;
                    }
                    Vector3 at = LineupPoint + new Vector3(x, 0f, 0f);
                    copy.transform.position = at;
                    copy.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
                    Console.WriteLine("arena shot figure " + name + " feet " + ScreenPoint(cam, at) + " top " + ScreenPoint(cam, at + new Vector3(0f, height, 0f)));
                }
            }
            else if (step == 65)
            {
                ScreenCapture.CaptureScreenshot(Path.Combine(shots!, "lineup.png"));
            }
            else if (step == 67)
            {
                Time.timeScale = 1f;
                _state = "leave";
            }
        }
    }
}
