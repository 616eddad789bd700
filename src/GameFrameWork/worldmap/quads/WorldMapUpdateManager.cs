/// <summary>
/// The per-frame ticker of animated world-map quads: one static list instead of an engine update
/// per object. The frame loop calls <see cref="Update"/> once per frame.
/// </summary>
public static class WorldMapUpdateManager
{
    /// <summary>The registered quads, in registration order.</summary>
    public static readonly List<WorldMapBaseQuad> behaviourList = new();

    private static readonly HashSet<WorldMapBaseQuad> Members = new(ReferenceEqualityComparer.Instance);
    private static readonly List<WorldMapBaseQuad> Gone = new();

    public static void AddItem(WorldMapBaseQuad quad)
    {
        if (Members.Add(quad))
        {
            behaviourList.Add(quad);
        }
    }

    public static void RemoveItem(WorldMapBaseQuad quad)
    {
        if (Members.Remove(quad))
        {
            behaviourList.Remove(quad);
        }
    }

    public static void RemoveAll()
    {
        behaviourList.Clear();
        Members.Clear();
    }

    /// <summary>
    /// Steps every registered quad whose object is active in the hierarchy (inactive ones stay
    /// listed); entries destroyed since are dropped after the pass.
    /// </summary>
    public static void Update()
    {
        int n = behaviourList.Count;
        for (int i = 0; i < n && i < behaviourList.Count; i++)
        {
            WorldMapBaseQuad quad = behaviourList[i];
            if (quad == null || quad.isDestroyed || quad.gameObject == null || quad.gameObject.isDestroyed)
            {
                Gone.Add(quad!);
                continue;
            }
            if (quad.gameObject.activeInHierarchy)
            {
                quad.UpdateHandler();
            }
        }
        foreach (WorldMapBaseQuad quad in Gone)
        {
            RemoveItem(quad);
        }
        Gone.Clear();
    }
}
