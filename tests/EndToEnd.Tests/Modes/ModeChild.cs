using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Modes;

/// <summary>
/// The child process of the mode tests ("mode-child ROW DATA"): runs the sample game headless in this
/// process against a local game server, opens the main menu through its script once the login has
/// been answered, clicks the menu row ROW as the user does, runs a while and prints the scenes loaded
/// and the requests the server received ("request DEST/CMD BODY").
/// </summary>
public static class ModeChild
{
    public const string Command = "mode-child";

    /// <summary>Frames the game runs in all: the start-up, the login and the mode's first frames take well under that.</summary>
    public const int Frames = 400;

    public static int Run(string row, string data)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        int exit = HeadlessGameChild.Run(server, Frames, data, () => new GameObject("MenuRowDriver").AddComponent<MenuRowDriver>().row = row);
        foreach (DevServer.Game.RecordedRequest r in server.Requests)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"request {r.Frame.Dest}/{r.Frame.Cmd} {Encoding.UTF8.GetString(r.Frame.JsonBytes)}"));
        }
        return exit;
    }

    /// <summary>Opens the main menu after the login reply and clicks one of its rows a few frames later.</summary>
    public sealed class MenuRowDriver : Behaviour
    {
        private const string Menu = "UI/Main/MainMenu.prefab";

        public string row = "";

        /// <summary>Called right after the row's click, in the same frame.</summary>
        public Action? clicked;

        private int _menuFrames = -1;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            Lunex.LuaState? lua = LuaManager.luaSvr?.mainState;
            if (lua == null || _menuFrames < -1)
            {
                return;
            }
            if (_menuFrames == -1)
            {
                if (lua["GameUI.lastReply"] != null && lua["GameUI.OpenMainMenu"] is Lunex.LuaFunction open)
                {
                    open.call();
                    _menuFrames = 0;
                }
                return;
            }
            var menu = WinsManager.instance.GetWin(Menu);
            if (menu != null && ++_menuFrames == 5)
            {
                GameObject? target = menu.getChild(row);
                Console.WriteLine("clicking the menu row " + row + (target == null ? " (missing)" : ""));
                if (target != null)
                {
                    UIEventListener.Get(target).OnClick();
                    clicked?.Invoke();
                }
                _menuFrames = -2;
            }
        }
    }
}
