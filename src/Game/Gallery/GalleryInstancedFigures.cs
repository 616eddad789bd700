using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// GPU-skinned soldiers of one figure and material drawn in one instanced draw, each in its own pose,
/// over dark grey under the pixel camera (150 pixels a unit, feet at y −250). From the left: standing,
/// lying dead (the last frame of "die"), cheering (the first frame of "win", both arms raised), and
/// standing mirrored (x scale −1). Their clocks stand still, so each keeps its frame.
/// </summary>
public sealed class GalleryInstancedFigures : Behaviour
{
    public const float Scale = 150f, Feet = -250f;

    /// <summary>The soldiers: their x in window pixels from the middle, the clip and where in it they stand.</summary>
    public static readonly (string name, float x, string clip, bool mirrored)[] Soldiers =
    {
        ("stand", -450f, "stand", false),
        ("dead", -150f, "die", false),
        ("cheer", 150f, "win", false),
        ("mirrored", 450f, "stand", true),
    };

    /// <summary>The chest of a standing soldier, above its feet, in units.</summary>
    public const float ChestHeight = 1.3f;

    /// <summary>The middle of a raised arm in the first frame of "win": to the side of the body and up, in units.</summary>
    public const float RaisedArmSide = 0.48f, RaisedArmHeight = 1.76f;

    public override void Awake()
    {
        GalleryStage.PixelCamera("Camera", new Color(0.2f, 0.2f, 0.2f, 1f));
        gameObject.AddComponent<GallerySiegeParts.Loops>();
        foreach ((string name, float x, string clip, bool mirrored) in Soldiers)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, Feet, 40f);
            go.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            go.transform.localScale = new Vector3(mirrored ? -Scale : Scale, Scale, Scale);
            TravexPlayerMono? mono = TravexFigures.AddPlayer(go, "soldier");
            if (mono == null)
            {
                continue;
            }
            mono.cullingMode = TravexCullingMode.AlwaysAnimate;
            mono.movieSpeedPercent = 0f;
            mono.Init();
            TravexPlayer? player = mono.player;
            player?.Play(clip, true, 0f);
            if (player != null && clip == "die")
            {
                player.time = player.playingClip!.length;
            }
        }
    }
}
