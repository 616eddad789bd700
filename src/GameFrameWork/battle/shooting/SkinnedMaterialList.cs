using Engine;

namespace GameFrameWork;

/// <summary>
/// A list of materials for the renderer on the same object, swapped into, inserted into or removed from its
/// material slots by index. Unless <see cref="isShareMaterial"/> is set, the list holds this renderer's own
/// copies, so colour changes stay with it. Indexes outside the list or the slots are refused with a logged error.
/// </summary>
public class SkinnedMaterialList : Behaviour
{
    public Material?[] materials = Array.Empty<Material?>();
    public bool isShareMaterial;

    private Renderer? _smr;

    public override void Awake()
    {
        _smr = GetComponent<Renderer>();
        if (!isShareMaterial)
        {
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i] != null)
                {
                    materials[i] = new Material(materials[i]!);
                }
            }
        }
    }

    /// <summary>Renderer slot <paramref name="skinIndex"/> = list entry <paramref name="listIndex"/>.</summary>
    public void ChangeSkinMaterial(int skinIndex, int listIndex)
    {
        if (_smr == null || !CheckList(listIndex, nameof(ChangeSkinMaterial)))
        {
            return;
        }
        Material?[] slots = _smr.sharedMaterials;
        if (skinIndex < 0 || skinIndex >= slots.Length)
        {
            Refuse(nameof(ChangeSkinMaterial), $"slot {skinIndex} is outside the renderer's {slots.Length} slots");
            return;
        }
        slots[skinIndex] = materials[listIndex];
        _smr.sharedMaterials = slots;
    }

    /// <summary>Inserts list entry <paramref name="listIndex"/> into the renderer's slots at <paramref name="addIndex"/>; a list index at or past the list's end does nothing.</summary>
    public void AddSkinMaterial(int listIndex, int addIndex)
    {
        if (_smr == null || listIndex >= materials.Length)
        {
            return;
        }
        if (!CheckList(listIndex, nameof(AddSkinMaterial)))
        {
            return;
        }
        var slots = new List<Material?>(_smr.sharedMaterials);
        if (addIndex < 0 || addIndex > slots.Count)
        {
            Refuse(nameof(AddSkinMaterial), $"position {addIndex} is outside 0 to {slots.Count}");
            return;
        }
        slots.Insert(addIndex, materials[listIndex]);
        _smr.sharedMaterials = slots.ToArray();
    }

    /// <summary>Removes renderer slot <paramref name="listIndex"/>; an index at or past the slot count does nothing.</summary>
    public void RemoveSkinMaterial(int listIndex)
    {
        if (_smr == null)
        {
            return;
        }
        var slots = new List<Material?>(_smr.sharedMaterials);
        if (listIndex >= slots.Count)
        {
            return;
        }
        if (listIndex < 0)
        {
            Refuse(nameof(RemoveSkinMaterial), $"slot {listIndex} is negative");
            return;
        }
        slots.RemoveAt(listIndex);
        _smr.sharedMaterials = slots.ToArray();
    }

    private bool CheckList(int listIndex, string operation)
    {
        if (listIndex < 0 || listIndex >= materials.Length)
        {
            Refuse(operation, $"list entry {listIndex} is outside the list of {materials.Length}");
            return false;
        }
        return true;
    }

    private void Refuse(string operation, string why) => LogManager.instance.LogError($"SkinnedMaterialList.{operation} on \"{name}\": {why}; nothing changed.");
}
