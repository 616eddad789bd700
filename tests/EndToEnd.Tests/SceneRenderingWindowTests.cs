using Engine;
using Game.Gallery;

namespace EndToEnd.Tests;

/// <summary>
/// The scene-rendering scenes of the gallery in the game's real window, checked by their screenshots'
/// pixels: baked city figures walking (their pixels move between two shots), a figure skinned by its
/// bones in two poses, a lighting-set switch
/// (the same boxes in the day and the night colour), renderers lit by their own lightmap and by a
/// probe, a water ripple and a television interference image step. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class SceneRenderingWindowTests : IClassFixture<RenderGalleryWindowTests.Package>
{
    private const int Tolerance = 12;

    private readonly RenderGalleryWindowTests.Package _package;

    public SceneRenderingWindowTests(RenderGalleryWindowTests.Package package) => _package = package;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Walking_figures_move_between_two_shots()
    {
        Color32[] early = await ShootAsync("SceneCityFigures", 15, "early");
        Color32[] late = await ShootAsync("SceneCityFigures", 75, "late");
        Color32 ground = early[5 * 1280 + 5];
        // The rows of the top figure's trousers: the figure's pixels lie further right in the later shot.
        float a = FigureColumn(early, ground, 100, 260), b = FigureColumn(late, ground, 100, 260);
        Assert.True(a > 0 && b > 0, $"no figure seen: {a} {b}");
        Assert.True(b - a > 40f, $"the figure did not walk: from x {a} to {b}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_skinned_figure_is_drawn_in_the_pose_of_its_bones()
    {
        Color32[] spread = await ShootAsync("SceneSkinnedFigure", 10, "spread");
        Color32[] together = await ShootAsync("SceneSkinnedFigure", 30, "together");
        Color32 ground = spread[5 * 1280 + 5];
        // Near the feet: the legs stand far apart in the first pose and side by side in the second.
        (int left, int right) a = FigureSpan(spread, ground, 500, 530), b = FigureSpan(together, ground, 500, 530);
        Assert.True(a.right - a.left > 150, $"the legs are not apart in the first pose: {a}");
        Assert.True(b.right > b.left && b.right - b.left < 60, $"the legs are not together in the second pose: {b}");
        (int left, int right) head = FigureSpan(together, ground, 150, 200);
        Assert.True(head.right > head.left, "the head is drawn");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Switching_the_lighting_set_changes_the_scenes_colours()
    {
        Color32[] day = await ShootAsync("SceneLightingDay", 10, "day");
        Color32[] night = await ShootAsync("SceneLightingNight", 10, "night");
        AssertNear(Scale(0.9f, 0.75f, 0.45f), day[360 * 1280 + 390], "the left box by day");
        AssertNear(Scale(0.15f, 0.2f, 0.55f), night[360 * 1280 + 390], "the left box by night");
        AssertNear(Scale(0f, 0f, 0f), night[10 * 1280 + 10], "the background");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Renderers_draw_with_their_own_lightmap_and_the_probe_light()
    {
        Color32[] shot = await ShootAsync("SceneRendererLightmaps", 10, "lightmaps");
        Color32 Expect(Color c) => Scale(c.r, c.g, c.b);
        AssertNear(Expect(GalleryRendererLightmaps.LightmapRed), shot[360 * 1280 + 240], "the quad of lightmap 0");
        AssertNear(Expect(GalleryRendererLightmaps.LightmapYellow), shot[360 * 1280 + 600], "the quad of lightmap 1, left side");
        AssertNear(Expect(GalleryRendererLightmaps.LightmapYellow), shot[360 * 1280 + 760], "the quad of lightmap 1, right side");
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(GalleryRendererLightmaps.Ambient);
        sh.AddDirectionalLight(Vector3.back, GalleryRendererLightmaps.LightColor, 1f);
        AssertNear(Expect(sh.Evaluate(Mesh.GetPrimitive(PrimitiveType.Quad).normals[0])), shot[360 * 1280 + 1040], "the probe-lit quad");
        AssertNear(Scale(0f, 0f, 0f), shot[360 * 1280 + 440], "between the quads");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_water_ripple_is_visible_around_its_centre()
    {
        Color32[] shot = await ShootAsync("SceneWaterWave", 20, "wave");
        Color32 centre = shot[360 * 1280 + 640], corner = shot[710 * 1280 + 1270];
        AssertNear(Scale(0.5f, 0.5f, 0.5f), corner, "a far corner, untouched");
        Assert.True(centre.r > corner.r + 30, $"the ripple's centre {centre} is not brighter than the corner {corner}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_television_interference_turns_the_picture_grey_with_bright_bars()
    {
        Color32[] shot = await ShootAsync("SceneTvInterfere", 20, "interference");
        Color bg = GalleryTvInterfere.Background;
        float grey = 0.299f * bg.r + 0.587f * bg.g + 0.114f * bg.b;
        // Rows counted from the bottom: each band of 60 rows is plain grey below and barred above.
        AssertNear(Scale(grey, grey, grey), shot[15 * 1280 + 640], "a row between the bars");
        AssertNear(Scale(grey + 0.35f, grey + 0.35f, grey + 0.35f), shot[45 * 1280 + 640], "a row of a bar");
        AssertNear(Scale(grey + 0.35f, grey + 0.35f, grey + 0.35f), shot[405 * 1280 + 100], "a row of a bar higher up");
    }

    private static Color32 Scale(float r, float g, float b) => new((byte)(r * 255 + 0.5f), (byte)(g * 255 + 0.5f), (byte)(b * 255 + 0.5f), 255);

    /// <summary>The mean column of pixels unlike the ground in a band of rows counted from the top.</summary>
    internal static float FigureColumn(Color32[] pixels, Color32 ground, int top, int bottom)
    {
        double sum = 0;
        int n = 0;
        foreach (int x in FigureColumns(pixels, ground, top, bottom))
        {
            sum += x;
            n++;
        }
        return n == 0 ? -1f : (float)(sum / n);
    }

    /// <summary>The leftmost and rightmost columns of pixels unlike the ground in a band of rows counted from the top.</summary>
    private static (int left, int right) FigureSpan(Color32[] pixels, Color32 ground, int top, int bottom)
    {
        int left = int.MaxValue, right = -1;
        foreach (int x in FigureColumns(pixels, ground, top, bottom))
        {
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return (left, right);
    }

    /// <summary>The column of every pixel unlike the ground in a band of rows counted from the top.</summary>
    private static IEnumerable<int> FigureColumns(Color32[] pixels, Color32 ground, int top, int bottom)
    {
        for (int yTop = top; yTop < bottom; yTop++)
        {
            int y = 719 - yTop;
            for (int x = 0; x < 1280; x++)
            {
                Color32 c = pixels[y * 1280 + x];
                if (Math.Abs(c.r - ground.r) + Math.Abs(c.g - ground.g) + Math.Abs(c.b - ground.b) > 60)
                {
                    yield return x;
                }
            }
        }
    }

    private async Task<Color32[]> ShootAsync(string scene, int frames, string label)
    {
        WindowShot shot = await WindowShot.RunAsync(Path.Combine(_package.work, "data-" + scene + "-" + label), Path.Combine(_package.work, scene + "-" + label + ".png"),
            frames, "--no-dev-server", "--content", _package.folder, "--scene", scene);
        return shot.pixels;
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= Tolerance && Math.Abs(expected.g - actual.g) <= Tolerance && Math.Abs(expected.b - actual.b) <= Tolerance,
            $"{what}: {actual}, expected {expected}");
}
