using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// White boxes drawn with the diffuse program and lit by the scene's ambient colour; a
/// <see cref="LightMapHandler"/> switches the scene to the lighting key <see cref="key"/> ("day" warm,
/// "night" blue), so the two scenes of this component show the boxes in the two colours.
/// </summary>
public sealed class GalleryLightingSet : Behaviour
{
    public static readonly Color Day = new(0.9f, 0.75f, 0.45f, 1f);
    public static readonly Color Night = new(0.15f, 0.2f, 0.55f, 1f);

    public string key = "day";

    public override void Awake()
    {
        EffectPrograms.Ensure();
        GalleryStage.PixelCamera("Camera", Color.black);
        var white = new Material(EffectPrograms.DiffuseName) { color = Color.white };
        GalleryStage.Quad("Left", new Vector2(-250, 0), new Vector2(300, 300), white);
        GalleryStage.Quad("Right", new Vector2(250, 0), new Vector2(300, 300), white);
        Lighting(Day, Night, key);
    }

    /// <summary>A lighting set of a "day" and a "night" ambient colour, switched to <paramref name="key"/>.</summary>
    public static LightMapHandler Lighting(Color day, Color night, string key)
    {
        var go = new GameObject("Lighting");
        go.SetActive(false);
        var handler = go.AddComponent<LightMapHandler>();
        handler.srcEnvironmentColor = new DictionaryKStringVColor { ["day"] = day, ["night"] = night };
        go.SetActive(true);
        handler.ChangeLightMap(key);
        return handler;
    }
}
