using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests;

/// <summary>
/// The child process of the login and connection tests ("login-child SCENARIO DATA"): runs the sample
/// game headless in this process on a manual clock (each frame a 30th of a second, so the scripts'
/// pauses and limits pass in frames, not in wall time) against a local game server, and plays the
/// scenario as the player and the server would:
/// <list type="bullet">
/// <item>"unreachable": the server's port is closed at start; once the login window shows the failure
/// the server comes up and the window's Retry button is clicked.</item>
/// <item>"name": a name is typed into the login window's field and its button clicked.</item>
/// <item>"stored": the login window of a later start (same DATA), without any input.</item>
/// <item>"drop": at the main menu the server drops the connection; once it is back the server stops,
/// and comes up again after the third failed attempt.</item>
/// <item>"silent": at the main menu the server stops answering; it answers again once the game has
/// dropped the connection.</item>
/// </list>
/// It prints, with the clock's seconds ("at 12.34: "), every "[Connection]" line, every change of the
/// login window's status text and buttons and of the connection indicator, and the scenario's steps.
/// </summary>
public static class LoginChild
{
    public const string Command = "login-child";

    public const string TypedName = "Ada Lovelace";

    /// <summary>Frames in all, a limit only: each scenario quits once it is done (a few thousand frames of a 30th of a second at most).</summary>
    public const int Frames = 20000;

    public const string LoginWin = "UI/Login/LoginWin.prefab";
    public const string MainMenu = "UI/Main/MainMenu.prefab";
    public const string Indicator = "UI/Net/ConnectionIndicator.prefab";

