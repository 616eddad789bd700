using System.Globalization;
using Engine;

namespace EndToEnd.Tests.Startup;

/// <summary>
/// The child process of the start-up tip test ("startup-tip-child DATA FRAMES"): runs the sample game
/// headless from the data folder DATA for FRAMES frames and prints, after every frame in which it
/// changed, the text of the start-up window's tip line as a <see cref="TipLine"/>.
/// </summary>
public static class StartupTipChild
{
    public const string Command = "startup-tip-child";

    /// <summary>"TIP text": the tip line as the window shows it.</summary>
    public const string TipLine = "TIP ";

    public static int Run(string data, string frames)
    {
        Game.Program.started = _ =>
        {
            var driver = new GameObject("StartupTipWatch");
            EngineObject.DontDestroyOnLoad(driver);
            driver.AddComponent<TipWatch>();
        };
        return Game.Program.Main(new[] { "--headless", "--frames", frames, "--data", data });
    }

    private sealed class TipWatch : Behaviour
    {
        private string? _shown;

        public override void LateUpdate()
        {
            if (WinsManager.instance.GetWin(GameStart.GAME_START_CONTENT_PREFAB) is not GameStartProgress window
                || window.loaingTip?.label is not UILabel label || label.text == _shown)
            {
                return;
            }
            _shown = label.text;
            Console.WriteLine(TipLine + _shown);
        }
    }
}
