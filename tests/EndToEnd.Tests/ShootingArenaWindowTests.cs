using ContentBuilder;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The shooting arena's round of <see cref="ShootingArenaTests"/> in the game's real window, read from its shots:
/// a bullet shows where it flies; the HUD names the gun in readable text beside its icon and fills its health
/// bar as far as the hero's health; a pillar in the sun shows its sunlit face brighter than its shaded one; and
/// the hero, a follower and a crawler standing side by side differ in their outlines (read from what changed
/// when they came, not from their colours). A window test: skipped, with the reason, where no display is.
/// </summary>
public sealed class ShootingArenaWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_round_shows_its_bullets_its_hud_its_lit_pillars_and_its_figures_apart()
    {
        using var work = new ScratchFolder("shooting-arena-window");
        (int exit, string output) = await ChildRun.RunAsync(ShootingArenaChild.Command, work["data"], work["shots"]);
        output = output.Replace("\r", "");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("arena done", output);
        WindowShot bullet = WindowShot.Load(Path.Combine(work["shots"], "bullet.png"), output);
        WindowShot empty = WindowShot.Load(Path.Combine(work["shots"], "lineup-empty.png"), output);
        WindowShot lineup = WindowShot.Load(Path.Combine(work["shots"], "lineup.png"), output);
        ReadmePicture.Save(bullet, "shooting-arena");

        AssertBulletInFlight(bullet, output);
        AssertHud(bullet, output);
        AssertLitPillar(empty, output);
        AssertFiguresApart(empty, lineup, output);
    }

    /// <summary>The glowing colours of the bullet kinds (their bodies and tails are drawn unlit).</summary>
    private static readonly Dictionary<string, Func<Color32, bool>> BulletColours = new()
    {
        ["straight"] = c => c.r > 225 && c.g > 185 && c.b < 200 && c.r - c.b > 60,
        ["ballistic"] = c => c.r > 220 && c.g > 100 && c.g < 215 && c.b < 130,
        ["homing"] = c => c.b > 200 && c.g > 170 && c.r < 200,
    };

    /// <summary>The guns' names in the HUD (English) and their bullet kinds.</summary>
    private static readonly Dictionary<string, string> GunKinds = new() { ["Rifle"] = "straight", ["Mortar"] = "ballistic", ["Seeker"] = "homing" };

    /// <summary>The bullet's glowing body or tail around the point it was at, in its kind's colour.</summary>
    private static void AssertBulletInFlight(WindowShot shot, string output)
    {
        Match m = Regex.Match(output, @"^arena shot bullet (\S+) at (-?\d+) (-?\d+)$", RegexOptions.Multiline);
        Assert.True(m.Success, "no bullet was shot in flight:\n" + output);
        string kind = m.Groups[1].Value;
        int x = Int(m.Groups[2].Value), y = Int(m.Groups[3].Value);
        int glowing = shot.Count(x - 18, x + 18, y - 18, y + 18, BulletColours[kind]);
        Assert.True(glowing >= 15, $"around the {kind} bullet at ({x}, {y}) {glowing} pixels glow");
    }

    /// <summary>
    /// The HUD at the top right: its panel drawn from the game's UI atlas (outline, bevel and shadow), the gun's
    /// name, the health number and the kills reading at 4.5:1 or more on it (measured from the pixels), the gun's
    /// icon beside its name in the colour of its bullets, and the health bar's frame with its green fill as long
    /// as the HUD's health number says.
    /// </summary>
    private static void AssertHud(WindowShot shot, string output)
    {
        WindowLook.AssertPanelEdge(shot.At, 462, 270, 332, 168, "the HUD's panel");
        foreach ((string what, int x0, int x1, int y) in new[] { ("the gun's name", 392, 500, 306), ("the health number", 562, 600, 264), ("the kills", 362, 460, 226) })
        {
            WindowLook.TextReading text = WindowLook.ReadText(shot.At, x0, x1, y - 13, y + 13);
            Assert.True(text.ratio >= 4.5 && text.textPixels > 20, $"{what}: {text}");
        }
        Match gun = Regex.Match(output, @"^arena shot hud gun (\S+)$", RegexOptions.Multiline);
        Assert.True(gun.Success && GunKinds.ContainsKey(gun.Groups[1].Value), "no known gun in the HUD at the bullet's shot:\n" + output);
        int icon = shot.Count(326, 378, 282, 330, BulletColours[GunKinds[gun.Groups[1].Value]]);
        Assert.True(icon >= 60, $"the {gun.Groups[1].Value}'s icon shows {icon} pixels of its colour");

        Match health = Regex.Match(output, @"^arena shot hud health (\d+)$", RegexOptions.Multiline);
        Assert.True(health.Success, "no HUD health at the bullet's shot:\n" + output);
        int value = int.Parse(health.Groups[1].Value, CultureInfo.InvariantCulture);
        // The fill runs from x 361 up to 190 pixels, as far as the health; past its end (while the health is
        // short of full) the frame's dark groove as the atlas draws it.
        int filled = Enumerable.Range(361, 190).Count(x => IsGreen(shot.At(x, 264)));
        int expected = Math.Max(18, (int)Math.Round(190 * value / 100.0));
        Assert.True(Math.Abs(filled - expected) <= 6, $"the health bar is filled {filled} pixels for {value} of 100 (expected about {expected})");
        if (expected < 170)
        {
            Color32 groove = WindowLook.Drawn("bar_frame", 196, 24, 186, 12);
            WindowShot.AssertNear(shot.At(358 + 186, 264), groove.r, groove.g, groove.b, 12, "the health bar's empty groove");
        }
    }

    private static bool IsGreen(Color32 c) => c.g > c.r + 50 && c.g > c.b + 30;

    /// <summary>The pillar's south face, in the sun, is brighter than its east face, in the shade, by a quarter or more.</summary>
    private static void AssertLitPillar(WindowShot shot, string output)
    {
        (int sx, int sy) = Point(output, "arena shot pillar south");
        (int ex, int ey) = Point(output, "arena shot pillar east");
        double south = Mean(shot, sx, sy), east = Mean(shot, ex, ey);
        Assert.True(south > east * 1.25 + 0.02, $"the pillar's sunlit face shows {south:0.000} and its shaded face {east:0.000}");
    }

    private static double Mean(WindowShot shot, int x, int y)
    {
        double sum = 0;
        int n = 0;
        for (int j = -5; j <= 5; j++)
        {
            for (int i = -5; i <= 5; i++)
            {
                sum += UiPainter.Luminance(shot.At(x + i, y + j));
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>
    /// Each figure's outline: the pixels that changed when it came, around its feet and top. The hero stands
    /// taller for its width than the crawler, the crawler is wider than tall, the follower lower than the hero.
    /// </summary>
    private static void AssertFiguresApart(WindowShot empty, WindowShot lineup, string output)
    {
        var outlines = new Dictionary<string, (int w, int h)>();
        foreach (Match m in Regex.Matches(output, @"^arena shot figure (\S+) feet (-?\d+) (-?\d+) top (-?\d+) (-?\d+)$", RegexOptions.Multiline))
        {
            int fx = Int(m.Groups[2].Value), fy = Int(m.Groups[3].Value), ty = Int(m.Groups[5].Value);
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue, changed = 0;
            for (int y = fy - 25; y < ty + 25; y++)
            {
                for (int x = fx - 60; x < fx + 60; x++)
                {
                    Color32 a = empty.At(x, y), b = lineup.At(x, y);
                    if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 45)
                    {
                        changed++;
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y);
                        maxY = Math.Max(maxY, y);
                    }
                }
            }
            Assert.True(changed >= 150, $"the {m.Groups[1].Value} shows in {changed} pixels");
            outlines[m.Groups[1].Value] = (maxX - minX + 1, maxY - minY + 1);
        }
        Assert.Equal(new[] { "Crawler", "Follower", "Hero" }, outlines.Keys.OrderBy(k => k, StringComparer.Ordinal));
        string sizes = string.Join(", ", outlines.Select(kv => $"{kv.Key} {kv.Value.w} x {kv.Value.h}"));
        (int w, int h) hero = outlines["Hero"], follower = outlines["Follower"], crawler = outlines["Crawler"];
        Assert.True((double)hero.h / hero.w > 1.3 * crawler.h / crawler.w, "the hero does not stand taller for its width than the crawler: " + sizes);
        Assert.True(crawler.w > crawler.h * 1.15, "the crawler is not wider than tall: " + sizes);
        Assert.True(follower.h < hero.h * 0.75, "the follower is not lower than the hero: " + sizes);
    }

    private static (int x, int y) Point(string output, string prefix)
    {
        Match m = Regex.Match(output, "^" + prefix + @" (-?\d+) (-?\d+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no line \"{prefix} X Y\":\n{output}");
        return (Int(m.Groups[1].Value), Int(m.Groups[2].Value));
    }

    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
