using System.Globalization;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests;

/// <summary>
/// The child process of the built-in alert's look test ("builtin-alert-child DATA"): the sample game
/// in its real window from the data folder DATA, whose first-run install finds too little free space
/// and so shows the built-in alert, which stays until the test ends the child. Once the alert shows,
/// the child tells its box and button as the sample windows tell theirs
/// ("[UISamples] GameAlert panel at x y size w h", "[UISamples] GameAlert button Btn SPRITE at ... label ...",
/// then "[UISamples] GameAlert open") and each press and release of the button.
/// </summary>
public static class BuiltinAlertChild
{
    public const string Command = "builtin-alert-child";

    public const string Window = "GameAlert";

    public static int Run(string data)
    {
        DecompressPackage.MinFreeBytes = long.MaxValue;
        Game.Program.started = loop =>
        {
            // The built-in start-up texts follow the device's language; English here.
            Application.systemLanguage = SystemLanguage.English;
            new GameObject("AlertTeller").AddComponent<Teller>();
        };
        return Game.Program.Main(new[] { "--data", data, "--frames", "1000000" });
    }

    /// <summary>Tells where the alert's parts stand once it shows, and its button's presses.</summary>
    public sealed class Teller : Behaviour
    {
        private bool _told;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void LateUpdate()
        {
            if (_told || WinsManager.instance.GetWin(GameAlert.WINDOW_PATH) is not GameAlert alert
                || !WinsManager.instance.isWindowShowing(GameAlert.WINDOW_PATH) || alert.Btn == null || alert.ButtonLabel == null)
            {
                return;
            }
            _told = true;
            UISprite box = alert.transform.Find("Box")!.GetComponent<UISprite>()!;
            Tell($"panel at {Place(box)}");
            Tell($"button Btn {alert.Btn.spriteName} at {Place(alert.Btn)} label {Place(alert.ButtonLabel)}");
            UIEventListener.Get(alert.Btn.gameObject).onPress = (go, pressed) => Tell("button Btn " + (pressed ? "pressed" : "released"));
            Tell("open");
        }

        private static void Tell(string text) => Console.WriteLine("[UISamples] " + Window + " " + text);

        // A widget's centre and size in window pixels from the middle (the UI root keeps one unit a pixel at 1280 × 720).
        private static string Place(UIWidget widget)
        {
            float x = 0f, y = 0f;
            for (Transform? t = widget.transform; t != null && t.GetComponent<UIRoot>() == null; t = t.parent)
            {
                x += t.localPosition.x;
                y += t.localPosition.y;
            }
            return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(x)} {MathF.Round(y)} size {widget.width} {widget.height}");
        }
    }
}
