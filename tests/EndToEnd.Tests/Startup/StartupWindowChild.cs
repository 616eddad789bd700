using System.Globalization;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Startup;

/// <summary>
/// The child process of the start-up window tests ("startup-window-child MODE DATA SHOTS"): runs the
/// sample game in its real window in this process from the data folder DATA and saves screenshots
/// into SHOTS at moments it holds still, printing for each a <see cref="ShotLine"/> with what the
/// start-up window was told and shows in that frame.
/// <list type="bullet">
/// <item><see cref="Progress"/>: the first-run install decodes one archive at a time and is held
/// (its component disabled) at its first decode report of at least <see cref="InstallHoldAt"/>;
/// once the bar has caught up the shot "install" is taken and the install goes on. The hot update
/// then runs against a local resource server that stalls every content file halfway; once the
/// reports have stayed the same for <see cref="SteadyFrames"/> frames the shot "update" is taken.</item>
/// <item><see cref="NoSpace"/>: the install needs more free space than any disk has; once the
/// built-in alert has shown for <see cref="SteadyFrames"/> frames the shot "alert" is taken, with the
/// alert's texts and the window rectangles of its box, message and button.</item>
/// </list>
/// </summary>
public static class StartupWindowChild
{
    public const string Command = "startup-window-child";

    public const string Progress = "progress";

    public const string NoSpace = "no-space";

    /// <summary>"SHOT name key=value ...": one line per screenshot, values in the invariant culture.</summary>
    public const string ShotLine = "SHOT ";

    /// <summary>The decode report (a share of the whole install) at which the install is held.</summary>
    public const float InstallHoldAt = 0.2f;

    /// <summary>Frames a held state must last before its shot.</summary>
    public const int SteadyFrames = 20;

    /// <summary>Frames after which the child gives up (the test then misses its shot lines).</summary>
    public const int FrameLimit = 3000;

