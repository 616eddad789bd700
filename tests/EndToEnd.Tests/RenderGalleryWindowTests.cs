/*
 * Shows one gallery scene per test in the game's window and compares chosen points of the
 * screenshot with the colours the scene should give there. The fixture builds the gallery into a
 * package once, and the tests share it; their runs put data folders and PNG files beside it in the
 * fixture's temporary folder, which goes when the fixture is disposed. ShootAsync and
 * ShootWithOutputAsync start the game and return the shot, the latter with the printed text, from
 * which two tests read where things stand. Points count from the middle of the window, x to the
 * right and y upward.
 */
using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The rendering scenes of the gallery (content/Gallery, Render*.scene) in the game's real window,
/// checked by the pixels of their screenshots: a program chosen by shader name reading a float from
/// each renderer's property block, a second camera's render texture blurred by its image step, an
/// inverting image step, a camera drawing over part of the window, and float textures read back by a program. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class RenderGalleryWindowTests : IClassFixture<RenderGalleryWindowTests.Package>
{
    /// <summary>How far a channel may stray (out of 255) from the colour a region should show.</summary>
    private const int Tolerance = 10;

    private readonly Package _package;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands them all the same package,
    /// so a test must not change the package's content.
    /// </summary>
    public RenderGalleryWindowTests(Package package) => _package = package;

    /// <summary>The gallery built once into an app package for all scenes.</summary>
    public sealed class Package : IDisposable
    {
        public Package()
        {
            // The GUID gives each fixture its own folder, so two test runs on one machine neither
            // build into nor delete each other's files.
            work = Path.Combine(Path.GetTempPath(), "render-gallery-" + Guid.NewGuid().ToString("N"));
            folder = Path.Combine(work, "package");
            // The fixture is made even when every window test is skipped: it builds only for a run.
            if (WindowTestSwitch.enabled)
            {
                // An exception from the build leaves the constructor, and xUnit then fails the
                // tests of this class instead of running them without content.
                ContentBuilder.ContentBuild.Run(new ContentBuilder.BuildOptions { contentFolder = GalleryWindowTest.GalleryContent(), appPackageFolder = folder });
            }
        }

        public string work { get; }

        public string folder { get; }

        public void Dispose()
        {
            // When the switch is off nothing was built and the folder may be missing, on which
            // Directory.Delete would throw. The recursive delete also takes the scenes' data
            // folders and screenshots.
            if (Directory.Exists(work))
            {
                Directory.Delete(work, true);
            }
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Two_renderers_of_one_material_show_their_blocks_floats()
    {
        WindowShot shot = await ShootAsync("RenderBlockPrograms");
        // Both quads share one material, so a block's value that leaked from one renderer to the
        // other would show as the same colour on both sides.
        AssertNear(new Color32(255, 128, 0, 255), shot.At(-300, 0), "the left quad (_Mix 0 from its block)");
        AssertNear(new Color32(0, 128, 128, 255), shot.At(300, 0), "the right quad (_Mix 1 from its block)");
        // Halfway between the two colours above: red (255 + 0) / 2 is about 128, green stays 128,
        // and blue (0 + 128) / 2 is 64.
        AssertNear(new Color32(128, 128, 64, 255), shot.At(0, 0), "the quad without a block (the material's _Mix 0.5)");
    }

    /// <summary>Whether each quad of the culled-faces grid shows: (column, row) by the scene's order.</summary>
    private static readonly (int column, int row, bool shown, string what)[] CulledFaces =
    {
        (0, 0, true, "both sides drawn, front towards the camera"),
        (0, 1, true, "both sides drawn, turned away"),
        (0, 2, true, "both sides drawn, mirrored"),
        (0, 3, true, "both sides drawn, mirrored and turned away"),
        (1, 0, true, "backs left out, front towards the camera"),
        (1, 1, false, "backs left out, turned away"),
        (1, 2, true, "backs left out, mirrored"),
        (1, 3, false, "backs left out, mirrored and turned away"),
        (2, 0, false, "fronts left out, front towards the camera"),
        (2, 1, true, "fronts left out, turned away"),
        (2, 2, false, "fronts left out, mirrored"),
        (2, 3, true, "fronts left out, mirrored and turned away"),
    };

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_program_leaves_out_the_faces_it_names_and_mirrored_renderers_keep_their_fronts()
    {
        WindowShot shot = await ShootAsync("RenderCulledFaces");
        // Mismatches are gathered instead of asserted one by one, so a single run names each wrong
        // quad with its case.
        var wrong = new List<string>();
        // In the table, row 2 expects the same as row 0, and row 3 the same as row 1, in all three
        // columns. Mirroring reverses the winding of triangles on the screen, so without a
        // correction in the renderer the mirrored rows of columns 1 and 2 would come out swapped.
        foreach ((int column, int row, bool shown, string what) in CulledFaces)
        {
            Color32 at = shot.At((int)Game.Gallery.GalleryCulledFaces.Columns[column], (int)Game.Gallery.GalleryCulledFaces.Rows[row]);
            // A quad left out must show the ground's grey, not merely something other than orange,
            // so a quad drawn in a wrong colour fails in both cases.
            if (shown ? !WindowShot.Near(at, 255, 128, 0, Tolerance) : !WindowShot.Near(at, 51, 51, 51, Tolerance))
            {
                wrong.Add($"{what}: {(shown ? "expected the quad" : "expected the ground")}, got {at}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Soldiers_drawn_in_one_instanced_draw_each_show_their_own_pose()
    {
        WindowShot shot = await ShootAsync("RenderInstancedFigures");
        const float S = Game.Gallery.GalleryInstancedFigures.Scale, Feet = Game.Gallery.GalleryInstancedFigures.Feet;
        // The figure's own measures are multiplied by its scale and, for heights, added to the
        // feet's position, so the points follow when the scene's constants change.
        int chest = (int)(Feet + Game.Gallery.GalleryInstancedFigures.ChestHeight * S);
        int armY = (int)(Feet + Game.Gallery.GalleryInstancedFigures.RaisedArmHeight * S), armX = (int)(Game.Gallery.GalleryInstancedFigures.RaisedArmSide * S);
        // Single throws when a name is missing or given twice, which stops the test before it
        // samples a wrong soldier.
        int X(string name) => (int)Game.Gallery.GalleryInstancedFigures.Soldiers.Single(s => s.name == name).x;
        // Asks that red clearly leads instead of matching one exact colour: (100, 40, 40) passes,
        // while the ground's (51, 51, 51) already fails at r > 90.
        static bool Red(Color32 c) => c.r > 90 && c.r > c.g + 50 && c.r > c.b + 50;
        var wrong = new List<string>();
        void Expect(string what, int x, int y, bool red)
        {
            Color32 at = shot.At(x, y);
            if (red ? !Red(at) : !WindowShot.Near(at, 51, 51, 51, Tolerance))
            {
                wrong.Add($"{what} at ({x}, {y}): {at}, expected {(red ? "a red tunic" : "the ground")}");
            }
        }
        Expect("the standing soldier's chest", X("stand"), chest, true);
        // The same offset from the cheering soldier must be red below. The pair shows that the two
        // soldiers of one draw do not share a pose.
        Expect("where a standing soldier's raised arm would be", X("stand") + armX, armY, false);
        // At this height the standing soldier is red; ground here means that the dead one is not
        // drawn upright.
        Expect("the dead soldier's chest height", X("dead"), chest, false);
        Expect("the cheering soldier's left arm, raised", X("cheer") - armX, armY, true);
        Expect("the cheering soldier's right arm, raised", X("cheer") + armX, armY, true);
        Expect("the mirrored soldier's chest", X("mirrored"), chest, true);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_second_cameras_target_is_shown_blurred()
    {
        WindowShot shot = await ShootAsync("RenderBlurTarget");
        // The white square covers -128..128 of the shown quad; its edge is soft, its centre white.
        Color32 centre = shot.At(0, 0), inside = shot.At(0, 90), edge = shot.At(0, 128), outside = shot.At(0, 170), far = shot.At(0, 240);
        Assert.True(centre.r > 240 && centre.g > 240 && centre.b > 240, $"the centre is {centre}");
        // A sharp edge would give nearly full white or black at this point, so only a middle value
        // counts as blurred.
        Assert.True(edge.r > 40 && edge.r < 215, $"the edge is not soft: {edge}");
        // Red must fall strictly from 90 over 128 to 170. The last step may be level, because both
        // outer points can already be black.
        Assert.True(inside.r > edge.r && edge.r > outside.r && outside.r >= far.r, $"no fall-off across the edge: {inside} {edge} {outside} {far}");
        Assert.True(far.r < 20, $"far outside the square is {far}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_full_screen_window_shows_a_soft_still_picture_of_the_scene_behind_it()
    {
        WindowShot shot = await ShootAsync("RenderScreenshotBackground");
        // The captured white square covered -150..150; the live scene moved a red square to x 400 since.
        Color32 centre = shot.At(0, 0), inside = shot.At(110, 0), edge = shot.At(150, 0), outside = shot.At(190, 0), far = shot.At(-500, 0), live = shot.At(400, 0);
        Assert.True(centre.r > 230 && centre.g > 230 && centre.b > 230, $"the centre is {centre}");
        Assert.True(edge.r > 50 && edge.r < 205, $"the edge is not soft: {edge}");
        // Each step must be more than 10 levels, so small differences in a nearly flat area do not
        // pass as a fall-off.
        Assert.True(inside.r > edge.r + 10 && edge.r > outside.r + 10, $"no fall-off across the edge: {inside} {edge} {outside}");
        // A sharp copy would jump from white to the ground within a pixel or two.
        Color32 a = shot.At(146, 0), b = shot.At(154, 0);
        // The points lie four pixels to either side of the edge at 150. A sharp edge would put
        // almost the whole range from white to ground between them; a soft one changes by less
        // than 60.
        Assert.True(Math.Abs(a.r - b.r) < 60, $"the edge steps sharply: {a} {b}");
        Assert.True(far.r < 40 && far.g < 40, $"far from the square is {far}");
        // The captured picture has only ground at x 400, so strong red here could come only from
        // the live scene drawn through or over it.
        Assert.True(live.r < 60, $"the live red square shows through: {live}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task An_image_step_inverts_the_colours()
    {
        WindowShot shot = await ShootAsync("RenderInvertStep");
        AssertNear(new Color32(255, 255, 255, 255), shot.At(500, 300), "the black background, inverted");
        // Each channel becomes 255 minus itself, so red (255, 0, 0) turns into (0, 255, 255), and
        // a grey of 128 into 127.
        AssertNear(new Color32(0, 255, 255, 255), shot.At(-200, 0), "the red square, inverted");
        AssertNear(new Color32(127, 127, 127, 255), shot.At(200, 0), "the grey square, inverted");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_camera_over_part_of_the_window_leaves_the_rest_cleared_black()
    {
        WindowShot shot = await ShootAsync("RenderCameraRect");
        // The camera drew over the whole window in white before it moved to the right half.
        AssertNear(new Color32(0, 0, 0, 255), shot.At(-400, 0), "the left half");
        // A second point, nearer to the border at x 0 and higher up, so that white left from the
        // earlier full-window drawing is looked for in more than one place.
        AssertNear(new Color32(0, 0, 0, 255), shot.At(-100, 300), "the left half near the middle");
        AssertNear(new Color32(0, 0, 255, 255), shot.At(400, 300), "the camera's ground");
        // The window is 1280 wide, so its right half runs from x 0 to 640 and the middle of the
        // camera's view is at 320. A view that was cut off instead of moved would have its middle
        // elsewhere.
        AssertNear(new Color32(255, 0, 0, 255), shot.At(320, 0), "the square in the middle of the camera's view");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_program_reads_float_textures_values()
    {
        WindowShot shot = await ShootAsync("RenderFloatTexture");
        // The texel (2, -1, 0.25) shown as (r / 4, -g, b * 2): values no 8-bit texture holds.
        AssertNear(new Color32(128, 255, 128, 255), shot.At(-200, 0), "the half float texture");
        // Worked out from the texel: 2 / 4 is 0.5 or 128, -(-1) is 1 or 255, and 0.25 * 2 is 0.5
        // or 128. Values clamped to 0..1 would give about (64, 0, 128) instead.
        AssertNear(new Color32(128, 255, 128, 255), shot.At(200, 0), "the full float texture");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_batch_kept_across_frames_shows_a_moved_and_a_recoloured_quad()
    {
        WindowShot shot = await ShootAsync("RenderBatchedQuads");
        AssertNear(new Color32(255, 0, 0, 255), shot.At(500, 300), "the first quad where it moved to");
        // Ground here shows that the kept batch dropped the quad's old place; the check above
        // alone would also pass if the quad were drawn twice.
        AssertNear(new Color32(26, 26, 31, 255), shot.At(-500, -300), "where the first quad was");
        AssertNear(new Color32(0, 0, 255, 255), shot.At(-460, -300), "the second quad, recoloured");
        // The neighbour of the recoloured quad keeps its grey, so the new colour reached only the
        // quad it was meant for.
        AssertNear(new Color32(204, 204, 204, 255), shot.At(-420, -300), "the third quad");
        AssertNear(new Color32(255, 235, 4, 255), shot.At(-140, 60), "the last quad, in its material copy's colour");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_shooting_arena_shows_hero_monster_and_bullet_and_the_wall_before_the_hero_turns_see_through()
    {
        (WindowShot shot, string output) = await ShootWithOutputAsync("RenderShootingArena");
        // Reads the x the scene printed for a name. When that line is missing the group is empty
        // and int.Parse throws, so the test fails here and does not sample a made-up point.
        int X(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"\[ShootingArena\] " + name + @" (-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // Nearly pure blue is required, so the wall in front may add no more than the tolerance to
        // any channel at this point.
        AssertNear(new Color32(0, 0, 255, 255), shot.At(X("hero"), 0), "the hero, through the see-through wall");
        AssertNear(new Color32(255, 0, 0, 255), shot.At(X("monster"), 0), "the monster");
        AssertNear(new Color32(255, 235, 4, 255), shot.At(X("bullet"), 0), "the bullet");
        // Counterpart to the hero's check: a wall piece away from the centre ray must stay solid
        // grey, or the whole wall would have been made see-through.
        AssertNear(new Color32(128, 128, 128, 255), shot.At(X("solid"), 0), "the wall piece off the camera's centre ray");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_virtual_stick_drags_the_hero_the_follower_keeps_near_and_the_homing_bullet_bends()
    {
        (WindowShot shot, string output) = await ShootWithOutputAsync("ShootingFeatures", ShootingFeaturesTests.Frames);
        var p = new ShootingFeaturesTests.Points(output);
        Color32 At((int x, int y) point) => shot.At(point.x, point.y);
        var floor = new Color32(64, 77, 64, 255);
        var stickBase = new Color32(77, 77, 89, 255);
        (int cx, int cy) = p.At("stickCenter");
        int r = (int)p.Number("stickRadius");
        // Seven tenths of the radius to the left is still inside the base and lies away from the
        // knob, which is dragged right: with a radius of 100 the point is 70 left of the centre.
        AssertNear(stickBase, shot.At(cx - r * 7 / 10, cy), "the stick's base left of its centre");
        AssertNear(stickBase, shot.At(cx, cy), "the stick's centre, the knob dragged away from it");
        AssertNear(new Color32(242, 242, 242, 255), At(p.At("stickKnob")), "the stick's knob, dragged right");
        // The colour checks fit a small drag too, so the printed positions must also show the knob
        // more than half a radius to the right.
        Assert.True(p.At("stickKnob").x - cx > r / 2, "the knob was not dragged:\n" + output);
        AssertNear(new Color32(0, 0, 255, 255), At(p.At("hero")), "the hero where the stick moved it");
        // Floor at the starting point shows that the hero left it; together with the check above,
        // it is drawn at the new place only.
        AssertNear(floor, At(p.At("heroStart")), "the floor where the hero started");
        Assert.True(p.At("hero").x - p.At("heroStart").x > 100, "the hero did not move right:\n" + output);
        AssertNear(new Color32(0, 255, 0, 255), At(p.At("follower")), "the follower");
        // Compares the distance the scene printed, not pixels: the follower's colour at its own
        // printed point says nothing about how near it is to the hero.
        Assert.True(p.Number("followerDistance") <= 2.5, "the follower is not near the hero:\n" + output);
        AssertNear(new Color32(255, 128, 0, 255), At(p.At("bullet")), "the homing bullet on its bent path");
        // The bullet must be absent from the straight path as well as present on the bent one, so
        // a bullet that ignored its target fails here.
        AssertNear(floor, At(p.At("bulletStraight")), "the floor where the bullet would be, had it flown straight");
        Assert.True(p.At("bullet").x - p.At("bulletStart").x > 20, "the homing bullet did not bend right:\n" + output);
        AssertNear(new Color32(255, 0, 255, 255), At(p.At("dot1")), "the first path dot");
        AssertNear(new Color32(255, 0, 255, 255), At(p.At("dot3")), "the third path dot");
    }

    /// <summary>Runs a scene in the window and reads its screenshot.</summary>
    private async Task<WindowShot> ShootAsync(string scene) => (await ShootWithOutputAsync(scene)).shot;

    /// <summary>Runs a scene in the window and reads its screenshot and what the game printed.</summary>
    private async Task<(WindowShot shot, string output)> ShootWithOutputAsync(string scene, int frames = 10)
    {
        // The data folder and the PNG carry the scene's name, which keeps runs of different scenes
        // apart. A second test of the same scene would use the same folder and file.
        WindowShot shot = await WindowShot.RunAsync(Path.Combine(_package.work, "data-" + scene), Path.Combine(_package.work, scene + ".png"), frames,
            "--no-dev-server", "--content", _package.folder, "--scene", scene);
        return (shot, shot.output);
    }

    /// <summary>
    /// Alpha is not compared. The limit is inclusive and holds for each channel by itself: an
    /// expected 128 accepts 118 to 138.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"{what}: {actual}, expected {expected}");
}
