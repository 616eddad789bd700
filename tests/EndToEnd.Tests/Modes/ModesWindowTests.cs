using Engine;

namespace EndToEnd.Tests.Modes;

/// <summary>
/// The mode visits of <see cref="ModeVisitsTests"/> in the game's real window, shot at each point: every
/// mode shows its Back button at the top left, the main city's top walker is drawn whole (a head above
/// a torso above the legs, each of its own colour), and after every return the menu looks as it did
/// before the first visit (nothing of a mode left drawing).
/// A window test: skipped, with the reason, where no display is.
/// </summary>
public sealed class ModesWindowTests
{
    /// <summary>Channel difference from which two shots' pixels count as different.</summary>
    private const int PixelTolerance = 24;

    /// <summary>The share of pixels two shots of the same menu may differ in (text edges).</summary>
    private const double DifferentShare = 0.005;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Every_mode_shows_its_back_button_and_leaves_the_menu_drawn_as_before()
    {
        using var work = new ScratchFolder("modes-window");
        (int exit, string output) = await ChildRun.RunAsync(ModeVisitsChild.Command, work["data"], work["shots"]);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("visits done", output);

        WindowShot menu = WindowShot.Load(ModeVisitsChild.ShotFile(work["shots"], "menu"), output);
        for (int visit = 0; visit < ModeVisitsChild.Visits.Length; visit++)
        {
            (string _, string scene, string way) = ModeVisitsChild.Visits[visit];
            string name = scene + " " + (visit % 2 + 1) + " by " + way;
            WindowShot inMode = WindowShot.Load(ModeVisitsChild.ShotFile(work["shots"], "in " + name), output);
            // The Back button's face at the top left (the atlas's slate button, 200 × 56 from column 10,
            // row 22 from the top), right of its label: row 50, column 196.
            WindowShot.AssertNear(inMode.pixels[(719 - 50) * 1280 + 196], BackFace.r, BackFace.g, BackFace.b, 12, "the Back button in " + name);
            WindowShot after = WindowShot.Load(ModeVisitsChild.ShotFile(work["shots"], "after " + name), output);
            int different = Enumerable.Range(0, menu.pixels.Length).Count(i => !WindowShot.Near(after.pixels[i], menu.pixels[i].r, menu.pixels[i].g, menu.pixels[i].b, PixelTolerance));
            Assert.True(different < DifferentShare * menu.pixels.Length, $"after {name} {different} pixels of the menu differ from the menu before the first visit");
        }
        AssertWalkerWhole(WindowShot.Load(ModeVisitsChild.ShotFile(work["shots"], "in MainCity 1 by button"), output));
    }

    private static readonly Color32 BackFace = WindowLook.Drawn("btn_slate", 200, 56, 186, 28);

    /// <summary>The top walker's rows and the columns of its way (where the city's scene places its street): its head, torso and legs each show, in that order downward.</summary>
    private static void AssertWalkerWhole(WindowShot city)
    {
        (string part, int r, int g, int b)[] parts = { ("head", 242, 204, 166), ("torso", 178, 38, 38), ("legs", 140, 140, 153) };
        MainCityView view = MainCityView.Load();
        (int top, int bottom) band = view.TopWalkerRows();
        (int left, int right) columns = view.TopWalkerColumns();
        var rows = new List<double>();
        foreach ((string part, int r, int g, int b) in parts)
        {
            var found = new List<int>();
            for (int row = band.top; row < band.bottom; row++)
            {
                for (int x = columns.left; x < columns.right; x++)
                {
                    if (WindowShot.Near(city.pixels[(719 - row) * 1280 + x], r, g, b, 20))
                    {
                        found.Add(row);
                    }
                }
            }
            Assert.True(found.Count >= 150, $"the walker's {part} shows in {found.Count} pixels");
            rows.Add(found.Average());
        }
        Assert.True(rows[0] < rows[1] && rows[1] < rows[2], $"head, torso and legs stand at rows {string.Join(", ", rows)} from the top");
    }
}
