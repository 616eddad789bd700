using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.City;

/// <summary>
/// The child process of the modes' way-back tests ("mode-back-child ROW SCENE DATA"): runs the sample
/// game headless against a local game server with the menu row ROW as the stored pick, and once the
/// mode's scene SCENE has run a while releases the Escape key as the player does. A few frames later it
/// prints whether the mode's scene is still loaded, the active scene and whether the main menu stands;
/// then it clicks the mode's row again and, once the mode has run a while, says whether it is loaded.
/// </summary>
public static class ModeBackChild
{
    public const string Command = "mode-back-child";

    /// <summary>Frames the game runs in all: the start-up, the login, the mode and the way back take well under that.</summary>
    public const int Frames = 500;

    public static int Run(string row, string scene, string data)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        MainCityTests.StoreMenuPick(data, row);
        return HeadlessGameChild.Run(server, Frames, data, () =>
        {
            Driver d = new GameObject("ModeBackDriver").AddComponent<Driver>();
            d.scene = scene;
            // The row's object is named after its key: "menu_battle" is "Battle".
            string name = row["menu_".Length..];
            d.rowObject = char.ToUpperInvariant(name[0]) + name[1..];
        });
    }

    /// <summary>Releases Escape 30 frames after the mode's scene loaded, reports 20 frames after that, opens the mode again 10 later.</summary>
    public sealed class Driver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";

        public string scene = "";
        public string rowObject = "";

        private int _modeFrames = -1;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            if (_modeFrames < 0)
            {
                if (SceneManager.GetSceneByName(scene) != null)
                {
                    _modeFrames = 0;
                }
                return;
            }
            _modeFrames++;
            if (_modeFrames == 30)
            {
                Console.WriteLine("going back by key");
                InputSimulation.TapKey(KeyCode.Escape);
            }
            else if (_modeFrames == 50)
            {
                Console.WriteLine("after going back: mode scene loaded " + (SceneManager.GetSceneByName(scene) != null) + ", active scene "
                    + SceneManager.GetActiveScene().name + ", main menu shown " + WinsManager.instance.isWindowShowing(Menu));
            }
            else if (_modeFrames == 60)
            {
                GameObject? row = WinsManager.instance.GetWin(Menu)?.getChild(rowObject);
                Console.WriteLine("opening again: row " + (row == null ? "missing" : "found"));
                if (row != null)
                {
                    UIEventListener.Get(row).OnClick();
                }
            }
            else if (_modeFrames == 120)
            {
                Console.WriteLine("after coming again: mode scene loaded " + (SceneManager.GetSceneByName(scene) != null));
            }
        }
    }
}
