using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game in its real window, logged in and switched to the main city through the menu's
/// stored pick, shot at two frame counts: in each shot the top figure's pixels stand where the city
/// logged it on its last frame, and between the shots its pixels move as far as its logged position;
/// the back button stands at the top left.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class MainCityWindowTest
{
    /// <summary>Frames of the two runs: the login and the city's load take well under the first.</summary>
    public static (int First, int Second) Frames { get; set; } = (420, 465);

    /// <summary>How far (pixels) a figure's mean column may lie from its logged position.</summary>
    public static float Slack { get; set; } = 30f;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_walking_figure_of_the_main_city_moves_between_two_shots()
    {
        using var scratch = new ScratchFolder("main-city-window");
        string work = scratch.path;
        (float logged, float seen) a = await ShootAsync(Path.Combine(work, "a"), Frames.First);
        (float logged, float seen) b = await ShootAsync(Path.Combine(work, "b"), Frames.Second);

        foreach ((float logged, float seen) shot in new[] { a, b })
        {
            Assert.True(Math.Abs(shot.seen - shot.logged) < Slack, $"the top figure's pixels are at x {shot.seen}, its logged position at {shot.logged}");
        }
        Assert.True(Math.Abs((b.seen - a.seen) - (b.logged - a.logged)) < Slack,
            $"the figure's pixels moved from {a.seen} to {b.seen}, its position from {a.logged} to {b.logged}");
    }

    /// <summary>One run up to its last frame: the top figure's last logged position and its mean pixel column, both in pixels.</summary>
    private static async Task<(float Logged, float Seen)> ShootAsync(string folder, int frames)
    {
        string data = Path.Combine(folder, "data"), shot = Path.Combine(folder, "city.png");
        MainCityTests.StoreMenuPick(data, "menu_city");
        WindowShot image = await WindowShot.RunAsync(data, shot, frames, ["--dev-server", .. MainCityTests.AfterMenuOpens]);
        string output = image.output;
        Assert.True(output.Contains("[MainCity] loaded", StringComparison.Ordinal), "the main city was not loaded:\n" + output);
        MatchCollection logs = Regex.Matches(output, @"\[MainCity\] figures at (-?\d+\.\d)");
        float logged = 640f + float.Parse(logs[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        Color32[] pixels = image.pixels;
        // The back button's face at the top left, beside its label (row 50 from the top, column 25).
        Color32 button = pixels[(719 - 50) * 1280 + 25];
        Assert.True(Math.Abs(button.r - 61) <= 12 && Math.Abs(button.g - 77) <= 12 && Math.Abs(button.b - 112) <= 12, $"the back button is not shown: {button}");
        return (logged, FigureColumn(pixels));
    }

    /// <summary>The mean column of pixels unlike the ground in the top figure's rows (counted from the top).</summary>
    private static float FigureColumn(Color32[] pixels)
    {
        float x = SceneRenderingWindowTests.FigureColumn(pixels, pixels[5 * 1280 + 5], 100, 260);
        Assert.True(x >= 0f, "no figure seen in the top figure's rows");
        return x;
    }
}
