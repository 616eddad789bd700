using Engine;
using GameFrameWork;

namespace Game.Sample.Siege;

/// <summary>
/// Gives the GPU-skinned players on its object and below it the baked figure it names: the content
/// builder's "Models/{figure}_travex.json" and ".bytes" of the app package (<see cref="TravexFigures"/>),
/// which are files, not assets a template could refer to. A soldier's template lists it before the
/// soldier component, so that the soldier finds its players ready when it is created; players that
/// already have their animation keep it.
/// </summary>
public sealed class BakedFigure : Behaviour
{
    /// <summary>The baked figure's name ("soldier", "villager", "catapult" ...).</summary>
    public string figure = "";

    public override void Awake()
    {
        if (string.IsNullOrEmpty(figure))
        {
            LogManager.instance.LogError($"BakedFigure: \"{gameObject.name}\" names no baked figure; its players stay empty.");
            return;
        }
        TravexFigures.Figure? baked = TravexFigures.Load(figure);
        if (baked == null)
        {
            return;
        }
        foreach (TravexPlayerMono player in GetComponentsInChildren<TravexPlayerMono>(true))
        {
            if (player.anim != null)
            {
                continue;
            }
            player.anim = baked.anim;
            player.mesh = baked.mesh;
            player.mtrl = baked.material;
            player.textureRawData = baked.texture;
        }
    }
}
