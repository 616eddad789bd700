using System.Globalization;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests;

/// <summary>
/// The child process of the siege battle tests ("siege-battle-child DATA SEED [SHOTS]"): runs the
/// sample game headless in this process (on a frame clock, so the battle runs as fast as the machine
/// allows) against a local game server, with --seed SEED. Once the main menu stands it opens the
/// battle from the menu's "Battle" row as the player does, lets the battle be fought to its end and
/// the winners gather and cheer, then prints what the native side holds and what the result window
/// shows, leaves by the result window's Back button (held pressed a few frames, then clicked), opens the battle again and leaves it by the
/// Escape key. Printed: "mustered VISIT attack troops=N soldiers=N defend troops=N soldiers=N" at each
/// visit's first frame, "standing SIDE troops=N soldiers=N", "result title=... troops=A|D
/// soldiers=A|D seed=..." and, per troop still standing, "distance TROOP mates=D others=D catapults=D
/// need=D catapultNeed=D" (the least horizontal distances of its living soldiers to their mates, to
/// other troops' soldiers and to the catapults, and the least each may be: the two bodies' radii),
/// and "snapshot WHERE: ..." as the mode visits print it. With SHOTS the game runs in its window and
/// the menu before the first visit, the fight, the result, the result with its Back button held down
/// and the menu after the result window's Back are saved as SHOTS/menu.png, fight.png, result.png,
/// "back held.png" and "after 1.png".
/// </summary>
public static class SiegeBattleChild
{
    public const string Command = "siege-battle-child";

    /// <summary>The frame budget: the driver ends the game as soon as it is done.</summary>
    public const int Frames = 30000;

    public const string ResultWindow = "UI/Siege/SiegeResult.prefab";
    public const string HudWindow = "UI/Siege/SiegeHud.prefab";

    /// <summary>Frames the winners get to cheer before the field is measured (their hesitations are shorter).</summary>
    public const int CheerFrames = 90;

