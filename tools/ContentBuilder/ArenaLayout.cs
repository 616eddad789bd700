using Engine;

namespace ContentBuilder;

/// <summary>
/// Where things stand in the sample's shooting arena (world units, x to the right and z up the screen as the
/// camera looks, y up): a square floor inside four walls, pillars and wall pieces on it, the hero's start, the
/// spawn points of the monsters, the trigger area in the middle and the camera's offset from the hero. The
/// navigation mesh is the floor less the pillars, both widened by the agents' radius.
/// </summary>
public static class ArenaLayout
{
    /// <summary>The floor runs from 0 to this on x and on z.</summary>
    public const float Size = 36f;

    public const float WallHeight = 2.5f;
    public const float WallThickness = 1f;
    public const float PillarHeight = 3f;

    /// <summary>How far the walkable floor keeps from walls and pillars: the widest agent's radius.</summary>
    public const float AgentRadius = 0.6f;

    /// <summary>Pillars and wall pieces: centre on the floor and size (x, z).</summary>
    public static readonly (float x, float z, float w, float d)[] Pillars =
    {
        (9f, 9f, 2.4f, 2.4f), (27f, 9f, 2.4f, 2.4f), (9f, 27f, 2.4f, 2.4f), (27f, 27f, 2.4f, 2.4f),
        (18f, 26f, 6f, 1.2f), (12f, 18f, 1.2f, 4f), (24f, 18f, 1.2f, 4f),
    };

    public static readonly Vector3 HeroStart = new(18f, 0f, 6f);

    /// <summary>Where the monsters come in: open floor in the far half, away from every pillar.</summary>
    public static readonly Vector3[] SpawnPoints =
    {
        new(4f, 0f, 32f), new(32f, 0f, 32f), new(4f, 0f, 18f), new(32f, 0f, 18f), new(18f, 0f, 32f),
    };

    public static readonly Vector3 AreaCenter = new(18f, 0f, 18f);
    public static readonly Vector3 AreaSize = new(4f, 1f, 4f);

    /// <summary>The camera rig's place from the point it looks at (the hero's feet).</summary>
    public static readonly Vector3 CameraOffset = new(0f, 12f, -10f);

    /// <summary>The walls round the floor: name, centre and size.</summary>
    public static IEnumerable<(string name, Vector3 center, Vector3 size)> Walls()
    {
        float h = WallHeight, t = WallThickness, s = Size;
        yield return ("WallSouth", new Vector3(s / 2f, h / 2f, -t / 2f), new Vector3(s + 2f * t, h, t));
        yield return ("WallNorth", new Vector3(s / 2f, h / 2f, s + t / 2f), new Vector3(s + 2f * t, h, t));
        yield return ("WallWest", new Vector3(-t / 2f, h / 2f, s / 2f), new Vector3(t, h, s));
        yield return ("WallEast", new Vector3(s + t / 2f, h / 2f, s / 2f), new Vector3(t, h, s));
    }

    /// <summary>The pillars as blocks: name, centre and size.</summary>
    public static IEnumerable<(string name, Vector3 center, Vector3 size)> PillarBlocks() =>
        Pillars.Select((p, i) => ("Pillar" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector3(p.x, PillarHeight / 2f, p.z), new Vector3(p.w, PillarHeight, p.d)));

    /// <summary>
    /// The walkable floor as quads on a grid cut at every edge of the widened pillars, so that neighbouring
    /// quads share whole edges; each quad's corners go round it as the navigation mesh takes them.
    /// </summary>
    public static List<Vector3[]> WalkablePolygons()
    {
        float r = AgentRadius;
        var xs = new SortedSet<float> { r, Size - r };
        var zs = new SortedSet<float> { r, Size - r };
        foreach ((float x, float z, float w, float d) in Pillars)
        {
            xs.Add(x - w / 2f - r);
            xs.Add(x + w / 2f + r);
            zs.Add(z - d / 2f - r);
            zs.Add(z + d / 2f + r);
        }
        float[] gx = Cuts(xs), gz = Cuts(zs);
        var polys = new List<Vector3[]>();
        for (int i = 0; i + 1 < gx.Length; i++)
        {
            for (int j = 0; j + 1 < gz.Length; j++)
            {
                float x0 = gx[i], x1 = gx[i + 1], z0 = gz[j], z1 = gz[j + 1];
                if (IsBlocked((x0 + x1) / 2f, (z0 + z1) / 2f))
                {
                    continue;
                }
                polys.Add(new[] { new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0) });
            }
        }
        return polys;
    }

    // The grid's cuts inside the walkable square, those closer than a hundredth of a unit taken as one.
    private static float[] Cuts(SortedSet<float> values)
    {
        var cuts = new List<float>();
        foreach (float v in values.Where(v => v >= AgentRadius && v <= Size - AgentRadius))
        {
            if (cuts.Count == 0 || v - cuts[^1] > 0.01f)
            {
                cuts.Add(v);
            }
        }
        return cuts.ToArray();
    }

    /// <summary>Whether a floor point lies within a pillar widened by the agents' radius.</summary>
    public static bool IsBlocked(float x, float z) =>
        Pillars.Any(p => MathF.Abs(x - p.x) < p.w / 2f + AgentRadius && MathF.Abs(z - p.z) < p.d / 2f + AgentRadius);
}
