using Engine;
using GameFrameWork;

/// <summary>The shared resources of GPU-skinned figures, one set per baked animation and base material.</summary>
public sealed class TravexPlayerMonoManager
{
    public readonly List<TravexPlayerResources> items = new();

    /// <summary>
    /// The resources for a figure, registering it with them; none when an input is missing or the asset does
    /// not fit its bone texture (logged: the figure then has no player).
    /// </summary>
    public void Register(TravexAnimation? anim, Mesh? mesh, Material? originalMtrl, TextAsset? textureRawData, TravexPlayerMono player, out TravexPlayerResources? resources)
    {
        resources = null;
        if (anim == null || mesh == null || originalMtrl == null || textureRawData == null)
        {
            return;
        }
        TravexPlayerResources? item = items.Find(r => r.anim != null && r.anim.guid == anim.guid && r._originalMaterial == originalMtrl);
        if (item == null)
        {
            byte[] raw = textureRawData.bytes;
            string? fault = anim.Validate(raw.Length);
            if (fault != null)
            {
                LogManager.instance.LogError($"TravexPlayerMonoManager: the baked animation \"{anim.name}\" is refused: {fault}");
                return;
            }
            item = new TravexPlayerResources();
            items.Add(item);
            item.anim = anim;
            item.mesh = mesh;
            item.InitMaterials(originalMtrl);
            item.InitTexture(raw);
        }
        item.anim ??= anim;
        item.mesh ??= mesh;
        if (!item.players.Contains(player))
        {
            item.AddSphere(player);
        }
        resources = item;
    }

    /// <summary>Takes a figure off its resources; the last figure of a set destroys the set.</summary>
    public void Unregister(TravexPlayerMono player)
    {
        for (int r = 0; r < items.Count; r++)
        {
            TravexPlayerResources item = items[r];
            int index = item.players.IndexOf(player);
            if (index < 0)
            {
                continue;
            }
            item.RemoveSphere(index);
            if (item.players.Count == 0)
            {
                item.Destroy();
                items.RemoveAt(r);
            }
            return;
        }
    }
}
