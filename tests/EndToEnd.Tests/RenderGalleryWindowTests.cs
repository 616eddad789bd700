using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The rendering scenes of the gallery (content/Gallery, Render*.scene) in the game's real window,
/// checked by the pixels of their screenshots: a program chosen by shader name reading a float from
/// each renderer's property block, a second camera's render texture blurred by its image step, an
/// inverting image step, and float textures read back by a program. Runs only when WINDOW_SMOKE is
/// "1" (CI runs it under a virtual X server); otherwise it passes at once.
/// </summary>
public sealed class RenderGalleryWindowTests : IClassFixture<RenderGalleryWindowTests.Package>
{
    /// <summary>How far a channel may stray (out of 255) from the colour a region should show.</summary>
    private const int Tolerance = 10;

    private readonly Package _package;

    public RenderGalleryWindowTests(Package package) => _package = package;

    /// <summary>The gallery built once into an app package for all scenes.</summary>
    public sealed class Package : IDisposable
    {
        public Package()
        {
            work = Path.Combine(Path.GetTempPath(), "render-gallery-" + Guid.NewGuid().ToString("N"));
            folder = Path.Combine(work, "package");
            if (enabled)
            {
                ContentBuilder.ContentBuild.Run(new ContentBuilder.BuildOptions { contentFolder = GalleryWindowTest.GalleryContent(), appPackageFolder = folder });
            }
        }

        public static bool enabled => Environment.GetEnvironmentVariable("WINDOW_SMOKE") == "1";

        public string work { get; }

        public string folder { get; }

        public void Dispose()
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, true);
            }
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task Two_renderers_of_one_material_show_their_blocks_floats()
    {
        Shot? shot = await ShootAsync("RenderBlockPrograms");
        if (shot == null)
        {
            return;
        }
        AssertNear(new Color32(255, 128, 0, 255), shot.At(-300, 0), "the left quad (_Mix 0 from its block)");
        AssertNear(new Color32(0, 128, 128, 255), shot.At(300, 0), "the right quad (_Mix 1 from its block)");
        AssertNear(new Color32(128, 128, 64, 255), shot.At(0, 0), "the quad without a block (the material's _Mix 0.5)");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_second_cameras_target_is_shown_blurred()
    {
        Shot? shot = await ShootAsync("RenderBlurTarget");
        if (shot == null)
        {
            return;
        }
        // The white square covers -128..128 of the shown quad; its edge is soft, its centre white.
        Color32 centre = shot.At(0, 0), inside = shot.At(0, 90), edge = shot.At(0, 128), outside = shot.At(0, 170), far = shot.At(0, 240);
        Assert.True(centre.r > 240 && centre.g > 240 && centre.b > 240, $"the centre is {centre}");
        Assert.True(edge.r > 40 && edge.r < 215, $"the edge is not soft: {edge}");
        Assert.True(inside.r > edge.r && edge.r > outside.r && outside.r >= far.r, $"no fall-off across the edge: {inside} {edge} {outside} {far}");
        Assert.True(far.r < 20, $"far outside the square is {far}");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task An_image_step_inverts_the_colours()
    {
        Shot? shot = await ShootAsync("RenderInvertStep");
        if (shot == null)
        {
            return;
        }
        AssertNear(new Color32(255, 255, 255, 255), shot.At(500, 300), "the black background, inverted");
        AssertNear(new Color32(0, 255, 255, 255), shot.At(-200, 0), "the red square, inverted");
        AssertNear(new Color32(127, 127, 127, 255), shot.At(200, 0), "the grey square, inverted");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_program_reads_float_textures_values()
    {
        Shot? shot = await ShootAsync("RenderFloatTexture");
        if (shot == null)
        {
            return;
        }
        // The texel (2, -1, 0.25) shown as (r / 4, -g, b * 2): values no 8-bit texture holds.
        AssertNear(new Color32(128, 255, 128, 255), shot.At(-200, 0), "the half float texture");
        AssertNear(new Color32(128, 255, 128, 255), shot.At(200, 0), "the full float texture");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task A_batch_kept_across_frames_shows_a_moved_and_a_recoloured_quad()
    {
        Shot? shot = await ShootAsync("RenderBatchedQuads");
        if (shot == null)
        {
            return;
        }
        AssertNear(new Color32(255, 0, 0, 255), shot.At(500, 300), "the first quad where it moved to");
        AssertNear(new Color32(26, 26, 31, 255), shot.At(-500, -300), "where the first quad was");
        AssertNear(new Color32(0, 0, 255, 255), shot.At(-460, -300), "the second quad, recoloured");
        AssertNear(new Color32(204, 204, 204, 255), shot.At(-420, -300), "the third quad");
        AssertNear(new Color32(255, 235, 4, 255), shot.At(-140, 60), "the last quad, in its material copy's colour");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_shooting_arena_shows_hero_monster_and_bullet_and_the_wall_before_the_hero_turns_see_through()
    {
        (Shot? shot, string output) = await ShootWithOutputAsync("RenderShootingArena");
        if (shot == null)
        {
            return;
        }
        int X(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"\[ShootingArena\] " + name + @" (-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        AssertNear(new Color32(0, 0, 255, 255), shot.At(X("hero"), 0), "the hero, through the see-through wall");
        AssertNear(new Color32(255, 0, 0, 255), shot.At(X("monster"), 0), "the monster");
        AssertNear(new Color32(255, 235, 4, 255), shot.At(X("bullet"), 0), "the bullet");
        AssertNear(new Color32(128, 128, 128, 255), shot.At(X("solid"), 0), "the wall piece off the camera's centre ray");
    }

    /// <summary>A screenshot; <see cref="At"/> takes a point in window pixels from the middle.</summary>
    private sealed class Shot
    {
        public required Color32[] pixels;
        public required int width;
        public required int height;

        public Color32 At(int x, int y) => pixels[(y + height / 2) * width + x + width / 2];
    }

    /// <summary>Runs a scene in the window and reads its screenshot; null when window tests are off.</summary>
    private async Task<Shot?> ShootAsync(string scene) => (await ShootWithOutputAsync(scene)).shot;

    /// <summary>Runs a scene in the window and reads its screenshot and what the game printed.</summary>
    private async Task<(Shot? shot, string output)> ShootWithOutputAsync(string scene)
    {
        if (!Package.enabled)
        {
            return (null, "");
        }
        string shot = Path.Combine(_package.work, scene + ".png");
        string output;
        await using (GameProcess game = GameProcess.StartWindow(Path.Combine(_package.work, "data-" + scene), "--content", _package.folder, "--scene", scene,
            "--frames", 10.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
        {
            output = await game.WaitForSuccessAsync();
        }
        Assert.True(File.Exists(shot), "the screenshot was saved:\n" + output);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
        Assert.Equal((1280, 720), (image.width, image.height));
        return (new Shot { pixels = image.GetPixels32(), width = image.width, height = image.height }, output);
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"{what}: {actual}, expected {expected}");
}
