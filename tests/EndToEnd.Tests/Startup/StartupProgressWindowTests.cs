using System.Globalization;
using Engine;

namespace EndToEnd.Tests.Startup;

/// <summary>
/// The start-up window in the game's real window while the first-run install and the hot update run
/// (held still by <see cref="StartupWindowChild"/>): the bar's filled width in the screenshot is the
/// progress the window was told at that moment; and with too little free space for the install, the
/// built-in alert's box, message and button are drawn. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class StartupProgressWindowTests
{
    /// <summary>How far the bar's end may stray from the reported progress, in pixels.</summary>
    private const int BarTolerance = 3;

    // The bar of the start-up window template: 800 pixels wide around x 0, its middle at y -200; its
    // thumb (8 pixels wide) is centred on the end of the filled part.
    private const int BarLeft = -400;
    private const int BarWidth = 800;
    private const int BarRow = -205;
    private const int ThumbHalf = 4;

    private static Dictionary<string, Dictionary<string, string>> Shots(string output) =>
        output.Split('\n')
            .Where(l => l.StartsWith(StartupWindowChild.ShotLine, StringComparison.Ordinal))
            .Select(l => l[StartupWindowChild.ShotLine.Length..].Trim().Split(' '))
            .ToDictionary(p => p[0], p => p.Skip(1).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]));

    private static async Task<Dictionary<string, Dictionary<string, string>>> RunChildAsync(string mode, ScratchFolder work)
    {
        (int exit, string output) = await ChildRun.RunAsync(StartupWindowChild.Command, mode, work["data"], work["shots"]);
        Assert.True(exit == 0, $"the child exited with {exit}:\n{output}");
        var shots = Shots(output);
        foreach (Dictionary<string, string> shot in shots.Values)
        {
            shot["output"] = output;
        }
        return shots;
    }

    private static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Where the filled part ends, from the bar's left end: the run of fill (or thumb) pixels along a
    /// row of the bar, less half the thumb when the run ends in the thumb.
    /// </summary>
    internal static int FillEnd(WindowShot shot)
    {
        // The fill's rounded left end (its outline) counts as filled.
        int end = StartupWindowTest.FillCap;
        bool endsInThumb = false;
        for (int x = BarLeft + StartupWindowTest.FillCap; x < BarLeft + BarWidth + ThumbHalf; x++)
        {
            Color32 c = shot.At(x, BarRow);
            bool fill = c.g > 150 && c.r < 120 && c.b < 140;
            // The thumb: white, and at its soft edges white over the fill.
            bool thumb = c.r > 120 && c.g > 180 && c.b > 120;
            if (!fill && !thumb)
            {
                break;
            }
            end++;
            endsInThumb = thumb;
        }
        return endsInThumb ? end - ThumbHalf : end;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_bar_shows_the_reported_progress_during_the_install_and_during_the_hot_update()
    {
        using var work = new ScratchFolder("startup-progress");
        var shots = await RunChildAsync(StartupWindowChild.Progress, work);

        foreach (string phase in new[] { "install", "update" })
        {
            Assert.True(shots.TryGetValue(phase, out Dictionary<string, string>? s), $"the {phase} shot was taken:\n{shots.Values.FirstOrDefault()?["output"]}");
            float value = F(s!["value"]), target = F(s["target"]), shown = F(s["shown"]);
            // The install's decode stage is absolute; the update fills stage 3 after stages 1 and 2 (0.1 and 0.4).
            float expected = s["stage"] == "7" ? value : 0.5f + value * F(s["weight"]);
            Assert.True(Math.Abs(target - expected) < 1e-4, $"{phase}: the window aims at {target}, the report makes {expected}");
            Assert.Equal(target, shown);
            Assert.InRange(target, 0.02f, 0.98f);
            WindowShot shot = WindowShot.Load(s["file"], s["output"]);
            int end = FillEnd(shot);
            int wanted = (int)MathF.Round(target * BarWidth);
            Assert.True(Math.Abs(end - wanted) <= BarTolerance, $"{phase}: the bar is filled {end} pixels for a progress of {target} ({wanted} pixels)");
            // The empty part of the bar beyond the thumb.
            WindowShot.AssertNear(shot.At(BarLeft + wanted + 20, BarRow), 28, 32, 48, 14, phase + ": the bar's empty part");
        }
        Assert.Contains("[HotUpdate] new content: ", shots["update"]["output"], StringComparison.Ordinal);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Too_little_free_space_shows_the_built_in_alert_with_its_text_and_button()
    {
        using var work = new ScratchFolder("startup-no-space");
        var shots = await RunChildAsync(StartupWindowChild.NoSpace, work);

        Assert.True(shots.TryGetValue("alert", out Dictionary<string, string>? s), "the alert shot was taken:\n" + shots.Values.FirstOrDefault()?["output"]);
        Assert.Equal("Not enough free space: the game needs 500MB", Uri.UnescapeDataString(s!["text"]));
        Assert.Equal("OK", Uri.UnescapeDataString(s["button"]));
        WindowShot shot = WindowShot.Load(s["file"], s["output"]);
        int[] box = Rect(s["box"]), message = Rect(s["message"]), button = Rect(s["btn"]);

        // The box: the atlas's panel (its face inside its shadow band, an outline, a bevel and a shadow
        // under it) over the dimmed start-up window's art.
        int boxWidth = box[2] - box[0], boxHeight = box[3] - box[1], band = ContentBuilder.GameUiAtlas.Find("panel")!.margin;
        WindowLook.AssertPanelEdge(shot.At, (box[0] + box[2]) / 2, (box[1] + box[3]) / 2, boxWidth, boxHeight, "the alert box");
        foreach ((int x, int y) in new[] { (box[0] + band + 12, box[1] + band + 12), (box[2] - band - 12, box[3] - band - 12), (box[0] + band + 12, box[3] - band - 12) })
        {
            Color32 face = WindowLook.Drawn("panel", boxWidth, boxHeight, x - box[0], box[3] - y);
            WindowShot.AssertNear(shot.At(x, y), face.r, face.g, face.b, 12, $"the alert box at ({x}, {y})");
        }
        Color32 fill = WindowLook.Drawn("panel", boxWidth, boxHeight, boxWidth / 2, boxHeight / 2);
        Assert.False(WindowShot.Near(shot.At(box[2] + 6, box[3] - 6), fill.r, fill.g, fill.b, 4), "the window's art shows beside the box");
        // The message: light text on the box, inside the message's rectangle and nowhere below it on the box.
        static bool Light(Color32 c) => c.r + c.g + c.b > 500;
        Assert.True(shot.Count(message[0], message[2], message[1], message[3], Light) > 200, "the message is drawn");
        Assert.Equal(0, shot.Count(box[0] + band, box[2] - band, box[1] + band, button[1] - 2, Light));
        // The button: its blue face and its light label, readable on it, the one button centred under the box.
        int buttonWidth = button[2] - button[0], buttonHeight = button[3] - button[1], buttonMiddle = (button[1] + button[3]) / 2;
        int boxMiddle = (box[0] + box[2]) / 2;
        Assert.InRange((button[0] + button[2]) / 2 - boxMiddle, -2, 2);
        foreach (int x in new[] { button[0] + 10, boxMiddle - 90, boxMiddle + 90 })
        {
            Color32 face = WindowLook.Drawn("btn_blue", buttonWidth, buttonHeight, x - button[0], buttonHeight / 2);
            WindowShot.AssertNear(shot.At(x, buttonMiddle), face.r, face.g, face.b, 14, $"the button's face at x {x}");
        }
        WindowLook.TextReading label = WindowLook.ReadText(shot.At, button[0] + 16, button[2] - 16, button[1] + 10, button[3] - 10);
        Assert.True(label.textPixels > 30 && label.ratio >= 4.5, "the button's label: " + label);
    }

    private static int[] Rect(string text)
    {
        Assert.NotEqual("none", text);
        return text.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }
}
