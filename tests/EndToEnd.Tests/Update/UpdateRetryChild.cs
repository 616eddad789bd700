using System.Globalization;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The child process of the failed-version-check test ("update-retry-child FILE DATA"): runs the
/// sample game headless in this process against a local game server and a local resource server
/// serving the next content version, whose first request of FILE ("VersionTime.txt" or the list) is
/// cut off half-way. When the built-in alert opens it prints "alert open: " and the alert's text and
/// clicks its button as the player does; the game ends 10 frames after the login was answered.
/// </summary>
public static class UpdateRetryChild
{
    public const string Command = "update-retry-child";

    public const string AlertLine = "alert open: ";

    /// <summary>The game's line once the login was answered.</summary>
    public const string LoginLine = "[GameLuaMain] login reply: ";

    /// <summary>Frames after which a game that never got its login answered gives up (it takes about a hundred).</summary>
    public const int MaxFrames = 1500;

    public static int Run(string file, string data)
    {
        using var game = new DevServer.Game.GameServer();
        game.Start();
        using ResourceServer resources = ResourceServer.Start(Path.Combine(AppContext.BaseDirectory, "ResServer"));
        resources.AddFault(file, ResourceFault.Cut, times: 1);
        // What --dev-server does: the scripts' hot update asks this address at start.
        ResManager.instance.resIPAddress = resources.BaseAddress;
        Game.Program.started = loop => new GameObject("AlertDriver").AddComponent<AlertDriver>();
        return Game.Program.Main(new[]
        {
            "--headless", "--data", data, "--frames", "10", "--frames-after", LoginLine,
            "--server", "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Clicks the built-in alert's button a few frames after it opened.</summary>
    public sealed class AlertDriver : Behaviour
    {
        private int _frames;
        private int _alertFrames;

        /// <summary>Runs once the alert is shown, just before its button is clicked.</summary>
        public Action? beforeClick;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            if (++_frames > MaxFrames)
            {
                Console.WriteLine("no login after " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " frames");
                Application.Quit();
                return;
            }
            if (!WinsManager.instance.isWindowShowing(GameAlert.WINDOW_PATH) || WinsManager.instance.GetWin(GameAlert.WINDOW_PATH) is not GameAlert alert)
            {
                _alertFrames = 0;
                return;
            }
            if (++_alertFrames == 5 && alert.Btn != null)
            {
                Console.WriteLine(AlertLine + alert.TxtContent?.text + " [" + alert.ButtonLabel?.text + "]");
                beforeClick?.Invoke();
                UIEventListener.Get(alert.Btn.gameObject).OnClick();
            }
        }
    }
}
