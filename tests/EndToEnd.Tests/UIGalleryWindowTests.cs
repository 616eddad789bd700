using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's rich-text scene (content/Gallery, scene "UIRichChat") in the game's real window: each
/// emoji sprite of the gallery atlas and each coloured run is drawn where its rich label logged it.
/// Runs only when WINDOW_SMOKE is "1" (CI runs it under a virtual X server).
/// </summary>
public sealed class UIGalleryWindowTests
{
    private const int Tolerance = 24;


    [Fact]
    [Trait("Category", "Window")]
    public async Task The_rich_chat_draws_its_emoji_and_coloured_runs_where_its_labels_put_them()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_SMOKE") != "1")
        {
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "ui-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string file = Path.Combine(work, "shot.png");
            string output;
            await using (GameProcess game = GameProcess.StartWindow(Path.Combine(work, "data"), "--content", GalleryWindowTest.GalleryContent(),
                "--scene", "UIRichChat", "--frames", "12", "--screenshot", file))
            {
                output = await game.WaitForSuccessAsync();
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(file)), "the screenshot is a PNG file:\n" + output);
            Color32[] px = image.GetPixels32();
            Color32 At(int x, int y) => px[(y + 360) * image.width + x + 640];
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
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static byte Hex(string color, int at) => byte.Parse(color.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= Tolerance && Math.Abs(a.g - b.g) <= Tolerance && Math.Abs(a.b - b.b) <= Tolerance;
}
