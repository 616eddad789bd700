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
        var effect = GalleryStage.EffectCamera<TvInterfereEffect>(Background, EffectPrograms.TvInterfereName, e =>
        {
            e.effectLifeTime = 60f;
            e.smoothTime = 0.01f;
        });
        effect.Interfere();
    }
}
