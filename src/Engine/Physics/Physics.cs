namespace Engine;

/// <summary>
/// The physics scene: gravity, which layers collide, the step that the engine runs after every fixed update
/// (<see cref="Simulate"/>), and ray casts against the live colliders (triggers included).
/// </summary>
public static class Physics
{
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layer mask of every layer but "Ignore Raycast", the default of ray casts in the scripts' engine.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly int[] CollisionMasks = NewMasks();

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>When true (the default) the engine runs <see cref="Simulate"/> after every fixed update.</summary>
    public static bool autoSimulation { get; set; } = true;

    /// <summary>Moves the bodies by <paramref name="step"/> seconds, resolves contacts and sends the collision and trigger messages.</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    /// <summary>Makes two layers pass through each other (or collide again); both must be 0 to 31.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
        {
            Debug.LogError($"Layer numbers must be in the range 0 to 31, not {layer1} and {layer2}.");
            return;
        }
        if (ignore)
        {
            CollisionMasks[layer1] &= ~(1 << layer2);
            CollisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            CollisionMasks[layer1] |= 1 << layer2;
            CollisionMasks[layer2] |= 1 << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (CollisionMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? CollisionMasks[layer] : 0;

    /// <summary>Every live collider on a layer of the mask whose shape overlaps the ball.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        PhysicsShape ball = PhysicsShape.Round(position, position, radius);
        var found = new List<Collider>();
        foreach (Collider c in Collider.all.ToArray())
        {
            if (c.isLive && (layerMask & (1 << c.gameObject.layer)) != 0
                && ContactMath.Test(ball, c.GetWorldShape(), 0f, out _, out float separation, out _) && separation <= 0f)
            {
                found.Add(c);
            }
        }
        return found.ToArray();
    }

    /// <summary>Back to the engine's start: default gravity, every layer colliding, no contacts, layer names as shipped.</summary>
    internal static void ResetForNewEngine()
    {
        gravity = DefaultGravity;
        autoSimulation = true;
        Array.Fill(CollisionMasks, -1);
        LayerMask.ResetNames();
        PhysicsWorld.Reset();
    }

    private static int[] NewMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, -1);
        return masks;
    }

    /// <summary>Every live collider on a layer of <paramref name="layerMask"/> that the ray hits within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(ray, hits, maxDistance, layerMask);
        return hits.Count == 0 ? Array.Empty<RaycastHit>() : hits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Ray, float, int)"/>, into a list the caller keeps (emptied first); returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        IReadOnlyList<Collider> colliders = Collider.all;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.isLive || (layerMask & (1 << c.gameObject.layer)) == 0)
            {
                continue;
            }
            if (c.Raycast(ray, out RaycastHit hit, maxDistance))
            {
                results.Add(hit);
            }
        }
        results.Sort(NearestFirst);
        return results.Count;
    }

    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) => a.distance.CompareTo(b.distance);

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
