namespace Engine;

/// <summary>
/// A navigation mesh built from walkable convex polygons (vertices in world space, either winding, y up).
/// Polygons that share a whole edge (both end points within the weld distance) are joined; connected
/// polygons form a region, and paths run only inside a region. The polygons are the walkable area itself:
/// authored meshes leave the agents' radius of room along walls. Invalid polygons (fewer than three points,
/// a non-finite point, not convex, no area) are dropped with a logged error.
/// </summary>
public sealed class NavMeshData
{
    private readonly Vector3[][] _polys;
    private readonly Vector3[] _centroids;
    private readonly int[][] _neighbours;
    private readonly int[] _region;
    private readonly Vector4[] _planes;
    private readonly Bounds[] _polyBounds;
    private readonly Vector3 _gridOrigin;
    private readonly float _cell;
    private readonly int _gridW;
    private readonly int _gridH;
    private readonly int[][] _grid;

    // Search state, reused between searches (main thread only).
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _parentEdge;
    private readonly Vector3[] _entry;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<(Vector3 left, Vector3 right)> _portals = new();
    private int _search;

    private NavMeshData(List<Vector3[]> polys, float weld)
    {
        int n = polys.Count;
        _polys = polys.ToArray();
        _centroids = new Vector3[n];
        _neighbours = new int[n][];
        _region = new int[n];
        _planes = new Vector4[n];
        _polyBounds = new Bounds[n];
        var edgeOwners = new Dictionary<(long, long), (int poly, int edge)>();
        for (int p = 0; p < n; p++)
        {
            Vector3[] v = _polys[p];
            Vector3 c = Vector3.zero;
            var b = new Bounds(v[0], Vector3.zero);
            foreach (Vector3 q in v)
            {
                c += q;
                b.Encapsulate(q);
            }
            _centroids[p] = c / v.Length;
            _polyBounds[p] = b;
            Vector3 normal = Vector3.zero;
            for (int i = 0; i < v.Length; i++)
            {
                normal += Vector3.Cross(v[i] - _centroids[p], v[(i + 1) % v.Length] - _centroids[p]);
            }
            normal = normal.normalized;
            if (normal.y < 0f)
            {
                normal = -normal;
            }
            _planes[p] = new Vector4(normal.x, normal.y, normal.z, -Vector3.Dot(normal, _centroids[p]));
            _neighbours[p] = new int[v.Length];
            Array.Fill(_neighbours[p], -1);
            for (int i = 0; i < v.Length; i++)
            {
                long ka = Key(v[i], weld), kb = Key(v[(i + 1) % v.Length], weld);
                (long, long) key = ka < kb ? (ka, kb) : (kb, ka);
                if (edgeOwners.TryGetValue(key, out (int poly, int edge) other))
                {
                    _neighbours[p][i] = other.poly;
                    _neighbours[other.poly][other.edge] = p;
                    edgeOwners.Remove(key);
                }
                else
                {
                    edgeOwners[key] = (p, i);
                }
            }
        }
        Array.Fill(_region, -1);
        int regions = 0;
        var stack = new Stack<int>();
        for (int p = 0; p < n; p++)
        {
            if (_region[p] >= 0)
            {
                continue;
            }
            _region[p] = regions;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                foreach (int nb in _neighbours[q])
                {
                    if (nb >= 0 && _region[nb] < 0)
                    {
                        _region[nb] = regions;
                        stack.Push(nb);
                    }
                }
            }
            regions++;
        }
        regionCount = regions;

