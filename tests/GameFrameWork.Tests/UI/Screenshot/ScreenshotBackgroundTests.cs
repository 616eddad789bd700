/*
 * Exercises the capture of camera pictures as window backgrounds by opening, showing and closing
 * windows through the manager, then checking the capturer's stack, whether the textures are still
 * created, and the blits recorded by the null backend. The constructor builds a world with one
 * camera and one capturer, and small helpers read the capturer's stack by window path. Other tests
 * drive a bare stack, the background switch and the blur helper directly. The switch count and the
 * blur settings are static, so Dispose puts them back before the next test.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Screenshot;

/// <summary>
/// Background pictures captured from a camera for windows that need them, kept and reused per window,
/// released when their window closes or fails to open or the capturing component goes; the counted
/// background switch; the scripts' blur and colour blend.
/// </summary>
public sealed class ScreenshotBackgroundTests : IDisposable
{
    private const string A = "UI/Test/A.prefab";
    private const string B = "UI/Test/B.prefab";
    /// <summary>
    /// Serves both paths, because pictures are told apart by the window's path and not by its name.
    /// </summary>
    private const string Window = """{"name": "W", "components": [{"type": "UiTestWindow"}, {"type": "UIPanel"}]}""";

    private readonly UiWorld _ui = new();
    private readonly ScreenshotsToRT _shots;
    private readonly RenderTexture _output = new(32, 64, 0) { name = "Output" };

    public ScreenshotBackgroundTests()
    {
        _ui.Templates.Add(A, Window);
        _ui.Templates.Add(B, Window);
        var cam = new GameObject("World Camera").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(64, 64, 24);
        _shots = cam.gameObject.AddComponent<ScreenshotsToRT>();
        _shots.TextureWidth = 32;
        _shots.TextureHeight = 64;
        _shots.BlurMaterial = new Material("Custom/TwoPassBlur");
        _shots.OutputRT = _output;
        // The count is static, so a value left over from elsewhere would upset the exact counts
        // asserted below.
        ShowScreenshotBG.stackValue = 0;
    }

    /// <summary>
    /// The test of the first blur settings reads these statics without setting them, so the 2 and 1
    /// set by the down-sampling test would otherwise give it a smaller texture and fewer rounds.
    /// </summary>
    public void Dispose()
    {
        ShowScreenshotBG.stackValue = 0;
        RenderTexureUtils.DownSampleNum = 0;
        RenderTexureUtils.BlurSpreadSize = 0f;
        RenderTexureUtils.BlurIterations = 6;
        _ui.Dispose();
    }

    private NullBackend Backend => (NullBackend)_ui.Host.Loop.backend;

    /// <summary>
    /// Window paths in stack order, oldest first: opening A and then B reads as { A, B }.
    /// </summary>
    private string[] Kept => _shots.TextureStack.list.Select(d => d.textureName).ToArray();

    /// <summary>
    /// Single makes this a check as well, as it throws when the path has no picture or more than
    /// one. Tests that expect a release therefore take the reference while the picture is still
    /// kept.
    /// </summary>
    private RenderTexture PictureOf(string path) => _shots.TextureStack.list.Single(d => d.textureName == path).texture!;

    /// <summary>
    /// Runs enough frames for the load and the capture to finish, since callers read the picture
    /// straight afterwards.
    /// </summary>
    private void Open(string path)
    {
        _ui.Manager.OpenWin(path, _ui.Layers.UI);
        _ui.RunFrames(4);
    }

    [Fact]
    public void Going_back_to_a_window_reuses_its_picture_and_the_closed_ones_are_released()
    {
        Open(A);
        RenderTexture a = PictureOf(A);
        Open(B);
        RenderTexture b = PictureOf(B);
        Assert.Equal(new[] { A, B }, Kept);
        Assert.True(a.isCreated && b.isCreated);
        // Blur draws stand for fresh captures: two windows give 4, so two per picture. The count
        // must still be 4 after the return to A, which proves that no new picture was taken.
        int blurs = Backend.blitDraws.Count(d => d.program == "Custom/TwoPassBlur");
        Assert.Equal(4, blurs);

        _ui.Manager.CloseWin(B, false);
        _ui.RunFrames(3);
        Assert.False(b.isCreated);
        _ui.Manager.ShowWin(A, null);
        _ui.RunFrames(2);

        Assert.Equal(new[] { A }, Kept);
        Assert.Same(a, PictureOf(A));
        Assert.Equal(blurs, Backend.blitDraws.Count(d => d.program == "Custom/TwoPassBlur"));
        // The reused picture reaches the output by a blit straight from the kept texture.
        Assert.Contains(Backend.blits, x => ReferenceEquals(x.source, a) && ReferenceEquals(x.dest, _output));
        Assert.Equal(1, _shots.ShowCount);
    }

    [Fact]
    public void Showing_an_older_window_releases_the_newer_pictures()
    {
        Open(A);
        Open(B);
        RenderTexture b = PictureOf(B);
        // No frame runs after this call, so dropping B's picture from above A has to happen inside
        // ShowWin itself.
        _ui.Manager.ShowWin(A, null);
        Assert.Equal(new[] { A }, Kept);
        Assert.False(b.isCreated);
        Assert.True(PictureOf(A).isCreated);
    }

    /// <summary>
    /// Ways for an open to fail: nothing registered under the path, a template without a window
    /// component, or a close that arrives during a delayed load.
    /// </summary>
    public enum Failure
    {
        NoTemplate,
        NoWindowComponent,
        LoadStoppedByClose,
    }

    [Theory]
    [InlineData(Failure.NoTemplate)]
    [InlineData(Failure.NoWindowComponent)]
    [InlineData(Failure.LoadStoppedByClose)]
    public void The_picture_of_a_window_that_fails_to_open_is_released(Failure failure)
    {
        const string path = "UI/Test/Failing.prefab";
        if (failure == Failure.NoWindowComponent)
        {
            _ui.Templates.Add(path, """{"name": "NotAWindow", "components": [{"type": "UIPanel"}]}""");
        }
        if (failure == Failure.LoadStoppedByClose)
        {
            _ui.Templates.Add(path, Window);
            // Five frames of delay keep the load pending when CloseWin comes after one frame; the
            // 8 frames run later outlast it.
            _ui.Templates.DelayFrames = 5;
        }
        _ui.Manager.OpenWin(path, _ui.Layers.UI);
        _ui.RunFrame();
        // The picture is there one frame after the request, even for a path with no template. The
        // reference is held because the stack entry is gone by the time of the checks.
        RenderTexture picture = PictureOf(path);
        if (failure == Failure.LoadStoppedByClose)
        {
            _ui.Manager.CloseWin(path, false);
        }
        _ui.RunFrames(8);

        // Passes both when the manager has no window for the path and when it has one that is not
        // alive.
        Assert.Null(_ui.Manager.GetWin(path)?.isAlive == true ? "open" : null);
        Assert.Empty(Kept);
        Assert.False(picture.isCreated);
        Assert.Equal(0, _shots.ShowCount);
    }

    [Fact]
    public void A_destroyed_capturer_stops_listening_and_releases_its_pictures()
    {
        Open(A);
        RenderTexture a = PictureOf(A);
        EngineObject.Destroy(_shots);
        _ui.RunFrame();

        // Sent by hand after the component is gone. A handler still registered could ask for a
        // picture of B, so shot staying false shows that none reacted.
        EventManager.instance.SendEvent(WinsManager.WINDOW_LIFE_READY_OPEN, null, new object?[] { B, true });
        EventManager.instance.SendEvent(WinsManager.WINDOW_CLOSE, null, new object?[] { A });
        Assert.False(_shots.shot);
        Assert.False(a.isCreated);
        Assert.Empty(Kept);
    }

    [Fact]
    public void A_popped_picture_is_released_and_popping_to_a_key_keeps_that_one()
    {
        var stack = new ScreenshotsStack();
        var textures = new[] { new RenderTexture(4, 4, 0), new RenderTexture(4, 4, 0), new RenderTexture(4, 4, 0) };
        string[] names = { "X", "Y", "Z" };
        for (int i = 0; i < 3; i++)
        {
            textures[i].Create();
            stack.Add(new TextureInfoData { textureName = names[i], texture = textures[i] });
        }
        TextureInfoData? top = stack.PopTop();
        Assert.Equal("Z", top!.textureName);
        Assert.False(textures[2].isCreated);
        // Z already went with PopTop, so this finds nothing and must leave X and Y in place for
        // the next call. Popping to X then releases Y and returns X still created, leaving a count
        // of 1.
        Assert.Null(stack.PopToKey("Z"));
        Assert.Same(textures[0], stack.PopToKey("X")!.texture);
        Assert.Equal((1, true, false), (stack.Count, textures[0].isCreated, textures[1].isCreated));
        Assert.Null(new ScreenshotsStack().PopTop());
    }

    [Fact]
    public void The_background_shows_while_a_switch_is_enabled_and_the_last_disable_tells_the_scripts()
    {
        var bg = new GameObject("ScreenShotBG") { layer = 5 };
        bg.transform.SetParent(_ui.Root.transform, false);
        var texture = new GameObject("Texture") { layer = 5 };
        texture.transform.SetParent(bg.transform, false);
        LayerManager.instance.init();
        // Starts hidden, so that the activeSelf check below shows the switches turned it on.
        texture.SetActive(false);
        var seen = new List<object?>();
        EventData listener = EventManager.instance.AddHandler(WinsManager.FULL_SCREEN_WIN_CHANGE, (_, _, args) => seen.Add(args![0]), null, null);
        try
        {
            Assert.False(bg.activeSelf);
            var first = new GameObject("First").AddComponent<ShowScreenshotBG>();
            var second = new GameObject("Second").AddComponent<ShowScreenshotBG>();
            Assert.Equal((2, true, true), (ShowScreenshotBG.stackValue, bg.activeSelf, texture.activeSelf));
            // The count and the objects change as soon as the components are added, while the
            // event arrives a frame later, and once for both switches.
            Assert.Empty(seen);
            _ui.RunFrame();
            Assert.Equal(new object?[] { true }, seen);

            // Going from 2 to 1 is silent and leaves the background up; going from 1 to 0 hides it
            // and sends false at once, without a frame in between.
            first.enabled = false;
            Assert.Equal(new object?[] { true }, seen);
            Assert.True(bg.activeSelf);
            second.enabled = false;
            Assert.Equal(new object?[] { true, false }, seen);
            Assert.Equal((0, false, false), (ShowScreenshotBG.stackValue, bg.activeSelf, texture.activeSelf));
            Assert.False(_ui.Manager.closeCamera);
        }
        finally
        {
            // The handler sits on a shared singleton, so it is removed even when an assertion
            // fails.
            EventManager.instance.DelHandler(WinsManager.FULL_SCREEN_WIN_CHANGE, listener);
        }
    }

    /// <summary>
    /// An alpha of 0 or outside 0 to 1 leaves the source colour as it was. At 0.5, red is 0.2 x 0.5
    /// + 1 x 0.5 = 0.6, green 0.4 x 0.5 = 0.2 and blue 0.6 x 0.5 = 0.3. At 1 the target replaces
    /// the source, alpha included; otherwise the source's 0.7 stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.4f, 0.6f)]
    [InlineData(1.5f, 0.2f, 0.4f, 0.6f)]
    [InlineData(-0.5f, 0.2f, 0.4f, 0.6f)]
    [InlineData(0.5f, 0.6f, 0.2f, 0.3f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void Colours_blend_by_the_target_alpha(float alpha, float r, float g, float b)
    {
        Color[] source = { new(0.2f, 0.4f, 0.6f, 0.7f) };
        Color[] result = RenderTexureUtils.DoColor(source, new[] { new Color(1f, 0f, 0f, alpha) });
        Assert.Same(source, result);
        Assert.Equal(r, result[0].r, 4);
        Assert.Equal(g, result[0].g, 4);
        Assert.Equal(b, result[0].b, 4);
        Assert.Equal(alpha == 1f ? 1f : 0.7f, result[0].a, 4);
    }

    [Fact]
    public void The_script_blur_with_its_first_settings_runs_six_full_size_rounds()
    {
        var source = new RenderTexture(64, 32, 0);
        // The draw log accumulates, so it is emptied to count this call's draws alone.
        Backend.blitDraws.Clear();
        RenderTexture blurred = RenderTexureUtils.BlurRenderTexure(source);

        Assert.Equal((64, 32), (blurred.width, blurred.height));
        var draws = Backend.blitDraws.Where(d => d.program == RenderTexureUtils.ShaderName).ToList();
        // One draw with pass 0, then six rounds of passes 1 and 2: 1 + 6 x 2 = 13 draws.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2 }, draws.Select(d => d.pass));
        // The first 0 belongs to pass 0; after it each round passes its index, 0 to 5, to both of
        // its draws, as the spread size is 0.
        Assert.Equal(new object?[] { 0f, 0f, 0f, 1f, 1f, 2f, 2f, 3f, 3f, 4f, 4f, 5f, 5f }, draws.Select(d => d.uniforms["_DownSampleValue"]));
        RenderTexture.ReleaseTemporary(blurred);
    }

    [Fact]
    public void Down_sampling_shrinks_the_blurred_texture()
    {
        RenderTexureUtils.DownSampleNum = 2;
        RenderTexureUtils.BlurIterations = 1;
        RenderTexture blurred = RenderTexureUtils.BlurRenderTexure(new RenderTexture(64, 32, 0));
        // With DownSampleNum at 2 each side shrinks to a quarter: 64 x 32 becomes 16 x 8.
        Assert.Equal((16, 8), (blurred.width, blurred.height));
        RenderTexture.ReleaseTemporary(blurred);
    }
}
