/*
 * Checks widgets that act after a time, the mesh of the tutorial mask and the callback forwarding
 * of the video adapter. The timed tests run frames of 0.25 s on an EngineScope and look at the
 * active flags between them. The mask test reads the generated mesh, and the video test calls the
 * player's delegates itself, so no video is needed.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.UI.Widgets;

/// <summary>The delayed show, the timed hide, the tutorial mask's mesh and the video adapter.</summary>
public sealed class TimedWidgetTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_delayed_object_and_everything_below_it_show_after_the_delay()
    {
        var go = new GameObject("Reward");
        var child = new GameObject("Icon");
        child.transform.SetParent(go.transform, false);
        go.AddComponent<Delay>().delayTime = 1f;
        _engine.Frames(1, 0.25);
        Assert.False(go.activeSelf);
        // activeSelf ignores the parent, so this shows that the child itself was switched off as
        // well.
        Assert.False(child.activeSelf);
        // Three frames make 0.75 s, short of the 1 s delay; two more make 1.25 s and pass it.
        _engine.Frames(2, 0.25);
        Assert.False(go.activeSelf);
        _engine.Frames(2, 0.25);
        Assert.True(go.activeSelf && child.activeSelf);
    }

    /// <summary>
    /// An enTime of 0 means the object is never hidden. Disabling after 0.5 s cancels the 1 s hide,
    /// even though the frames go on to 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void A_timed_hide_hides_its_object_unless_disabled_first(float enTime, bool disableMidway, bool stillActive)
    {
        var go = new GameObject("Toast");
        DestroyGO hide = go.AddComponent<DestroyGO>();
        // Adding the component enables it, so it is switched off while enTime is set and then
        // enabled with the right time.
        hide.enabled = false;
        hide.enTime = enTime;
        hide.enabled = true;
        _engine.Frames(2, 0.25);
        if (disableMidway)
        {
            hide.enabled = false;
        }
        _engine.Frames(4, 0.25);
        Assert.Equal(stillActive, go.activeSelf);
        // Despite the component's name, the object is only deactivated and can be shown again.
        Assert.False(go.isDestroyed);
    }

    [Fact]
    public void The_mask_covers_the_square_around_its_hole_and_a_same_size_call_only_moves_it()
    {
        var go = new GameObject("Mask");
        go.AddComponent<MeshRenderer>();
        GuideMask mask = go.AddComponent<GuideMask>();
        mask.width = 200f;
        mask.height = 100f;
        _engine.Frames(1, 0.25);
        Mesh mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(mask.mesh, mesh);
        // Vertex 4 is the top left corner of the hole, half of 200 × 100 from the centre, and
        // vertex 3 is the bottom right corner of the 3000-unit square.
        Assert.Equal(new Vector3(-100f, 50f, 0f), mesh.vertices[4]);
        Assert.Equal(new Vector3(1500f, -1500f, 0f), mesh.vertices[3]);
        Assert.Equal(24, mesh.triangles.Length);
        // The eight triangles cover the square less the hole: 3000² − 200 × 100.
        Vector3[] v = mesh.vertices;
        int[] t = mesh.triangles;
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Half the absolute cross product gives each triangle's area whichever way it is
            // wound.
            area += Math.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        }
        Assert.Equal(3000f * 3000f - 200f * 100f, area, 0);

        // An unchanged version shows that a call with the same size moves the transform without
        // touching the mesh.
        int version = mesh.version;
        mask.SetPosAndSize(30f, 40f, 200f, 100f);
        Assert.Equal((new Vector3(30f, 40f, 0f), version), (go.transform.localPosition, mesh.version));
        mask.SetPosAndSize(0f, 0f, 400f, 300f);
        Assert.Equal(new Vector3(200f, -150f, 0f), mesh.vertices[7]);
    }

    [Fact]
    public void The_video_adapter_hands_the_callbacks_to_the_player()
    {
        var go = new GameObject("Video");
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        CustomVidora adapter = go.AddComponent<CustomVidora>();
        var calls = new List<string>();
        adapter.OnReady = () => calls.Add("ready");
        adapter.OnEnd = () => calls.Add("end");
        adapter.OnResize = () => calls.Add("resize");
        adapter.OnVideoFirstFrameReady = () => calls.Add("first");
        adapter.OnVideoError = (code, extra) => calls.Add("error " + code + " " + extra);
        // The callbacks were set on the adapter but are called on the player, so each entry proves
        // one was passed on.
        player.OnReady!();
        player.OnEnd!();
        player.OnResize!();
        player.OnVideoFirstFrameReady!();
        player.OnVideoError!(3, 7);
        Assert.Equal(new[] { "ready", "end", "resize", "first", "error 3 7" }, calls);
        Assert.False(VideoPlayer.isAvailable);

        // Without a player the callbacks go nowhere, and nothing fails.
        new GameObject("NoVideo").AddComponent<CustomVidora>().OnEnd = () => calls.Add("lost");
    }
}
