namespace Engine;

/// <summary>Ray casts against the live colliders.</summary>
public static class Physics
{
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every live collider on a layer of <paramref name="layerMask"/> that the ray hits within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in Collider.all.ToArray())
        {
            if (!c.isLive || (layerMask & (1 << c.gameObject.layer)) == 0)
            {
                continue;
            }
            if (c.Raycast(ray, out RaycastHit hit, maxDistance))
            {
                hits.Add(hit);
            }
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        RaycastHit[] hits = RaycastAll(ray, maxDistance, layerMask);
        hitInfo = hits.Length > 0 ? hits[0] : default;
        return hits.Length > 0;
    }

    /// <summary>The nearest hit of the ray from <paramref name="origin"/> along <paramref name="direction"/>, if any.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);
}