    public static int Run(string scenario, string data)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        if (scenario == "unreachable")
        {
            server.Stop();
        }
        Game.Program.clock = new ManualClock();
        Debug.MessageLogged += (level, text) =>
        {
            if (text.StartsWith("[Connection]", StringComparison.Ordinal))
            {
                Console.WriteLine(At() + text);
            }
            else if (text.StartsWith("[GameLuaMain] login reply", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _loginReplies);
            }
        };
        int exit = HeadlessGameChild.Run(server, Frames, data, () =>
        {
            Driver driver = new GameObject("LoginDriver").AddComponent<Driver>();
            driver.scenario = scenario;
            driver.server = server;
        });
        foreach (DevServer.Game.RecordedRequest r in server.Requests.Where(r => r.Frame.Dest == 1 && r.Frame.Cmd == 1))
        {
            Console.WriteLine("login request " + Encoding.UTF8.GetString(r.Frame.JsonBytes));
        }
        return exit;
    }

    private static int _loginReplies;

    private static string At() => string.Create(CultureInfo.InvariantCulture, $"at {Time.unscaledTime:F2}: ");

    /// <summary>Watches the login window, the main menu and the indicator, and plays the scenario.</summary>
    public sealed class Driver : Behaviour
    {
        public string scenario = "";
        public DevServer.Game.GameServer? server;

        private string _step = "start";
        private string _seen = "";
        private int _logins;
        private int _frames;
        private long _framesSent;
        private float _lastServerWrite;
        private float _stalledAt;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update()
        {
            _frames++;
            AwaitServer();
            if (server!.FramesSent != _framesSent)
            {
                _framesSent = server.FramesSent;
                _lastServerWrite = Time.unscaledTime;
            }
            Report();
            switch (scenario)
            {
                case "unreachable":
                    Unreachable();
                    break;
                case "name":
                    Name();
                    break;
                case "stored":
                    if (Status().StartsWith("Signed in as", StringComparison.Ordinal))
                    {
                        Done();
                    }
                    break;
                case "drop":
                    Drop();
                    break;
                case "silent":
                    Silent();
                    break;
            }
        }

        private void Unreachable()
        {
            if (_step == "start" && Status() == "Cannot reach the game server." && Active(Indicator, "Box"))
            {
                Step("the server comes up; clicking Retry");
                server!.Start(server.Port);
                Click(LoginWin, "RetryBtn");
                _step = "retried";
            }
            else if (_step == "retried" && Status().StartsWith("Signed in as", StringComparison.Ordinal))
            {
                Done();
            }
        }

        private void Name()
        {
            if (_step == "start" && Status().StartsWith("Signed in as", StringComparison.Ordinal))
            {
                UICamera.selectedObject = Child(LoginWin, "NameInput");
                InputSimulation.Type(TypedName);
                _step = "typed";
            }
            else if (_step == "typed" && Child(LoginWin, "NameInput")!.GetComponent<UIInput>()!.value == TypedName)
            {
                Step("typed; clicking Log in");
                Click(LoginWin, "LoginBtn");
                _step = "clicked";
            }
            else if (_step == "clicked" && Status() == "Signed in as " + TypedName)
            {
                Done();
            }
        }

        private void Drop()
        {
            switch (_step)
            {
                case "start" when AtMenu():
                    _logins = Logins();
                    Step("the server drops the connection");
                    server!.DropConnections();
                    _step = "dropped";
                    break;
                case "dropped" when LoggedInAgain():
                    Step(Again() + "; the server stops");
                    _logins = Logins();
                    server!.Stop();
                    _step = "stopped";
                    break;
                case "stopped" when State() == "reconnecting" && Lua("Connection.retries") is double retries && retries >= 3:
                    Step("the server comes up again");
                    server!.Start(server.Port);
                    _step = "restarted";
                    break;
                case "restarted" when LoggedInAgain():
                    Step(Again());
                    Done();
                    break;
            }
        }

        private void Silent()
        {
            switch (_step)
            {
                case "start" when AtMenu():
                    _logins = Logins();
                    Step("the server stops answering");
                    server!.Stall();
                    _stalledAt = Time.unscaledTime;
                    _step = "stalled";
                    break;
                case "stalled" when State() != "online":
                    Step(string.Create(CultureInfo.InvariantCulture, $"dropped {Time.unscaledTime - _lastServerWrite:F2} s after the server last wrote, {Time.unscaledTime - _stalledAt:F2} s after it stopped answering; it answers again"));
                    server!.Release();
                    _step = "released";
                    break;
                case "released" when LoggedInAgain():
                    Step(Again());
                    Done();
                    break;
            }
        }

        /// <summary>Online again, with a login reply since the scenario's last step.</summary>
        private bool LoggedInAgain() => Logins() > _logins && State() == "online";

        private static string Again() => "logged in again; main menu open " + WinsManager.instance.isWindowShowing(MainMenu);

        /// <summary>
        /// The frames run much faster than the wall clock, so a server that takes a few milliseconds
        /// would seem silent for seconds of the game's clock: while a connect or a request waits for a
        /// server that is not told to stall, the frame waits (in wall time) until the outcome is queued.
        /// </summary>
        private void AwaitServer()
        {
            if (server!.IsStalled)
            {
                return;
            }
            bool waiting = State() == "connecting" || Convert.ToDouble(GameGlobalData.instance.getLuaData("WaitingPanelManager.count") ?? 0.0, CultureInfo.InvariantCulture) > 0;
            if (waiting)
            {
                SpinWait.SpinUntil(() => GameFrameWork.Quorvel.SocketConnection.instance.GetResponsesCount > 0, ServerLimit);
            }
        }

        /// <summary>The longest a frame waits for the server.</summary>
        private static readonly TimeSpan ServerLimit = TimeSpan.FromSeconds(30);

        /// <summary>The main menu stands after the first login reply (opened as the menu delay would).</summary>
        private bool AtMenu()
        {
            if (WinsManager.instance.isWindowShowing(MainMenu))
            {
                return _frames > 0;
            }
            if (Lua("GameUI.lastReply") != null && !WinsManager.instance.HasInstance(MainMenu) && Lua("GameUI.OpenMainMenu") is Lunex.LuaFunction open)
            {
                open.call();
            }
            return false;
        }

        /// <summary>Prints what changed on screen: the login window's status and buttons, the indicator.</summary>
        private void Report()
        {
            var seen = new StringBuilder();
            if (WinsManager.instance.isWindowShowing(LoginWin))
            {
                seen.Append("status \"").Append(Status()).Append("\", login button ").Append(Active(LoginWin, "LoginBtn"))
                    .Append(", retry button ").Append(Active(LoginWin, "RetryBtn")).Append(", name field \"").Append(Label(LoginWin, "Text")).Append("\"; ");
            }
            seen.Append("indicator ").Append(Active(Indicator, "Box") ? "\"" + Label(Indicator, "Text") + "\"" : "hidden");
            string text = seen.ToString();
            if (text != _seen)
            {
                _seen = text;
                Console.WriteLine(At() + text);
            }
        }

        private void Step(string text) => Console.WriteLine(At() + "step: " + text);

        private void Done()
        {
            Step("done");
            _step = "done";
            scenario = "";
            Application.Quit();
        }

        private static string State() => Lua("Connection.state") as string ?? "";

        private static int Logins() => Volatile.Read(ref _loginReplies);

        private static string Status() => Label(LoginWin, "Status");

        private static object? Lua(string path) => LuaManager.luaSvr?.mainState?[path];

        private static GameObject? Child(string win, string name) => WinsManager.instance.GetWin(win)?.getChild(name);

        private static bool Active(string win, string name) => Child(win, name)?.activeSelf ?? false;

        private static string Label(string win, string name) => Child(win, name)?.GetComponent<UILabel>()?.text ?? "";

        private static void Click(string win, string name)
        {
            GameObject? target = Child(win, name);
            Console.WriteLine(At() + "clicking " + name + (target == null ? " (missing)" : ""));
            if (target != null)
            {
                UIEventListener.Get(target).OnClick();
            }
        }
    }
}
