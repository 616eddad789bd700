using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.City;

/// <summary>
/// The child process of the city's way-back tests ("city-back-child WAY DATA"): runs the sample game
/// headless against a local game server with the menu's city row as the stored pick, and once the
/// main city has run a few frames goes back as the player does: WAY "key" releases the Escape key,
/// "button" clicks the city's back button. It prints the scenes loaded and, a few frames later, the
/// active scene and whether the main menu and the back button stand.
/// </summary>
public static class CityBackChild
{
    public const string Command = "city-back-child";

    /// <summary>Frames the game runs in all: the start-up, the login, the city and the way back take well under that.</summary>
    public const int Frames = 500;

    public static int Run(string way, string data)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        MainCityTests.StoreMenuPick(data, "menu_city");
        return HeadlessGameChild.Run(server, Frames, data, () => new GameObject("CityBackDriver").AddComponent<Driver>().way = way);
    }

    /// <summary>Goes back from the city 10 frames after it loaded and reports 10 frames after that.</summary>
    public sealed class Driver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";
        private const string Back = "UI/City/CityBack.prefab";

        public string way = "";

        private int _cityFrames = -1;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            if (_cityFrames < 0)
            {
                if (SceneManager.GetActiveScene().name == "MainCity")
                {
                    _cityFrames = 0;
                }
                return;
            }
            _cityFrames++;
            if (_cityFrames == 10)
            {
                Console.WriteLine("going back by " + way);
                if (way == "key")
                {
                    InputSimulation.TapKey(KeyCode.Escape);
                }
                else
                {
                    GameObject? button = WinsManager.instance.GetWin(Back)?.getChild("BackBtn");
                    Console.WriteLine("back button " + (button == null ? "missing" : "found"));
                    if (button != null)
                    {
                        UIEventListener.Get(button).OnClick();
                    }
                }
            }
            else if (_cityFrames == 20)
            {
                Console.WriteLine("after going back: scene " + SceneManager.GetActiveScene().name + ", main menu shown " + WinsManager.instance.isWindowShowing(Menu)
                    + ", back button shown " + WinsManager.instance.isWindowShowing(Back));
            }
        }
    }
}
