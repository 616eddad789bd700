using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the sample game in its real window up to its login window and checks the screenshot: the
/// window's panel, its localised title and its button where the template puts them; then, with the
/// language switched to German in the store, a second run shows the German title and button text.
/// The player's quick taps and keys (sent with xdotool) log in, and an unreachable server shows the
/// Retry button and the connection indicator. A window test (see WindowTestSwitch for when it runs).
/// </summary>
[Collection(PlayerWindowCollection.Name)]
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

    /// <summary>How many quick taps the login button gets in a row.</summary>
    public static int Taps { get; set; } = 5;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Quick_taps_and_keys_in_the_window_are_all_taken_and_the_typed_name_logs_in()
    {
        using var scratch = new ScratchFolder("login-taps");
        string menuShot = scratch["menu.png"];
        await using GameProcess game = GameProcess.StartWindow(scratch["data"], "--dev-server",
            "--frames", "20", "--frames-after", "[GameUI] opening the main menu", "--screenshot", menuShot);
        await game.WaitForLineAsync("[GameUI] login window open");
        await game.WaitForLineAsync("[GameLuaMain] login reply: userId=10001 name=Player10001 ");
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];

        // A 10 ms tap on the name field, the name typed, then taps of 10 ms on the button (UI point 0,-60).
        Xdotool("mousemove", "--window", window, "640", "310", "mousedown", "1", "sleep", "0.01", "mouseup", "1");
        Xdotool("type", "--delay", "40", "Ada");
        var taps = new List<string> { "mousemove", "--window", window, "640", "420" };
        for (int i = 0; i < Taps; i++)
        {
            taps.AddRange(["mousedown", "1", "sleep", "0.01", "mouseup", "1", "sleep", "0.1"]);
        }
        Xdotool([.. taps]);
        await game.WaitForLineAsync("[GameLuaMain] login reply: userId=10001 name=Ada ", Taps);
        await game.WaitForLineAsync("[GameUI] opening the main menu");
        // A key pressed and released at once, as a tool sends it.
        Xdotool("key", "Escape");
        await game.WaitForLineAsync("[GameLuaMain] escape released");
        string output = await game.WaitForSuccessAsync();

        Assert.Equal(Taps, output.Split('\n').Count(l => l.StartsWith("[GameLuaMain] login reply: userId=10001 name=Ada ", StringComparison.Ordinal)));
        WindowShot menu = WindowShot.Load(menuShot, output);
        // The main menu's panel (588 × 668, its face 14 pixels in) stands; online, the connection
        // indicator is hidden (no light gold of its pill at the lower right).
        Color32 panel = WindowLook.Drawn("panel", 588, 668, 294 - 250, 334);
        WindowShot.AssertNear(menu.At(-250, 0), panel.r, panel.g, panel.b, Tolerance, "the main menu's panel");
        Assert.True(menu.Count(IndicatorArea.x0, IndicatorArea.x1, IndicatorArea.y0, IndicatorArea.y1, PlateGold) < 10, "the indicator's pill shows while online");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task An_unreachable_server_shows_retry_in_the_login_window_and_the_indicator()
    {
        using var scratch = new ScratchFolder("login-unreachable");
        int port = ClosedPort();
        WindowShot shot = await WindowShot.RunAsync(scratch["data"], scratch["unreachable.png"], Frames,
            "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--frames-after", "[Connection] cannot reach the game server");

        // The gold Retry button (240 × 56 at 0, -60) in the login button's place, with its dark text.
        Color32 left = WindowLook.Drawn("btn_gold", 240, 56, 20, 28), right = WindowLook.Drawn("btn_gold", 240, 56, 220, 12);
        WindowShot.AssertNear(shot.At(-100, -60), left.r, left.g, left.b, Tolerance, "the Retry button");
        WindowShot.AssertNear(shot.At(100, -44), right.r, right.g, right.b, Tolerance, "the Retry button");
        Assert.InRange(shot.Count(-100, 100, -74, -46, c => c.r + c.g + c.b < 200), 40, 2000);
        // The status line shows a text (light on the panel).
        Assert.True(shot.Count(-250, 250, -152, -118, c => c.r > 150 && c.g > 150 && c.b > 150) > 100, "the status text");
        // The indicator's pill at the lower right, where it says it stands: its face at its right end,
        // the red disc of its icon at its left end and its light gold text.
        (int x, int y, int w, int h) = UISamplesWindowTests.Logged(shot.output, @"\[Connection\] indicator net_failed at (-?\d+) (-?\d+) size (\d+) (\d+)");
        Color32 face = WindowLook.Drawn("plate", w, h, w - 10, h / 2);
        WindowShot.AssertNear(shot.At(x + w / 2 - 10, y), face.r, face.g, face.b, Tolerance, "the indicator's pill");
        Assert.True(shot.Count(x - w / 2 + 10, x - w / 2 + 40, y - 14, y + 14, c => c.r > 150 && c.g < 90 && c.b < 90) > 100, "the indicator's icon");
        Assert.True(shot.Count(IndicatorArea.x0, IndicatorArea.x1, IndicatorArea.y0, IndicatorArea.y1, PlateGold) > 60, "the indicator's text");
    }

    /// <summary>Where the connection indicator's pill stands when it shows (its right end 20 pixels from the window's).</summary>
    private static readonly (int x0, int x1, int y0, int y1) IndicatorArea = (300, 630, -346, -304);

    /// <summary>The light gold of the indicator's text and rim.</summary>
    private static bool PlateGold(Color32 c) => c.r > 200 && c.g > 170 && c.b > 80 && c.b < 190;

    /// <summary>A loopback port nothing listens on (it was free a moment ago).</summary>
    internal static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs xdotool on the test's display with these arguments; its output.</summary>
    private static string Xdotool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using System.Diagnostics.Process xdotool = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        Task<string> error = xdotool.StandardError.ReadToEndAsync();
        string output = xdotool.StandardOutput.ReadToEnd();
        Assert.True(xdotool.WaitForExit(GameProcess.Limit), "xdotool " + string.Join(' ', args) + " did not end");
        Assert.True(xdotool.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + error.Result);
        return output.Trim();
    }

    private static async Task<Shot> RunAsync(string data, string shot)
    {
        // With the local server the login window shows its login button (an unreachable one shows Retry).
        WindowShot image = await WindowShot.RunAsync(data, shot, Frames, "--dev-server", "--frames-after", "[GameUI] opening the login window");
        Assert.Contains("[GameUI] opening the login window", image.output);
        return new Shot(image.pixels, image.width);
    }

    /// <summary>Writes the language choice into the game's local store, as the main menu's language switch does.</summary>
    private static void SetStoredLanguage(string data, string language) => GameProcess.StoreLocal(data, LanguageKey, language);

    private sealed class Shot(Color32[] pixels, int width)
    {
        // UI point (x, y) of the 1280 × 720 UI (origin in the middle, y up) to a pixel.
        private Color32 At(int x, int y) => pixels[(y + 360) * width + x + 640];

        /// <summary>
        /// The atlas's panel (a 588 × 408 widget at the middle, its face 14 pixels in), title strip
        /// (500 × 52 at 0, 155) and blue button (240 × 56 at 0, -60), each as the atlas draws it.
        /// </summary>
        public void CheckLayout()
        {
            Color32 low = WindowLook.Drawn("panel", 588, 408, 44, 304), high = WindowLook.Drawn("panel", 588, 408, 544, 104);
            AssertNear(At(-250, -100), low.r, low.g, low.b, "the panel");
            AssertNear(At(250, 100), high.r, high.g, high.b, "the panel");
            Color32 strip = WindowLook.Drawn("title_strip", 500, 52, 20, 26);
            AssertNear(At(-230, 155), strip.r, strip.g, strip.b, "the title strip");
            Color32 left = WindowLook.Drawn("btn_blue", 240, 56, 20, 28), right = WindowLook.Drawn("btn_blue", 240, 56, 220, 12);
            AssertNear(At(-100, -60), left.r, left.g, left.b, "the button");
            AssertNear(At(100, -44), right.r, right.g, right.b, "the button");
            // Outside the panel and its shadow the start scene's background shows.
            Color32 outside = At(-400, 0);
            Assert.False(Near(outside, low.r, low.g, low.b), $"the panel reaches beyond its size: {outside}");
            Assert.True(TitleWidth > 60, $"the title shows {TitleWidth} lit columns");
            Assert.True(ButtonTextWidth > 40, $"the button text shows {ButtonTextWidth} light columns");
        }

        /// <summary>Columns of the title strip (inside its gold rim) with the title's gold in them.</summary>
        public int TitleWidth => Columns(-230, 230, 140, 172, c => c.r > 170 && c.g > 140 && c.b < 140);

        /// <summary>Columns of the button's face with its light text in them.</summary>
        public int ButtonTextWidth => Columns(-100, 100, -74, -46, c => c.r + c.g + c.b > 600);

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
