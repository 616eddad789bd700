using Engine;

/// <summary>Gives every mesh renderer and skinned mesh renderer of its object and children the draw order <see cref="order"/>.</summary>
public class SetSortingLayerForChildrens : Behaviour
{
    public int order;

    public override void Start()
    {
        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>(true))
        {
            r.sortingOrder = order;
        }
        foreach (SkinnedMeshRenderer r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            r.sortingOrder = order;
        }
    }
}