    public static int Run(string mode, string data, string shots)
    {
        Directory.CreateDirectory(shots);
        ResourceServer? server = null;
        if (mode == Progress)
        {
            // One decode job at a time: the share reported grows by at most one archive between frames.
            DecompressPackage.OneJobBelowBytes = long.MaxValue;
            // A stalled transfer is held for the whole run instead of being restarted after its stall window.
            DownRequest.STALL_SECONDS = float.MaxValue;
            server = ResourceServer.Start(Path.Combine(AppContext.BaseDirectory, Game.Program.ResServerFolder));
            foreach (string file in ContentFiles(server.Root))
            {
                server.AddFault(file, ResourceFault.Stall);
            }
        }
        else if (mode == NoSpace)
        {
            DecompressPackage.MinFreeBytes = long.MaxValue;
        }
        else
        {
            Console.Error.WriteLine("unknown mode " + mode);
            return 2;
        }
        Game.Program.started = loop =>
        {
            // The built-in start-up texts follow the device's language; the expected ones are English.
            Application.systemLanguage = SystemLanguage.English;
            if (server != null)
            {
                ResManager.instance.resIPAddress = server.BaseAddress;
            }
            var driver = new GameObject("StartupWindowDriver").AddComponent<Driver>();
            driver.mode = mode;
            driver.shots = shots;
            driver.server = server;
        };
        int exit = Game.Program.Main(new[] { "--no-dev-server", "--data", data, "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture) });
        if (server != null)
        {
            server.ReleaseStalls();
            server.Dispose();
        }
        return exit;
    }

    // The files of the server folder the update fetches: all but the version stamp and the resource lists.
    private static IEnumerable<string> ContentFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != "VersionTime.txt" && !f.StartsWith("Version_", StringComparison.Ordinal) && !f.StartsWith('.'));

    /// <summary>Holds the start-up at the moments of the shots and takes them.</summary>
    public sealed class Driver : Behaviour
    {
        public string mode = "";
        public string shots = "";
        public ResourceServer? server;

        private object?[]? _lastReport;
        private object?[]? _heldReport;
        private string _phase = "install";
        private string _seen = "";
        private int _steady;
        private bool _quit;

        public override void Awake()
        {
            DontDestroyOnLoad(gameObject);
            EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, OnProgress, null, null);
        }

        private void OnProgress(object? pSelf, string type, object?[]? args)
        {
            if (args is not { Length: 4 })
            {
                return;
            }
            _lastReport = args;
            int stage = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
            float value = Convert.ToSingle(args[1], CultureInfo.InvariantCulture);
            if (mode == Progress && _phase == "install" && _heldReport == null && stage == 7 && args[3] is false
                && value >= InstallHoldAt && value < 1f && DecompressPackage.instance != null)
            {
                DecompressPackage.instance.enabled = false;
                _heldReport = args;
            }
        }

        public override void LateUpdate()
        {
            if (_quit)
            {
                Application.Quit();
                return;
            }
            if (mode == NoSpace)
            {
                HoldAlert();
                return;
            }
            var window = WinsManager.instance.GetWin(GameStart.GAME_START_CONTENT_PREFAB) as GameStartProgress;
            if (window == null)
            {
                return;
            }
            if (_phase == "install")
            {
                // Held: nothing reports any more; the bar catches up with the report.
                if (_heldReport != null && window.curProgress == window.targetProgress && ++_steady >= SteadyFrames)
                {
                    Shoot("install", _heldReport, window);
                    _phase = "update";
                    _steady = 0;
                    DecompressPackage.instance!.enabled = true;
                }
                return;
            }
            if (_phase != "update" || _lastReport == null || Convert.ToInt32(_lastReport[0], CultureInfo.InvariantCulture) != 3
                || !server!.Requests.Any(r => r.StartsWith("/AB", StringComparison.Ordinal) || r.StartsWith("/CustomDatas", StringComparison.Ordinal)))
            {
                return;
            }
            // The transfers are stalled: once the reports stay the same and the bar has caught up, the shot.
            string seen = string.Join(",", _lastReport.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)));
            _steady = seen == _seen && window.curProgress == window.targetProgress ? _steady + 1 : 0;
            _seen = seen;
            if (_steady >= SteadyFrames)
            {
                Shoot("update", _lastReport, window);
                _phase = "done";
                _quit = true;
            }
        }

        private void HoldAlert()
        {
            if (WinsManager.instance.GetWin(GameAlert.WINDOW_PATH) is not GameAlert alert || !WinsManager.instance.isWindowShowing(GameAlert.WINDOW_PATH))
            {
                return;
            }
            if (++_steady < SteadyFrames)
            {
                return;
            }
            string file = Path.Combine(shots, "alert.png");
            ScreenCapture.CaptureScreenshot(file);
            Console.WriteLine(ShotLine + "alert file=" + file
                + " text=" + Uri.EscapeDataString(alert.TxtContent?.text ?? "")
                + " button=" + Uri.EscapeDataString(alert.ButtonLabel?.text ?? "")
                + " box=" + Rect(alert.transform.Find("Box")?.GetComponent<UIWidget>())
                + " message=" + Rect(alert.TxtContent)
                + " btn=" + Rect(alert.Btn));
            _quit = true;
        }

        private void Shoot(string name, object?[] report, GameStartProgress window)
        {
            string file = Path.Combine(shots, name + ".png");
            ScreenCapture.CaptureScreenshot(file);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ShotLine}{name} file={file} stage={report[0]} value={Convert.ToSingle(report[1], CultureInfo.InvariantCulture):R} weight={Convert.ToSingle(report[2], CultureInfo.InvariantCulture):R} target={window.targetProgress:R} shown={window.curProgress:R}"));
        }

        // A widget's rectangle in window pixels from the middle, y up: "x0,y0,x1,y1".
        private static string Rect(UIWidget? widget)
        {
            Camera? camera = CameraManager.instance.ui_camera;
            if (widget == null || camera == null)
            {
                return "none";
            }
            Vector3[] corners = widget.worldCorners;
            Vector3 a = camera.WorldToScreenPoint(corners[0]);
            Vector3 b = camera.WorldToScreenPoint(corners[2]);
            float cx = Screen.width / 2f, cy = Screen.height / 2f;
            return string.Create(CultureInfo.InvariantCulture,
                $"{MathF.Round(a.x - cx)},{MathF.Round(a.y - cy)},{MathF.Round(b.x - cx)},{MathF.Round(b.y - cy)}");
        }
    }
}
