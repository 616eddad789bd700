using Engine;

namespace Game.Gallery;

/// <summary>
/// A red screen under a television interference at full strength (it rises within a hundredth of a
/// second and holds for a minute): the picture turns grey, with bright bars across it every 60 rows.
/// </summary>
public sealed class GalleryTvInterfere : Behaviour
{
    public static readonly Color Background = new(0.8f, 0.2f, 0.2f, 1f);

    public override void Awake()
    {
        Camera cam = GalleryStage.PixelCamera("Camera", Background);
        cam.gameObject.SetActive(false);
        var effect = cam.gameObject.AddComponent<TvInterfereEffect>();
        effect.shader = Shader.Find(EffectPrograms.TvInterfereName);
        effect.effectLifeTime = 60f;
        effect.smoothTime = 0.01f;
        cam.gameObject.SetActive(true);
        effect.Interfere();
    }
}