    public static int Run(string data, string seed, string? shots)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        return HeadlessGameChild.RunOnManualClock(server, Frames, data, () => new GameObject("SiegeBattleDriver").AddComponent<Driver>().shots = shots,
            // Counted from the menu's opening: the login's wall time on a loaded machine must not eat the budget.
            shots != null, "--seed", seed, "--frames-after", "[GameUI] opening the main menu");
    }

    private static string F(float v) => v == float.MaxValue ? "-" : v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The living troops of a side and their living soldiers.</summary>
    private static IEnumerable<(SiegeTroopBase troop, SiegeArmyBehaviorBase[] soldiers)> Standing(bool attack) =>
        EngineObject.FindObjectsOfType<SiegeTroopBase>()
            .Where(t => !t.isDead && t.isAttack == attack)
            .OrderBy(t => t.gameObject.name, StringComparer.Ordinal)
            .Select(t => (t, t.armyList.Where(a => a != null && !a.isDestroyed && !a.isDead).ToArray()));

    /// <summary>"SIDE troops=N soldiers=N": a side's standing troops and their living soldiers.</summary>
    private static string Side(bool attack)
    {
        var troops = Standing(attack).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{(attack ? "attack" : "defend")} troops={troops.Count} soldiers={troops.Sum(t => t.soldiers.Length)}");
    }

    private static string Sides() => Side(true) + " " + Side(false);

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.z - b.z).magnitude;

    /// <summary>
    /// The least distances of each standing troop's soldiers, as the class summary says: for mates, other
    /// troops' soldiers and catapults, the least horizontal distance between two centres and the least
    /// clearance (that distance less both bodies' radii; 0 or more: the bodies stand apart).
    /// </summary>
    private static IEnumerable<string> Distances()
    {
        var all = Standing(true).Concat(Standing(false)).ToList();
        bool IsCatapult(SiegeTroopBase t) => t.troopType == "catapult";
        foreach ((SiegeTroopBase troop, SiegeArmyBehaviorBase[] soldiers) in all.Where(t => !IsCatapult(t.troop)))
        {
            var least = new Dictionary<string, (float distance, float clearance)>
            {
                ["mates"] = (float.MaxValue, float.MaxValue), ["others"] = (float.MaxValue, float.MaxValue), ["catapults"] = (float.MaxValue, float.MaxValue),
            };
            foreach (SiegeArmyBehaviorBase s in soldiers)
            {
                foreach ((SiegeTroopBase other, SiegeArmyBehaviorBase[] theirs) in all)
                {
                    string group = IsCatapult(other) ? "catapults" : other == troop ? "mates" : "others";
                    foreach (SiegeArmyBehaviorBase o in theirs.Where(o => o != s))
                    {
                        float d = Flat(s.transform.position, o.transform.position);
                        (float distance, float clearance) = least[group];
                        least[group] = (Math.Min(distance, d), Math.Min(clearance, d - troop.armySize - other.armySize));
                    }
                }
            }
            yield return $"distance {troop.gameObject.name} soldiers={soldiers.Length} "
                + string.Join(" ", least.Select(l => $"{l.Key}={F(l.Value.distance)}/{F(l.Value.clearance)}"));
        }
    }

    private static string Label(Component? window, string path)
    {
        Transform? t = window?.transform.Find(path);
        return t?.GetComponent<UILabel>()?.text ?? "(none)";
    }

    /// <summary>Menu, battle to its end, result, back, battle again, Escape, menu.</summary>
    public sealed class Driver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";
        private const int Settle = 60;

        /// <summary>Frames the Back button is held before its shot (its pressed look is a quick tween).</summary>
        private const int HeldFrames = 12;

        public string? shots;

        private string _state = "login";
        private int _visit;
        private int _frames;
        private string? _lastSnapshot;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            Lunex.LuaState? lua = LuaManager.luaSvr?.mainState;
            if (lua == null)
            {
                return;
            }
            bool switching = lua["GameUI.Modes.switching"] != null;
            _frames++;
            switch (_state)
            {
                case "login":
                    if (lua["GameUI.lastReply"] != null && lua["GameUI.OpenMainMenu"] is Lunex.LuaFunction open)
                    {
                        open.call();
                        Next("menu");
                    }
                    return;
                case "menu":
                    // The menu stands once its window shows with its rows, and has stood a while.
                    if (!WinsManager.instance.isWindowShowing(Menu) || switching || WinsManager.instance.GetWin(Menu)?.getChild("Battle") is not { activeInHierarchy: true })
                    {
                        _frames = 0;
                        return;
                    }
                    // ... and what stands has not changed for a while (the frames run faster than the loads).
                    string now = Modes.ModeVisitsChild.Snapshot();
                    if (now != _lastSnapshot)
                    {
                        _lastSnapshot = now;
                        _frames = 0;
                    }
                    if (_frames < Settle)
                    {
                        return;
                    }
                    if (_visit == 2)
                    {
                        Console.WriteLine("snapshot after 2: " + now);
                        Console.WriteLine("siege visits done");
                        Next("quit");
                        return;
                    }
                    string where = _visit == 0 ? "menu" : "after " + _visit;
                    Console.WriteLine("snapshot " + where + ": " + now);
                    Shoot(where);
                    // The row is clicked in the next frame, once this one (and its shot) is drawn.
                    Next("row");
                    return;
                case "row":
                    if (WinsManager.instance.GetWin(Menu)?.getChild("Battle") is { } row && row.activeInHierarchy)
                    {
                        _visit++;
                        UIEventListener.Get(row).OnClick();
                        Next("mode");
                    }
                    return;
                case "mode":
                    if (SceneManager.GetActiveScene().name != "SiegeBattle" || switching)
                    {
                        return;
                    }
                    Console.WriteLine($"mustered {_visit} {Sides()}");
                    Next(_visit == 1 ? "fight" : "leave");
                    return;
                case "fight":
                    if (_frames == 300)
                    {
                        Shoot("fight");
                    }
                    if (_frames % 600 == 0)
                    {
                        Console.WriteLine($"fighting at frame {_frames}: {Sides()}");
                    }
                    if (WinsManager.instance.isWindowShowing(ResultWindow) && lua["GameUI.Modes.modules.SiegeBattle.battle.phase"] as string == "cheer")
                    {
                        Next("cheer");
                    }
                    return;
                case "cheer":
                    if (_frames < CheerFrames)
                    {
                        return;
                    }
                    Report();
                    Shoot("result");
                    Next("back");
                    return;
                case "back":
                    // The way back is taken in the next frame, once this one (and its shot) is drawn: the
                    // Back button is told it is pressed as the UI camera tells it under a held mouse button,
                    // held a few frames (the shot of its pressed look), let go and clicked. (The window's own
                    // pointer, read every frame, would override a simulated one.)
                    if (WinsManager.instance.GetWin(ResultWindow)?.getChild("BackBtn") is { } pressed)
                    {
                        UICamera.Notify(pressed, "OnPress", true);
                    }
                    Next("held");
                    return;
                case "held":
                    if (_frames == HeldFrames)
                    {
                        Shoot("back held");
                    }
                    else if (_frames > HeldFrames && WinsManager.instance.GetWin(ResultWindow)?.getChild("BackBtn") is { } back)
                    {
                        UICamera.Notify(back, "OnPress", false);
                        UIEventListener.Get(back).OnClick();
                        Next("menu");
                    }
                    return;
                case "leave":
                    if (_frames < Settle)
                    {
                        return;
                    }
                    InputSimulation.TapKey(KeyCode.Escape);
                    Next("menu");
                    return;
                case "quit":
                    Application.Quit();
                    Next("done");
                    return;
            }
        }

        private void Next(string state)
        {
            _state = state;
            _frames = 0;
        }

        private static void Report()
        {
            Console.WriteLine("standing " + Side(true));
            Console.WriteLine("standing " + Side(false));
            Component? w = WinsManager.instance.GetWin(ResultWindow);
            Console.WriteLine($"result title={Label(w, "Title")} troops={Label(w, "TroopsRow/Attack")}|{Label(w, "TroopsRow/Defend")}"
                + $" soldiers={Label(w, "SoldiersRow/Attack")}|{Label(w, "SoldiersRow/Defend")} seed={Label(w, "Seed")}");
            foreach (string line in Distances())
            {
                Console.WriteLine(line);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"battle over at {Time.time:0.0} s"));
        }

        private void Shoot(string where)
        {
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                ScreenCapture.CaptureScreenshot(Path.Combine(shots, where + ".png"));
            }
        }
    }
}
