using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the gallery's "LabelTextChange" scene in the game's real window: two labels change their texts
/// after a few frames to characters not shown before ("WWWWMMMM" for "game", "3333%" for "0%"); the
/// screenshot must show the new characters. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class LabelTextChangeWindowTest
{
    public static int Frames { get; set; } = 20;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Characters_a_label_gains_when_its_text_changes_are_drawn()
    {
        using var work = new ScratchFolder("label-text-change");
        WindowShot shot = await WindowShot.RunAsync(work["data"], work["shot.png"], Frames,
            "--no-dev-server", "--content", GalleryWindowTest.GalleryContent(), "--scene", "LabelTextChange");
        static bool Lit(Color32 c) => c.r + c.g + c.b > 450;

        // The status line (left edge at x 0, centred on y 100): eight wide letters, all new.
        int status = shot.Count(0, 250, 85, 115, Lit);
        Assert.True(status > 800, $"the new status text shows {status} light pixels");
        // The four new digits in front of the "%" the label showed before (x 0 to 90, centred on y -100).
        int digits = shot.Count(0, 88, -115, -85, Lit);
        Assert.True(digits > 300, $"the new digits show {digits} light pixels");
        // Nothing is drawn between the lines.
        Assert.Equal(0, shot.Count(0, 250, -40, 40, Lit));
    }
}
