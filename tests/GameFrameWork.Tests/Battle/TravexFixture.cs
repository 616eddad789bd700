/*
 * Supplies the baked animation asset, mesh, material and engine for tests of TravexPlayerMono
 * figures. The constructor adds a TravexDriver, so each engine frame advances the figures through
 * StaticUpdate. Tests take an asset from Asset, alter it if they need to, and pass it to Figure or
 * wire a component up themselves, then call Frames. Dispose removes the figures before the engine.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>Advances the GPU-skinned figures once a frame, as the start-up component does.</summary>
public sealed class TravexDriver : Behaviour
{
    /// <summary>
    /// One call serves all figures, so a scene needs exactly one driver; a second would advance
    /// them twice a frame.
    /// </summary>
    public override void Update() => TravexPlayerMono.StaticUpdate();
}

/// <summary>
/// A small baked asset (one bone, 10 fps): "stand" loops 1 s, "attack" plays once 0.5 s with events 7
/// on frame 3 and 8 on frame 4, "run" loops 1 s; figures on a fresh engine, driven once a frame.
/// </summary>
internal sealed class TravexFixture : IDisposable
{
    public const int Width = 16;
    public readonly EngineScope engine = new();
    public readonly Material material = new(TravexPrograms.SkinningName);
    public readonly Mesh mesh = new() { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up }, triangles = new[] { 0, 1, 2 } };

    public TravexFixture()
    {
        new GameObject("TravexDriver").AddComponent<TravexDriver>();
    }

    public static TravexAnimation Asset(string guid = "test-asset")
    {
        var anim = new TravexAnimation
        {
            guid = guid,
            name = guid,
            totalBonesNum = 1,
            bones = new[] { new TravexBone { name = "root", guid = "root" } },
            textureWidth = Width,
            textureHeight = 5,
        };
        // The last argument is where a clip's pixels start. At 10 fps "stand" has 10 frames and
        // "attack" 5, at three pixels a frame for the one bone, which gives starts of 0, 30 and
        // 45. "run" ends at 75, within the 16 x 5 = 80 pixels of the texture; a longer clip or
        // another bone needs new starts and a larger texture.
        anim.clips = new[]
        {
            Clip("stand", 1f, TravexWrapMode.Loop, 0),
            Clip("attack", 0.5f, TravexWrapMode.Once, 30, new TravexAnimEvent { frameIndex = 3, eventId = 7 }, new TravexAnimEvent { frameIndex = 4, eventId = 8 }),
            Clip("run", 1f, TravexWrapMode.Loop, 45),
        };
        return anim;
    }

    public static TravexClip Clip(string name, float length, TravexWrapMode wrap, int pixel, params TravexAnimEvent[] events)
    {
        var clip = new TravexClip { name = name, length = length, fps = 10, wrapMode = wrap, pixelSegmentation = pixel, events = events };
        // Filled in a second step because FrameCount is read from the finished clip. Each frame
        // holds one matrix, matching totalBonesNum = 1.
        clip.frames = Enumerable.Range(0, clip.FrameCount).Select(_ => new TravexFrame { matrices = new[] { Matrix4x4.identity } }).ToArray();
        return clip;
    }

    /// <summary>
    /// Only the size matters here: the buffer must match the asset's width, height and pixel
    /// format, so build it after changing the dimensions.
    /// </summary>
    public static TextAsset Texture(TravexAnimation anim) => new(new byte[anim.textureWidth * anim.textureHeight * TravexAnimation.BytesPerPixel]);

    public TravexPlayerMono Figure(TravexAnimation? anim = null, int defaultClip = 0, string name = "figure")
    {
        anim ??= Asset();
        var go = new GameObject(name);
        var mono = go.AddComponent<TravexPlayerMono>();
        // The start clip and culling mode are set before Init so that they are in place when the
        // player is created. AlwaysAnimate keeps figures moving without a camera that sees them.
        mono.defaultPlayingClipIndex = defaultClip;
        mono.cullingMode = TravexCullingMode.AlwaysAnimate;
        mono.Init(anim, mesh, material, Texture(anim));
        return mono;
    }

    public void Frames(int n, double seconds = 0.1) => engine.Frames(n, seconds);

    public void Dispose()
    {
        // The figure list is static and outlives the engine, so figures left in it would be
        // advanced by the next test's driver.
        foreach (TravexPlayerMono m in TravexPlayerMono.Monos)
        {
            EngineObject.DestroyImmediate(m.gameObject);
        }
        engine.Dispose();
    }
}