        var all = new Bounds(n > 0 ? _polyBounds[0].center : Vector3.zero, Vector3.zero);
        float area = 0f;
        foreach (Bounds b in _polyBounds)
        {
            all.Encapsulate(b);
            area += MathF.Max(b.size.x * b.size.z, 1e-4f);
        }
        bounds = all;
        _cell = n > 0 ? Math.Clamp(MathF.Sqrt(area / n), 0.5f, 16f) : 1f;
        _gridOrigin = all.min;
        _gridW = Math.Max(1, (int)MathF.Ceiling(all.size.x / _cell) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling(all.size.z / _cell) + 1);
        var cells = new List<int>[_gridW * _gridH];
        for (int p = 0; p < n; p++)
        {
            CellRange(_polyBounds[p].min, _polyBounds[p].max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (cells[z * _gridW + x] ??= new List<int>()).Add(p);
                }
            }
        }
        _grid = cells.Select(l => l?.ToArray() ?? Array.Empty<int>()).ToArray();
        _g = new float[n];
        _parent = new int[n];
        _parentEdge = new int[n];
        _entry = new Vector3[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    public int polygonCount => _polys.Length;

    /// <summary>Number of separate walkable regions.</summary>
    public int regionCount { get; }

    public Bounds bounds { get; }

    /// <summary>Builds a mesh from walkable polygons; points closer than <paramref name="weldDistance"/> count as one.</summary>
    public static NavMeshData Build(IEnumerable<Vector3[]> polygons, float weldDistance = 1e-3f)
    {
        var valid = new List<Vector3[]>();
        int index = 0;
        foreach (Vector3[]? poly in polygons)
        {
            string? why = Validate(poly);
            if (why != null)
            {
                Debug.LogError($"Navigation polygon {index} is left out: {why}.");
            }
            else
            {
                valid.Add((Vector3[])poly!.Clone());
            }
            index++;
        }
        return new NavMeshData(valid, MathF.Max(weldDistance, 1e-6f));
    }

    private static string? Validate(Vector3[]? poly)
    {
        if (poly == null || poly.Length < 3)
        {
            return "it needs at least three points";
        }
        foreach (Vector3 v in poly)
        {
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            {
                return "a point is not finite";
            }
        }
        int sign = 0;
        float area = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 a = poly[i], b = poly[(i + 1) % poly.Length], c = poly[(i + 2) % poly.Length];
            float cross = (b.x - a.x) * (c.z - b.z) - (b.z - a.z) * (c.x - b.x);
            area += a.x * b.z - b.x * a.z;
            if (MathF.Abs(cross) < 1e-9f)
            {
                continue;
            }
            int s = cross > 0f ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return "it is not convex";
            }
            sign = s;
        }
        return MathF.Abs(area) < 1e-9f ? "it has no area" : null;
    }

    private static long Key(Vector3 v, float weld)
    {
        long x = (long)MathF.Round(v.x / weld), y = (long)MathF.Round(v.y / weld), z = (long)MathF.Round(v.z / weld);
        return (x * 73856093L) ^ (y * 19349663L) ^ (z * 83492791L);
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.x - _gridOrigin.x) / _cell), 0, _gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.z - _gridOrigin.z) / _cell), 0, _gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.x - _gridOrigin.x) / _cell), 0, _gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.z - _gridOrigin.z) / _cell), 0, _gridH - 1);
    }

    internal int RegionOf(int poly) => _region[poly];

    internal float HeightAt(int poly, float x, float z)
    {
        Vector4 pl = _planes[poly];
        return pl.y > 1e-6f ? -(pl.x * x + pl.z * z + pl.w) / pl.y : _centroids[poly].y;
    }

    /// <summary>Whether (x, z) lies inside the polygon, seen from above.</summary>
    private bool ContainsXZ(int poly, float x, float z)
    {
        Vector3[] v = _polys[poly];
        int sign = 0;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 a = v[i], b = v[(i + 1) % v.Length];
            float cross = (b.x - a.x) * (z - a.z) - (b.z - a.z) * (x - a.x);
            if (MathF.Abs(cross) < 1e-7f)
            {
                continue;
            }
            int s = cross > 0f ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }
            sign = s;
        }
        return true;
    }

    /// <summary>The nearest point of one polygon to p.</summary>
    private Vector3 ClosestOnPoly(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.x, p.z))
        {
            return new Vector3(p.x, HeightAt(poly, p.x, p.z), p.z);
        }
        Vector3[] v = _polys[poly];
        Vector3 best = v[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 c = ContactMath.ClosestOnSegment(v[i], v[(i + 1) % v.Length], p);
            float d = (c - p).sqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The nearest point of the mesh (of one region when given) within the distance.</summary>
    internal bool ClosestPoint(Vector3 p, float maxDistance, int region, out Vector3 point, out int poly)
    {
        point = p;
        poly = -1;
        if (_polys.Length == 0)
        {
            return false;
        }
        Vector3 bestPoint = p;
        int bestPoly = -1;
        float bestD = maxDistance * maxDistance;
        bool bounded = float.IsFinite(maxDistance);
        if (bounded)
        {
            var r = new Vector3(maxDistance, 0f, maxDistance);
            CellRange(p - r, p + r, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    foreach (int q in _grid[z * _gridW + x])
                    {
                        Consider(q);
                    }
                }
            }
        }
        else
        {
            for (int q = 0; q < _polys.Length; q++)
            {
                Consider(q);
            }
        }
        point = bestPoint;
        poly = bestPoly;
        return poly >= 0;

        void Consider(int q)
        {
            if (region >= 0 && _region[q] != region)
            {
                return;
            }
            if (bounded && _polyBounds[q].SqrDistance(p) > bestD)
            {
                return;
            }
            Vector3 c = ClosestOnPoly(q, p);
            float d = (c - p).sqrMagnitude;
            if (d <= bestD && (bestPoly < 0 || d < bestD))
            {
                bestD = d;
                bestPoint = c;
                bestPoly = q;
            }
        }
    }

    /// <summary>
    /// A* over the polygons (costs between entry points of the shared edges), then the funnel over the
    /// corridor's edges for the corners. Both points must already lie on polygons of one region.
    /// </summary>
    internal void FindCorners(Vector3 start, int startPoly, Vector3 end, int endPoly, List<Vector3> corners)
    {
        corners.Clear();
        if (startPoly == endPoly)
        {
            corners.Add(start);
            corners.Add(end);
            return;
        }
        int search = ++_search;
        _open.Clear();
        Touch(startPoly, search);
        _g[startPoly] = 0f;
        _entry[startPoly] = start;
        _open.Enqueue(startPoly, Vector3.Distance(start, end));
        bool found = false;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur])
            {
                continue;
            }
            _closed[cur] = true;
            if (cur == endPoly)
            {
                found = true;
                break;
            }
            Vector3[] v = _polys[cur];
            int[] nbs = _neighbours[cur];
            for (int e = 0; e < nbs.Length; e++)
            {
                int nb = nbs[e];
                if (nb < 0)
                {
                    continue;
                }
                Touch(nb, search);
                if (_closed[nb])
                {
                    continue;
                }
                Vector3 mid = nb == endPoly ? end : (v[e] + v[(e + 1) % v.Length]) * 0.5f;
                float g = _g[cur] + Vector3.Distance(_entry[cur], mid);
                if (g < _g[nb])
                {
                    _g[nb] = g;
                    _parent[nb] = cur;
                    _parentEdge[nb] = e;
                    _entry[nb] = mid;
                    _open.Enqueue(nb, g + Vector3.Distance(mid, end));
                }
            }
        }
        if (!found)
        {
            corners.Add(start);
            return;
        }
        _corridor.Clear();
        for (int p = endPoly; p != startPoly; p = _parent[p])
        {
            _corridor.Add(p);
        }
        _corridor.Add(startPoly);
        _corridor.Reverse();
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int from = _corridor[i];
            int edge = _parentEdge[_corridor[i + 1]];
            Vector3[] v = _polys[from];
            Vector3 a = v[edge], b = v[(edge + 1) % v.Length];
            Vector3 mid = (a + b) * 0.5f;
            Vector3 c = _centroids[from];
            // Seen along the way out of the polygon, "right" is the end point on the +x side of travel toward +z.
            _portals.Add(TriArea2(c, mid, a) > 0f ? (b, a) : (a, b));
        }
        _portals.Add((end, end));
        PullString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_portals), corners);
    }

    private void Touch(int poly, int search)
    {
        if (_stamp[poly] != search)
        {
            _stamp[poly] = search;
            _g[poly] = float.PositiveInfinity;
            _closed[poly] = false;
            _parent[poly] = -1;
        }
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c) => (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) < 1e-6f && MathF.Abs(a.z - b.z) < 1e-6f;

    /// <summary>The string-pulling funnel over the portals (left, right) from the start to the end.</summary>
    internal static void PullString(ReadOnlySpan<(Vector3 left, Vector3 right)> _portals, List<Vector3> corners)
    {
        Vector3 apex = _portals[0].left, left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < _portals.Length; i++)
        {
            (Vector3 pl, Vector3 pr) = _portals[i];
            if (TriArea2(apex, right, pr) <= 0f)
            {
                if (SameXZ(apex, right) || TriArea2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, pl) >= 0f)
            {
                if (SameXZ(apex, left) || TriArea2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, _portals[^1].left);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !SameXZ(corners[^1], p))
        {
            corners.Add(p);
        }
    }
}
