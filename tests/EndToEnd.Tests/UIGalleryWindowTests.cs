using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's UI scenes (content/Gallery) in the game's real window: in "UIRichChat" each emoji
/// sprite of the gallery atlas and each coloured run is drawn where its rich label logged it; in
/// "UIHudPlates" each name plate stands where the HUD put it, over the top of its box.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class UIGalleryWindowTests
{
    private const int Tolerance = 24;


    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_rich_chat_draws_its_emoji_and_coloured_runs_where_its_labels_put_them()
    {
        (Func<int, int, Color32> At, string output) = await ShootAsync("UIRichChat");
        Color32 background = At(600, -340);

        // Every emoji: its sprite's pixels fill its logged square, and the rows just above it (the line gap) are background.
        MatchCollection emoji = Regex.Matches(output, @"\[GalleryRichChat\] line (\d) emoji (\w+) at (-?\d+) (-?\d+) size (\d+) (\d+)");
        Assert.Equal(new[] { "star", "gem", "heart", "star" }, emoji.Select(m => m.Groups[2].Value));
        foreach (Match m in emoji)
        {
            int x = Int(m, 3), y = Int(m, 4), w = Int(m, 5), h = Int(m, 6);
            int drawn = GalleryWindowsSceneTest.Count(At, x + 4, x + w - 4, y - h + 4, y - 4, c => !Near(c, background));
            int above = GalleryWindowsSceneTest.Count(At, x + 4, x + w - 4, y + 1, y + 5, c => !Near(c, background));
            Assert.True(drawn > (w - 8) * (h - 8) / 3, $"the {m.Groups[2].Value} of line {m.Groups[1].Value} at {x} {y} has {drawn} drawn pixels");
            Assert.True(above < 12, $"the {m.Groups[2].Value} of line {m.Groups[1].Value} reaches {above} pixels above its place");
        }
        // Every coloured run: pixels of its table colour inside its logged rectangle.
        MatchCollection runs = Regex.Matches(output, @"\[GalleryRichChat\] line (\d) run at (-?\d+) (-?\d+) size (\d+) (\d+): \[(FFD700|40A0FF|FF4040)\]");
        Assert.Equal(4, runs.Count);
        foreach (Match m in runs)
        {
            int x = Int(m, 2), y = Int(m, 3), w = Int(m, 4), h = Int(m, 5);
            var color = new Color32(Hex(m.Groups[6].Value, 0), Hex(m.Groups[6].Value, 2), Hex(m.Groups[6].Value, 4), 255);
            int lit = GalleryWindowsSceneTest.Count(At, x, x + w, y - h, y, c => Near(c, color));
            Assert.True(lit > 20, $"the {m.Groups[6].Value} run of line {m.Groups[1].Value} at {x} {y} has {lit} pixels of its colour");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_hud_plates_stand_over_the_tops_of_their_boxes()
    {
        (Func<int, int, Color32> At, string output) = await ShootAsync("UIHudPlates");
        MatchCollection plates = Regex.Matches(output, @"\[GalleryHudPlates\] plate (\w+) at (-?\d+) (-?\d+) scale (\d+\.\d+)");
        Assert.Equal(new[] { "Keep", "Barracks", "Tower" }, plates.Select(m => m.Groups[1].Value));
        foreach (Match m in plates)
        {
            int x = Int(m, 2), y = Int(m, 3);
            float scale = float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            Color32 box = At(x - (int)(80 * scale), y);
            Assert.True(box.r < 70 && box.g < 70 && box.b < 80, $"{m.Groups[1].Value}'s plate at its left end is {box}");
            int letters = GalleryWindowsSceneTest.Count(At, x - (int)(80 * scale), x + (int)(80 * scale), y - (int)(15 * scale), y + (int)(15 * scale),
                c => c.r > 200 && c.g > 170 && c.b < 160);
            Assert.True(letters > 20, $"{m.Groups[1].Value}'s name has {letters} pixels");
            // Just below the plate: its box, in the box's unlit colour.
            Color colour = Game.Gallery.GalleryHudPlates.Boxes.Single(b => b.name == m.Groups[1].Value).color;
            var expected = new Color32((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255), 255);
            Color32 below = At(x, y - (int)(20 * scale) - 12);
            Assert.True(Near(below, expected), $"below {m.Groups[1].Value}'s plate is {below}, not its box's {expected}");
        }
    }

    /// <summary>A gallery scene in the window, its screenshot read with x right and y up from the centre.</summary>
    private static async Task<(Func<int, int, Color32> at, string output)> ShootAsync(string scene)
    {
        (WindowShot shot, string output) = await UISamplesWindowTests.ShootWindowAsync(null,
            "--no-dev-server", "--content", GalleryWindowTest.GalleryContent(), "--scene", scene, "--frames", "12");
        return (shot.At, output);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static byte Hex(string color, int at) => byte.Parse(color.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= Tolerance && Math.Abs(a.g - b.g) <= Tolerance && Math.Abs(a.b - b.b) <= Tolerance;
}
