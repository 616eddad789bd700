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
    // Polygon p's corners are _points[_first[p]] .. _points[_first[p + 1] - 1]; edge e runs from corner e to the
    // next one round its polygon, and its arrays (_edgeTo, _edgeMid, _portalLeft, _portalRight) share the index.
    private readonly Vector3[] _points;
    private readonly int[] _first;
    private readonly int[] _edgeTo;
    private readonly Vector3[] _edgeMid;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;
    private readonly Vector3[] _centroids;
    private readonly int[] _region;
    private readonly Vector4[] _planes;
    // Polygon p's bounds, from _boxMin[p] to _boxMax[p].
    private readonly Vector3[] _boxMin;
    private readonly Vector3[] _boxMax;
    private readonly Vector3 _gridOrigin;
    private readonly float _cell;
    private readonly int _gridW;
    private readonly int _gridH;
    // Cell c's polygons (by rising index) are _cellPolys[_cellStart[c]] .. _cellPolys[_cellStart[c + 1] - 1].
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    // Polygon p's ways out to its neighbours, its joined edges in their order round it, are
    // _links[_linkStart[p]] .. _links[_linkStart[p + 1] - 1]: all a search reads of a step, in one place.
    private readonly int[] _linkStart;
    private readonly Link[] _links;
    // The cost of a step across a polygon entered by link x (of the polygon before it) and left by its j-th link:
    // the distance between the two edges' midpoints, _steps[_links[x].steps + j]. Made once, so a search
    // measures only the steps from its start and to its end.
    private readonly float[] _steps;

    // Search state, reused between searches (main thread only). A polygon's node is valid while its stamp is the
    // current search's number and it is closed while the stamp is that number negated.
    private readonly SearchNode[] _nodes;
    private int _search;
    private readonly SearchQueue.Entry[] _open;
    private readonly (Vector3 left, Vector3 right)[] _portals;
    // Which polygons a nearest-point query has looked at already (a polygon stands in every cell it overlaps).
    private readonly int[] _seen;
    private int _query;

    private NavMeshData(List<Vector3[]> polys, float weld)
    {
        int n = polys.Count;
        _first = new int[n + 1];
        for (int p = 0; p < n; p++)
        {
            _first[p + 1] = _first[p] + polys[p].Length;
        }
        int edges = _first[n];
        _points = new Vector3[edges];
        _edgeTo = new int[edges];
        _edgeMid = new Vector3[edges];
        _portalLeft = new Vector3[edges];
        _portalRight = new Vector3[edges];
        Array.Fill(_edgeTo, -1);
        _centroids = new Vector3[n];
        _region = new int[n];
        _planes = new Vector4[n];
        var polyBounds = new Bounds[n];
        _boxMin = new Vector3[n];
        _boxMax = new Vector3[n];
        var edgeOwners = new Dictionary<(long, long), int>();
        for (int p = 0; p < n; p++)
        {
            Vector3[] v = polys[p];
            v.CopyTo(_points, _first[p]);
            Vector3 c = Vector3.zero;
            var b = new Bounds(v[0], Vector3.zero);
            foreach (Vector3 q in v)
            {
                c += q;
                b.Encapsulate(q);
            }
            _centroids[p] = c / v.Length;
            polyBounds[p] = b;
            _boxMin[p] = b.min;
            _boxMax[p] = b.max;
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
            for (int i = 0; i < v.Length; i++)
            {
                int e = _first[p] + i;
                Vector3 a = v[i], bEnd = v[(i + 1) % v.Length];
                Vector3 mid = (a + bEnd) * 0.5f;
                _edgeMid[e] = mid;
                // Seen along the way out of the polygon, "right" is the end point on the +x side of travel toward +z.
                bool aRight = TriArea2(_centroids[p], mid, a) > 0f;
                _portalLeft[e] = aRight ? bEnd : a;
                _portalRight[e] = aRight ? a : bEnd;
                long ka = Key(a, weld), kb = Key(bEnd, weld);
                (long, long) key = ka < kb ? (ka, kb) : (kb, ka);
                if (edgeOwners.Remove(key, out int other))
                {
                    _edgeTo[e] = OwnerOf(other);
                    _edgeTo[other] = p;
                }
                else
                {
                    edgeOwners[key] = e;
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
                for (int e = _first[q]; e < _first[q + 1]; e++)
                {
                    int nb = _edgeTo[e];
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

        var all = new Bounds(n > 0 ? polyBounds[0].center : Vector3.zero, Vector3.zero);
        float area = 0f;
        foreach (Bounds b in polyBounds)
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
            CellRange(polyBounds[p].min, polyBounds[p].max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (cells[z * _gridW + x] ??= new List<int>()).Add(p);
                }
            }
        }
        _cellStart = new int[cells.Length + 1];
        for (int c = 0; c < cells.Length; c++)
        {
            _cellStart[c + 1] = _cellStart[c] + (cells[c]?.Count ?? 0);
        }
        _cellPolys = new int[_cellStart[cells.Length]];
        for (int c = 0; c < cells.Length; c++)
        {
            cells[c]?.CopyTo(_cellPolys, _cellStart[c]);
        }
        _linkStart = new int[n + 1];
        for (int p = 0; p < n; p++)
        {
            int joined = 0;
            for (int e = _first[p]; e < _first[p + 1]; e++)
            {
                joined += _edgeTo[e] >= 0 ? 1 : 0;
            }
            _linkStart[p + 1] = _linkStart[p] + joined;
        }
        _links = new Link[_linkStart[n]];
        for (int p = 0, l = 0; p < n; p++)
        {
            for (int e = _first[p]; e < _first[p + 1]; e++)
            {
                if (_edgeTo[e] >= 0)
                {
                    _links[l++] = new Link { to = _edgeTo[e], edge = e, mid = _edgeMid[e] };
                }
            }
        }
        int stepCount = 0;
        for (int l = 0; l < _links.Length; l++)
        {
            int nb = _links[l].to;
            _links[l].steps = stepCount;
            stepCount += _linkStart[nb + 1] - _linkStart[nb];
        }
        _steps = new float[stepCount];
        foreach (Link x in _links)
        {
            for (int f = _linkStart[x.to]; f < _linkStart[x.to + 1]; f++)
            {
                _steps[x.steps + f - _linkStart[x.to]] = Vector3.Distance(x.mid, _links[f].mid);
            }
        }
        _nodes = new SearchNode[n];
        _seen = new int[n];
        // Every polygon is queued once for the start and at most once more for each edge it is entered by.
        _open = new SearchQueue.Entry[edges + 1];
        _portals = new (Vector3, Vector3)[n + 1];
    }

    /// <summary>The polygon an edge belongs to.</summary>
    private int OwnerOf(int edge)
    {
        int p = Array.BinarySearch(_first, edge);
        return p >= 0 ? p : ~p - 1;
    }

    public int polygonCount => _first.Length - 1;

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
        int first = _first[poly], end = _first[poly + 1];
        int sign = 0;
        for (int i = first; i < end; i++)
        {
            Vector3 a = _points[i], b = _points[i + 1 < end ? i + 1 : first];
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

    /// <summary>The nearest point of one polygon to p (points in and out by reference: they cross no registers packed).</summary>
    private void ClosestOnPoly(int poly, in Vector3 p, out Vector3 nearest)
    {
        if (ContainsXZ(poly, p.x, p.z))
        {
            nearest = new Vector3(p.x, HeightAt(poly, p.x, p.z), p.z);
            return;
        }
        int first = _first[poly], end = _first[poly + 1];
        Vector3 best = _points[first];
        float bestD = float.PositiveInfinity;
        for (int i = first; i < end; i++)
        {
            Vector3 c = ContactMath.ClosestOnSegment(_points[i], _points[i + 1 < end ? i + 1 : first], p);
            float d = (c - p).sqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        nearest = best;
    }

    /// <summary>
    /// The nearest point of the mesh (of one region when given) within the distance. Within a finite distance the
    /// first nearest polygon met over the cells in the distance's square wins (row by row, by index in a cell);
    /// without a limit the nearest polygon of lowest index wins, found by rings of cells round the point.
    /// </summary>
    internal bool ClosestPoint(Vector3 p, float maxDistance, int region, out Vector3 point, out int poly)
    {
        point = p;
        poly = -1;
        // A point not finite is as far from every polygon as it gets.
        if (_first.Length == 1 || !Rigidbody.IsFinite(p))
        {
            return false;
        }
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        var best = new Nearest(p, maxDistance * maxDistance, region, _query);
        if (float.IsFinite(maxDistance))
        {
            var r = new Vector3(maxDistance, 0f, maxDistance);
            CellRange(p - r, p + r, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * _gridW + x;
                    for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                    {
                        // On the mesh nothing comes nearer, and the first one met keeps a tie.
                        if (Consider(ref best, _cellPolys[i], firstWins: true) && best.sqrDistance == 0f)
                        {
                            goto done;
                        }
                    }
                }
            }
        }
        else
        {
            RingSearch(ref best);
        }
        done:
        point = best.point;
        poly = best.poly;
        return poly >= 0;
    }

    /// <summary>The nearest polygon by rings of cells round the point, until no cell left can hold a nearer one.</summary>
    private void RingSearch(ref Nearest best)
    {
        Vector3 p = best.from;
        CellRange(p, p, out int cx, out int cz, out _, out _);
        // The polygons whose bounds hold the point first: the nearest one is most often among them, and the others
        // are then passed over by their bounds. The winner does not depend on the order polygons are looked at in.
        int own = cz * _gridW + cx;
        for (int i = _cellStart[own]; i < _cellStart[own + 1]; i++)
        {
            int q = _cellPolys[i];
            if (SqrDistanceToBox(q, p) == 0f && Unseen(ref best, q))
            {
                Measure(ref best, q, firstWins: false);
            }
        }
        // On the mesh nothing comes nearer, and a polygon whose bounds do not hold the point cannot tie at no distance.
        if (best.poly >= 0 && best.sqrDistance == 0f)
        {
            return;
        }
        for (int ring = 0; ; ring++)
        {
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, _gridH - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                for (int x = Math.Max(x0, 0); x <= Math.Min(x1, _gridW - 1); x++)
                {
                    if (!edgeRow && x != x0 && x != x1)
                    {
                        x = Math.Min(x1, _gridW) - 1;
                        continue;
                    }
                    int c = z * _gridW + x;
                    for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                    {
                        Consider(ref best, _cellPolys[i], firstWins: false);
                    }
                }
            }
            // What lies beyond the square of cells done is at least this far from the point, seen from above.
            float beyond = float.PositiveInfinity;
            if (x0 > 0)
            {
                beyond = MathF.Min(beyond, MathF.Max(0f, p.x - (_gridOrigin.x + x0 * _cell)));
            }
            if (x1 < _gridW - 1)
            {
                beyond = MathF.Min(beyond, MathF.Max(0f, _gridOrigin.x + (x1 + 1) * _cell - p.x));
            }
            if (z0 > 0)
            {
                beyond = MathF.Min(beyond, MathF.Max(0f, p.z - (_gridOrigin.z + z0 * _cell)));
            }
            if (z1 < _gridH - 1)
            {
                beyond = MathF.Min(beyond, MathF.Max(0f, _gridOrigin.z + (z1 + 1) * _cell - p.z));
            }
            // A polygon that holds the point stands in the point's own cell, so a distance of 0 ends the search there.
            // (less a little for the rounding of which cell an edge of the bounds falls in)
            beyond = MathF.Max(0f, beyond - 1e-4f * _cell);
            if (float.IsPositiveInfinity(beyond) || best.poly >= 0 && (best.sqrDistance < beyond * beyond || best.sqrDistance == 0f))
            {
                return;
            }
        }
    }

    private struct Nearest(Vector3 from, float sqrDistance, int region, int query)
    {
        public readonly Vector3 from = from;
        public readonly int region = region;
        public readonly int query = query;
        public float sqrDistance = sqrDistance;
        public Vector3 point = from;
        public int poly = -1;
    }

    /// <summary>Takes the polygon when it is nearer (or as near and, unless the first met wins, of lower index); true when taken.</summary>
    private bool Consider(ref Nearest best, int q, bool firstWins)
    {
        // No point of the polygon is nearer than its bounds.
        return Unseen(ref best, q) && !(SqrDistanceToBox(q, best.from) > best.sqrDistance) && Measure(ref best, q, firstWins);
    }

    /// <summary>Whether the query has still to look at the polygon (one of its region); marks it looked at.</summary>
    private bool Unseen(ref Nearest best, int q)
    {
        if (_seen[q] == best.query || best.region >= 0 && _region[q] != best.region)
        {
            return false;
        }
        _seen[q] = best.query;
        return true;
    }

    /// <summary>The squared distance from a point to the polygon's bounds (0 inside them).</summary>
    private float SqrDistanceToBox(int q, Vector3 p)
    {
        Vector3 lo = _boxMin[q], hi = _boxMax[q];
        float dx = p.x < lo.x ? lo.x - p.x : p.x > hi.x ? p.x - hi.x : 0f;
        float dy = p.y < lo.y ? lo.y - p.y : p.y > hi.y ? p.y - hi.y : 0f;
        float dz = p.z < lo.z ? lo.z - p.z : p.z > hi.z ? p.z - hi.z : 0f;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The rest of <see cref="Consider"/>: measures the polygon's nearest point and takes it when it wins.</summary>
    private bool Measure(ref Nearest best, int q, bool firstWins)
    {
        ClosestOnPoly(q, in best.from, out Vector3 c);
        float d = (c - best.from).sqrMagnitude;
        bool take = best.poly < 0 ? d <= best.sqrDistance : d < best.sqrDistance || !firstWins && d == best.sqrDistance && q < best.poly;
        if (take)
        {
            best.sqrDistance = d;
            best.point = c;
            best.poly = q;
        }
        return take;
    }

    /// <summary>
    /// A* over the polygons (costs between entry points of the shared edges), then the funnel over the
    /// corridor's edges for the corners. Both points must already lie on polygons of one region.
    /// </summary>
    internal void FindCorners(in Vector3 startPoint, int startPoly, in Vector3 endPoint, int endPoly, List<Vector3> corners)
    {
        Vector3 start = startPoint, end = endPoint;
        corners.Clear();
        if (startPoly == endPoly)
        {
            corners.Add(start);
            corners.Add(end);
            return;
        }
        int search = ++_search;
        SearchNode[] nodes = _nodes;
        if (search == int.MaxValue)
        {
            // Stamps are never 0 or negative numbers of a live search once they wrap round.
            Array.Clear(nodes);
            _search = search = 1;
        }
        // The arrays and the open list's count in locals, so the loop keeps them in registers.
        Link[] links = _links;
        int[] linkStart = _linkStart;
        float[] stepCosts = _steps;
        SearchQueue.Entry[] open = _open;
        nodes[startPoly] = new SearchNode { stamp = search, cost = 0f, parent = -1, via = -1 };
        int queued = SearchQueue.Enqueue(open, 0, startPoly, Vector3.Distance(start, end));
        bool found = false;
        while (queued > 0)
        {
            int cur = SearchQueue.Dequeue(open, queued--);
            ref SearchNode node = ref nodes[cur];
            if (node.stamp == -search)
            {
                continue;
            }
            node.stamp = -search;
            if (cur == endPoly)
            {
                found = true;
                break;
            }
            float gCur = node.cost;
            // A polygon is entered at the midpoint of the edge it was reached by, the start's at the start.
            int via = node.via;
            Vector3 from = start;
            int step = 0;
            if (via >= 0)
            {
                ref Link entry = ref links[via];
                from = entry.mid;
                step = entry.steps;
            }
            for (int l = linkStart[cur], last = linkStart[cur + 1]; l < last; l++, step++)
            {
                ref Link link = ref links[l];
                int nb = link.to;
                ref SearchNode next = ref nodes[nb];
                int stamp = next.stamp;
                if (stamp == -search)
                {
                    continue;
                }
                // Into the last polygon the step goes to the end itself, which leaves nothing to estimate.
                bool into = nb == endPoly;
                float g = gCur + (into ? Vector3.Distance(from, end) : via < 0 ? Vector3.Distance(from, link.mid) : stepCosts[step]);
                if (stamp != search || g < next.cost)
                {
                    next = new SearchNode { stamp = search, cost = g, parent = cur, via = l };
                    queued = SearchQueue.Enqueue(open, queued, nb, into ? g : g + Vector3.Distance(link.mid, end));
                }
            }
        }
        if (!found)
        {
            corners.Add(start);
            return;
        }
        int steps = 0;
        for (int p = endPoly; p != startPoly; p = nodes[p].parent)
        {
            steps++;
        }
        (Vector3 left, Vector3 right)[] portals = _portals;
        portals[0] = (start, start);
        portals[steps + 1] = (end, end);
        int k = steps;
        for (int p = endPoly; p != startPoly; p = nodes[p].parent)
        {
            int e = links[nodes[p].via].edge;
            portals[k--] = (_portalLeft[e], _portalRight[e]);
        }
        PullString(portals.AsSpan(0, steps + 2), corners);
    }

    /// <summary>A polygon's place in the current search: its cost from the start and the link it was reached by.</summary>
    private struct SearchNode
    {
        public int stamp;
        public float cost;
        public int parent;
        public int via;
    }

    /// <summary>A way from a polygon to its neighbour: the neighbour, the edge between them and its midpoint, and where the steps onward from it start.</summary>
    private struct Link
    {
        public int to;
        public int edge;
        public Vector3 mid;
        public int steps;
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c) => (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) < 1e-6f && MathF.Abs(a.z - b.z) < 1e-6f;

    /// <summary>The string-pulling funnel over the portals (left, right) from the start to the end.</summary>
    internal static void PullString(ReadOnlySpan<(Vector3 left, Vector3 right)> portals, List<Vector3> corners)
    {
        Vector3 apex = portals[0].left, left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < portals.Length; i++)
        {
            (Vector3 pl, Vector3 pr) = portals[i];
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
        AddCorner(corners, portals[^1].left);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !SameXZ(corners[^1], p))
        {
            corners.Add(p);
        }
    }
}
