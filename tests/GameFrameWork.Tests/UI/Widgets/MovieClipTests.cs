/*
 * Steps sprite and texture clips by hand through Advance and compares the names they show with an
 * expected string. Clip builds a sprite clip over two small atlases whose sprites are named by
 * atlas and index, so "B1" is the second frame of atlas B, and Play records one name per step.
 * Only the last test lets the engine drive the clip.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.UI.Widgets;

/// <summary>Frame-by-frame clips over atlases and over textures: order, loop jumps, wrap, end stop, frame events, long steps.</summary>
public sealed class MovieClipTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    private static UIAtlas Atlas(string name, int frames)
    {
        UIAtlas atlas = new GameObject(name).AddComponent<UIAtlas>();
        atlas.spriteList = Enumerable.Range(0, frames).Select(i => new UISpriteData { name = name + i }).ToList();
        return atlas;
    }

    /// <summary>A clip over atlases A (3 frames) and B (2 frames), frame time 0.06, made with these settings.</summary>
    private static ExtendMovieClip Clip(string[]? loops = null, bool endStop = false)
    {
        var go = new GameObject("Clip");
        // The object stays inactive until the sprite, atlases and settings are assigned, so the
        // clip is activated with its setup complete.
        go.SetActive(false);
        var spriteGo = new GameObject("Sprite");
        spriteGo.transform.SetParent(go.transform, false);
        ExtendMovieClip clip = go.AddComponent<ExtendMovieClip>();
        clip.srcSprite = spriteGo.AddComponent<UISprite>();
        clip.atlasList = new UIAtlas?[] { Atlas("A", 3), Atlas("B", 2) };
        clip.atlasLoopTagList = loops ?? Array.Empty<string>();
        clip.isEndStop = endStop;
        go.SetActive(true);
        return clip;
    }

    /// <summary>What the sprite shows after each of <paramref name="steps"/> frame times, "-" marking a hidden sprite.</summary>
    private static string Play(ExtendMovieClip clip, int steps, float step = 0.06f)
    {
        // The frame shown before any step comes first, so the result has one more entry than there
        // are steps.
        var shown = new List<string> { clip.srcSprite!.spriteName };
        for (int i = 0; i < steps; i++)
        {
            clip.Advance(step);
            shown.Add(clip.srcSprite.spriteName + (clip.srcSprite.gameObject.activeSelf ? "" : "-"));
        }
        return string.Join(" ", shown);
    }

    /// <summary>
    /// A tag "1,1" makes atlas 1 repeat when it ends, and "0,0" does the same for atlas 0, so B is
    /// never reached. Without a tag the clip wraps to A0 with its sprite hidden, yet still counts
    /// as playing. With the end stop it stays on B1, which is hidden one step after it was shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1,1" }, false, 7, "A0 A1 A2 B0 B1 B0 B1 B0", true)]
    [InlineData(new string[0], false, 7, "A0 A1 A2 B0 B1 A0- A1- A2-", true)]
    [InlineData(new string[0], true, 6, "A0 A1 A2 B0 B1 B1- B1-", false)]
    [InlineData(new[] { "0,0" }, false, 6, "A0 A1 A2 A0 A1 A2 A0", true)]
    public void Atlases_play_in_turn_or_jump_and_wrap_or_stop_at_the_end(string[] loops, bool endStop, int steps, string expected, bool playing)
    {
        ExtendMovieClip clip = Clip(loops, endStop);
        Assert.Equal(expected, Play(clip, steps));
        Assert.Equal(playing, clip.isPlaying);
        if (endStop)
        {
            Assert.Equal((1, 1), (clip._curAtlasIndex, clip._curFrameIndex));
        }
    }

    [Fact]
    public void A_frame_event_fires_when_play_leaves_its_frame()
    {
        ExtendMovieClip clip = Clip();
        var fired = new List<string>();
        clip.AddFrameEvent(0, 2, () => fired.Add("old"));
        // This replaces the event already set for the same atlas and frame, so "old" never fires.
        // It reads the sprite name when called, which shows that the event runs while A2 is still
        // displayed, before the switch to B0.
        clip.AddFrameEvent(0, 2, () => fired.Add(clip.srcSprite!.spriteName));
        clip.Advance(0.06f);
        clip.Advance(0.06f);
        Assert.Empty(fired);
        clip.Advance(0.06f);
        Assert.Equal(new[] { "A2" }, fired);
        Assert.Equal("B0", clip.srcSprite!.spriteName);
    }

    /// <summary>
    /// 0.13 s holds two frame times of 0.06. From A0 both are used and A2 shows; from A2 the first
    /// one changes the atlas and the remaining 0.07 is dropped, so B0 shows instead of B1.
    /// </summary>
    [Theory]
    [InlineData(0, "A2")]
    [InlineData(2, "B0")]
    public void A_long_step_advances_two_frames_unless_an_atlas_change_drops_the_time(int startFrame, string expected)
    {
        ExtendMovieClip clip = Clip();
        clip.GoToAndPlay(0, startFrame);
        clip.Advance(0.13f);
        Assert.Equal(expected, clip.srcSprite!.spriteName);
    }

    [Fact]
    public void Going_to_a_frame_shows_it_and_stopping_holds_it()
    {
        ExtendMovieClip clip = Clip();
        clip.GoToAndStop(1, 1);
        Assert.Equal(("B1", false), (clip.srcSprite!.spriteName, clip.isPlaying));
        clip.Advance(1f);
        Assert.Equal("B1", clip.srcSprite.spriteName);
        clip.GoToAndPlay(0, 1);
        clip.Advance(0.06f);
        Assert.Equal("A2", clip.srcSprite.spriteName);
    }

    /// <summary>
    /// Texture clips keep the remainder where sprite clips drop it at an atlas change. The first
    /// 0.13 s reaches t2 with 0.01 left; the second has 0.14 to spend and passes t0 to reach t1,
    /// hidden since the wrap.
    /// </summary>
    [Theory]
    [InlineData(false, 0.06f, 4, "t1 t2 t0- t1-", true)]
    [InlineData(true, 0.06f, 4, "t1 t2 t2- t2-", false)]
    [InlineData(false, 0.13f, 2, "t2 t1-", true)]
    public void Textures_play_in_turn_carrying_left_over_time_over_the_wrap(bool endStop, float step, int steps, string expected, bool playing)
    {
        var go = new GameObject("Clip");
        ExtendTextureMovieClip clip = go.AddComponent<ExtendTextureMovieClip>();
        clip.srcTexture = go.AddComponent<UITexture>();
        clip.textureList = Enumerable.Range(0, 3).Select(i => (Texture?)new Texture2D(1, 1) { name = "t" + i }).ToArray();
        clip.isEndStop = endStop;
        var shown = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            clip.Advance(step);
            shown.Add(clip.srcTexture.mainTexture?.name + (go.activeSelf ? "" : "-"));
        }
        Assert.Equal(expected, string.Join(" ", shown));
        Assert.Equal(playing, clip.isPlaying);
    }

    [Fact]
    public void Clips_step_at_the_engines_fixed_step()
    {
        ExtendMovieClip clip = Clip();
        // 0.1 s covers one frame time of 0.06 but not two, so the clip is on A1.
        _engine.Frames(1, 0.1);
        Assert.Equal("A1", clip.srcSprite!.spriteName);
    }
}
