using Engine;

/// <summary>Gives its object's mesh renderer, or else its skinned mesh renderer, the draw order <see cref="order"/>.</summary>
public class SetSortingLayer : Behaviour
{
    public int order;

    public override void Start()
    {
        Renderer? r = (Renderer?)GetComponent<MeshRenderer>() ?? GetComponent<SkinnedMeshRenderer>();
        if (r != null)
        {
            r.sortingOrder = order;
        }
    }
}
