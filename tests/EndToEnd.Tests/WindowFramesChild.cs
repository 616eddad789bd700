using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// A child process that runs a scene of an app package in the game's real window on a manual clock
/// (every frame advances the game's time by one frame length exactly, however long it took) and saves
/// a screenshot at each of the given frames ("window-frames-child PACKAGE SCENE DATA SHOTS F1,F2,...":
/// SHOTS/frame-F.png), then ends. For window tests whose pictures depend on the game's time.
/// </summary>
public static class WindowFramesChild
{
    public const string Command = "window-frames-child";

    public static string ShotFile(string shots, int frame) => Path.Combine(shots, "frame-" + frame.ToString(CultureInfo.InvariantCulture) + ".png");

    public static int Run(string package, string scene, string data, string shots, string frames)
    {
        Directory.CreateDirectory(shots);
        int[] at = frames.Split(',').Select(f => int.Parse(f, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
        Game.Program.clock = new ManualClock();
        Game.Program.started = _ => new GameObject("ShotTaker").AddComponent<ShotTaker>().Set(shots, at);
        return Game.Program.Main(new[]
        {
            "--no-dev-server", "--content", package, "--scene", scene, "--data", data, "--frames", (at.Max() + 1).ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Counts the frames from the first one (1) and saves the screen at the end of the chosen ones.</summary>
    public sealed class ShotTaker : Behaviour
    {
        private string _shots = "";
        private HashSet<int> _frames = new();
        private int _frame;

        public void Set(string shots, IEnumerable<int> frames)
        {
            _shots = shots;
            _frames = frames.ToHashSet();
        }

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void LateUpdate()
        {
            _frame++;
            if (_frames.Contains(_frame))
            {
                ScreenCapture.CaptureScreenshot(ShotFile(_shots, _frame));
            }
        }
    }
}
