using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the sample game in its real window up to its login window and checks the screenshot: the
/// window's panel, its localised title and its button where the template puts them; then, with the
/// language switched to German in the store, a second run shows the German title and button text.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class LoginWindowTest
{
    /// <summary>Frames the window runs before its screenshot: the first-run install and the window's load take well under that.</summary>
    public static int Frames { get; set; } = 150;

    /// <summary>How far a channel may stray (out of 255) from the template's colour.</summary>
    public static int Tolerance { get; set; } = 14;

    /// <summary>The key of the language choice in the local store (the sample scripts read it at start).</summary>
    private const string LanguageKey = "LocalLanguageKey";

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_login_window_shows_its_panel_title_and_button_and_follows_the_language()
    {
        using var scratch = new ScratchFolder("login-window");
        string work = scratch.path;
        string data = Path.Combine(work, "data");
        Shot english = await RunAsync(data, Path.Combine(work, "en.png"));
        english.CheckLayout();

        SetStoredLanguage(data, "de");
        Shot german = await RunAsync(data, Path.Combine(work, "de.png"));
        german.CheckLayout();

        // "Anmelden" is longer than "Sign in", "Einloggen" than "Log in".
        Assert.True(german.TitleWidth > english.TitleWidth + 20, $"title width {german.TitleWidth} in German against {english.TitleWidth} in English");
        Assert.True(german.ButtonTextWidth > english.ButtonTextWidth + 20, $"button text width {german.ButtonTextWidth} against {english.ButtonTextWidth}");
    }

    private static async Task<Shot> RunAsync(string data, string shot)
    {
        WindowShot image = await WindowShot.RunAsync(data, shot, Frames, "--no-dev-server");
        Assert.Contains("[GameUI] opening the login window", image.output);
        return new Shot(image.pixels, image.width);
    }

    /// <summary>Writes the language choice into the game's local store, as the main menu's language switch does.</summary>
    private static void SetStoredLanguage(string data, string language) => GameProcess.StoreLocal(data, LanguageKey, language);

    private sealed class Shot(Color32[] pixels, int width)
    {
        // UI point (x, y) of the 1280 × 720 UI (origin in the middle, y up) to a pixel.
        private Color32 At(int x, int y) => pixels[(y + 360) * width + x + 640];

        /// <summary>The template's panel (0.25, 0.2, 0.32), title bar (0.1, 0.13, 0.2) and button (0.3, 0.62, 0.3).</summary>
        public void CheckLayout()
        {
            AssertNear(At(-250, -100), 64, 51, 82, "the panel");
            AssertNear(At(250, 100), 64, 51, 82, "the panel");
            AssertNear(At(-250, 170), 26, 33, 51, "the title bar");
            AssertNear(At(-115, -60), 77, 158, 77, "the button");
            AssertNear(At(115, -40), 77, 158, 77, "the button");
            // Outside the panel the start scene's background shows.
            Color32 outside = At(-400, 0);
            Assert.False(Near(outside, 64, 51, 82), $"the panel reaches beyond its size: {outside}");
            Assert.True(TitleWidth > 60, $"the title shows {TitleWidth} lit columns");
            Assert.True(ButtonTextWidth > 40, $"the button text shows {ButtonTextWidth} dark columns");
        }

        /// <summary>Columns of the title bar with the title's yellow in them.</summary>
        public int TitleWidth => Columns(-270, 270, 150, 190, c => c.r > 170 && c.g > 140 && c.b < 140);

        /// <summary>Columns of the button with its dark text in them.</summary>
        public int ButtonTextWidth => Columns(-125, 125, -80, -40, c => c.r + c.g + c.b < 200);

        private int Columns(int x0, int x1, int y0, int y1, Func<Color32, bool> lit)
        {
            int first = int.MaxValue, last = int.MinValue;
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++)
                {
                    if (lit(At(x, y)))
                    {
                        first = Math.Min(first, x);
                        last = Math.Max(last, x);
                        break;
                    }
                }
            }
            return last < first ? 0 : last - first + 1;
        }

        private static void AssertNear(Color32 c, int r, int g, int b, string what) =>
            Assert.True(Near(c, r, g, b), $"{what} is {c}, not ({r}, {g}, {b})");

        private static bool Near(Color32 c, int r, int g, int b) => WindowShot.Near(c, r, g, b, Tolerance);
    }
}
