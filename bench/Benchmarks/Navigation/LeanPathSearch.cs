/*
 * Builds flat tables from a set of convex polygons once, in the constructor, and then answers path
 * queries from them without rebuilding anything. FindPath maps both end points to polygons with
 * Locate, runs the search over the shared edges with Push and Pop as its priority queue, then
 * follows the recorded steps back from the target to form a corridor of portals for
 * NavMeshData.PullString. The geometry tables do not change after construction, but the search
 * arrays, heap and portal buffer are reused by successive calls, so an instance can serve only one
 * FindPath at a time.
 */
using Engine;

namespace Benchmarks.Navigation;

/// <summary>
/// The anchor of the path benchmarks: a bare A* over walkable convex polygons, written for speed alone. Flat
/// arrays of polygons and edges (adjacency, edge midpoints and portals made once), a binary heap of
/// (cost, polygon), search marks stamped per search instead of cleared, nothing allocated per search. It
/// finds a point's polygon in a grid of polygon bounds (points on the mesh only), costs a step as the engine
/// does (the distance between the entry points on the shared edges, the target inside the last polygon, the
/// straight distance to the target as the estimate) and pulls the string over the corridor with the engine's
/// own funnel.
/// </summary>
internal sealed class LeanPathSearch
{
    private readonly int[] _firstEdge;      // polygon p's edges are _firstEdge[p] .. _firstEdge[p + 1] - 1
    private readonly int[] _edgeTo;         // the polygon across the edge, -1 for a wall
    private readonly Vector3[] _edgeMid;
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;
    private readonly Vector3[] _points;     // polygon p's corners start at _points[_firstEdge[p]]
    private readonly float[] _minX, _minZ, _maxX, _maxZ;
    private readonly float _cell, _originX, _originZ;
    private readonly int _columns, _rows;
    /// <summary>
    /// Cell c lists its polygons in _cellPolys from _cellStart[c] up to, but not including,
    /// _cellStart[c + 1]; an empty cell has two equal bounds.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    /// <summary>
    /// Cost, predecessor, entry edge and entry point of a polygon mean something only while its
    /// _mark is plus or minus the current search number; otherwise they are left over from an
    /// earlier call and must not be read.
    /// </summary>
    private readonly float[] _cost;
    private readonly int[] _mark;           // search number when touched; negative once closed
    private readonly int[] _from;
    private readonly int[] _viaEdge;
    private readonly Vector3[] _at;
    private readonly float[] _heapKey;
    private readonly int[] _heapPoly;
    private readonly int[] _corridorEdges;
    private readonly (Vector3 left, Vector3 right)[] _portals;
    private int _searches;

    public LeanPathSearch(IReadOnlyList<Vector3[]> polygons, NavMeshData sameMesh)
    {
        int n = polygons.Count;
        // The mesh is used only for this count: a differing number of polygons means the two sides
        // would not be searching the same set.
        if (n != sameMesh.polygonCount)
        {
            throw new ArgumentException("every polygon must be valid");
        }
        // Running totals of corner counts: polygons with 4 and 3 corners give 0, 4, 7, so edge 5
        // is the second edge of polygon 1. The extra last entry lets p + 1 be read for the last
        // polygon too.
        _firstEdge = new int[n + 1];
        for (int p = 0; p < n; p++)
        {
            _firstEdge[p + 1] = _firstEdge[p] + polygons[p].Length;
        }
        int edges = _firstEdge[n];
        _edgeTo = new int[edges];
        _edgeMid = new Vector3[edges];
        _portalLeft = new Vector3[edges];
        _portalRight = new Vector3[edges];
        _points = new Vector3[edges];
        _minX = new float[n];
        _minZ = new float[n];
        _maxX = new float[n];
        _maxZ = new float[n];
        // Holds edges still waiting for a partner, keyed by their two snapped end points.
        var open = new Dictionary<(long, long, long, long, long, long), int>();
        for (int p = 0; p < n; p++)
        {
            Vector3[] v = polygons[p];
            Vector3 centre = Vector3.zero;
            foreach (Vector3 q in v)
            {
                centre += q;
            }
            centre /= v.Length;
            _minX[p] = v.Min(q => q.x);
            _maxX[p] = v.Max(q => q.x);
            _minZ[p] = v.Min(q => q.z);
            _maxZ[p] = v.Max(q => q.z);
            for (int i = 0; i < v.Length; i++)
            {
                int e = _firstEdge[p] + i;
                Vector3 a = v[i], b = v[(i + 1) % v.Length];
                _points[e] = a;
                _edgeTo[e] = -1;
                _edgeMid[e] = (a + b) * 0.5f;
                // The sign of the cross product about the centre tells which end is on the left
                // when leaving the polygon, whatever its winding. With the centre at (0, 0), a =
                // (1, -1) and b = (1, 1) in x and z, the midpoint is (1, 0) and the product is 1,
                // so b is left and a is right.
                bool aLeft = (a.x - centre.x) * (_edgeMid[e].z - centre.z) - (_edgeMid[e].x - centre.x) * (a.z - centre.z) > 0f;
                _portalLeft[e] = aLeft ? b : a;
                _portalRight[e] = aLeft ? a : b;
                (long, long, long) ka = Snap(a), kb = Snap(b);
                // The smaller end point goes first, so neighbours that run along the shared edge
                // in opposite directions still produce the same key.
                var key = Comparer<(long, long, long)>.Default.Compare(ka, kb) < 0 ? (ka.Item1, ka.Item2, ka.Item3, kb.Item1, kb.Item2, kb.Item3) : (kb.Item1, kb.Item2, kb.Item3, ka.Item1, ka.Item2, ka.Item3);
                // A match links both edges and leaves the dictionary, so an edge gets at most one
                // neighbour; those never matched keep -1 and act as walls.
                if (open.Remove(key, out int other))
                {
                    _edgeTo[e] = Owner(other);
                    _edgeTo[other] = p;
                }
                else
                {
                    open[key] = e;
                }
            }
        }

        float area = 0f;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int p = 0; p < n; p++)
        {
            area += (_maxX[p] - _minX[p]) * (_maxZ[p] - _minZ[p]);
            x0 = MathF.Min(x0, _minX[p]);
            z0 = MathF.Min(z0, _minZ[p]);
            x1 = MathF.Max(x1, _maxX[p]);
            z1 = MathF.Max(z1, _maxZ[p]);
        }
        // The cell side is the root of the mean bounding area, at least 0.5. For 2 × 2 quads it is
        // 2, and a 60 wide mesh then gets 31 columns, the last one taking points exactly on the
        // far border.
        _cell = MathF.Max(MathF.Sqrt(area / n), 0.5f);
        _originX = x0;
        _originZ = z0;
        _columns = (int)((x1 - x0) / _cell) + 1;
        _rows = (int)((z1 - z0) / _cell) + 1;
        var lists = new List<int>[_columns * _rows];
        for (int p = 0; p < n; p++)
        {
            // A polygon is entered in all cells its bounds touch, so Locate needs to look in one
            // cell only.
            for (int z = CellZ(_minZ[p]); z <= CellZ(_maxZ[p]); z++)
            {
                for (int x = CellX(_minX[p]); x <= CellX(_maxX[p]); x++)
                {
                    (lists[z * _columns + x] ??= new List<int>()).Add(p);
                }
            }
        }
        _cellStart = new int[lists.Length + 1];
        for (int c = 0; c < lists.Length; c++)
        {
            _cellStart[c + 1] = _cellStart[c] + (lists[c]?.Count ?? 0);
        }
        _cellPolys = lists.SelectMany(l => l ?? new List<int>()).ToArray();

        _cost = new float[n];
        _mark = new int[n];
        _from = new int[n];
        _viaEdge = new int[n];
        _at = new Vector3[n];
        // A polygon is expanded at most once per search, so its edges cause at most one push each;
        // with the start that makes edges + 1 entries, and Push needs no bounds check.
        _heapKey = new float[edges + 1];
        _heapPoly = new int[edges + 1];
        _corridorEdges = new int[n];
        // A corridor through all n polygons crosses n - 1 edges, and the start and end add two
        // portals.
        _portals = new (Vector3, Vector3)[n + 1];
    }

    /// <summary>
    /// Rounds to thousandths, so corners with tiny differences still match: 1.2504 and 1.2496 both
    /// become 1250.
    /// </summary>
    private static (long, long, long) Snap(Vector3 v) => ((long)MathF.Round(v.x * 1000f), (long)MathF.Round(v.y * 1000f), (long)MathF.Round(v.z * 1000f));

    private int Owner(int edge)
    {
        int lo = 0, hi = _firstEdge.Length - 2;
        while (lo < hi)
        {
            // Rounding the middle up makes lo = mid always advance; rounding down would loop
            // forever once hi is lo + 1.
            int mid = (lo + hi + 1) >> 1;
            if (_firstEdge[mid] <= edge)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>
    /// Coordinates outside the grid are clamped to a border cell; the bounds test in Locate then
    /// rejects them.
    /// </summary>
    private int CellX(float x) => Math.Clamp((int)((x - _originX) / _cell), 0, _columns - 1);

    private int CellZ(float z) => Math.Clamp((int)((z - _originZ) / _cell), 0, _rows - 1);

    /// <summary>The polygon under the point seen from above, or -1.</summary>
    private int Locate(Vector3 p)
    {
        int c = CellZ(p.z) * _columns + CellX(p.x);
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            int poly = _cellPolys[i];
            if (p.x < _minX[poly] || p.x > _maxX[poly] || p.z < _minZ[poly] || p.z > _maxZ[poly])
            {
                continue;
            }
            int first = _firstEdge[poly], end = _firstEdge[poly + 1];
            int sign = 0;
            bool inside = true;
            for (int e = first; e < end && inside; e++)
            {
                Vector3 a = _points[e], b = _points[e + 1 < end ? e + 1 : first];
                float cross = (b.x - a.x) * (p.z - a.z) - (b.z - a.z) * (p.x - a.x);
                int s = cross > 1e-7f ? 1 : cross < -1e-7f ? -1 : 0;
                // The point is inside while its non-zero cross products share one sign, so either
                // winding works. Zero counts as on the edge, and a point on a shared edge goes to
                // the lowest polygon index, the order in which cells were filled.
                inside = s == 0 || sign == 0 || s == sign;
                sign = s != 0 ? s : sign;
            }
            if (inside)
            {
                return poly;
            }
        }
        return -1;
    }

    /// <summary>The corners of the path between two points on the mesh; false when either is off it or no path joins them.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        int startPoly = Locate(start), endPoly = Locate(end);
        if (startPoly < 0 || endPoly < 0)
        {
            return false;
        }
        // A convex polygon contains the straight line between its points, so no search is needed.
        if (startPoly == endPoly)
        {
            corners.Add(start);
            corners.Add(end);
            return true;
        }
        // Raising the number makes old marks stale at once. It starts at 1, so the initial zero
        // marks never look touched.
        int search = ++_searches;
        _mark[startPoly] = search;
        _cost[startPoly] = 0f;
        _at[startPoly] = start;
        int heap = 0;
        Push(ref heap, Vector3.Distance(start, end), startPoly);
        bool found = false;
        while (heap > 0)
        {
            int cur = Pop(ref heap);
            // A cheaper route pushes a polygon again instead of moving its old entry, so later
            // copies are dropped here.
            if (_mark[cur] == -search)
            {
                continue;
            }
            _mark[cur] = -search;
            if (cur == endPoly)
            {
                found = true;
                break;
            }
            float g0 = _cost[cur];
            Vector3 from = _at[cur];
            for (int e = _firstEdge[cur], last = _firstEdge[cur + 1]; e < last; e++)
            {
                int nb = _edgeTo[e];
                if (nb < 0 || _mark[nb] == -search)
                {
                    continue;
                }
                Vector3 mid = nb == endPoly ? end : _edgeMid[e];
                float g = g0 + Vector3.Distance(from, mid);
                // The mark is tested first because an untouched polygon's _cost belongs to another
                // search.
                if (_mark[nb] != search || g < _cost[nb])
                {
                    _mark[nb] = search;
                    _cost[nb] = g;
                    _from[nb] = cur;
                    _viaEdge[nb] = e;
                    _at[nb] = mid;
                    Push(ref heap, g + Vector3.Distance(mid, end), nb);
                }
            }
        }
        if (!found)
        {
            return false;
        }
        int count = 0;
        // The steps come out from target to start, so the loop below reads them in reverse.
        for (int p = endPoly; p != startPoly; p = _from[p])
        {
            _corridorEdges[count++] = _viaEdge[p];
        }
        // The ends are portals of zero width, which pin the string to the exact points.
        _portals[0] = (start, start);
        for (int i = 0; i < count; i++)
        {
            int e = _corridorEdges[count - 1 - i];
            _portals[i + 1] = (_portalLeft[e], _portalRight[e]);
        }
        _portals[count + 1] = (end, end);
        NavMeshData.PullString(_portals.AsSpan(0, count + 2), corners);
        return true;
    }

    /// <summary>
    /// Moves larger parents down and writes the new entry once into the gap left. Adding 2 to keys
    /// 3, 5 moves 3 to slot 2 and puts 2 at the root.
    /// </summary>
    private void Push(ref int count, float key, int poly)
    {
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }
            _heapKey[i] = _heapKey[parent];
            _heapPoly[i] = _heapPoly[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapPoly[i] = poly;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry is taken out and sinks from the root, with the
    /// smaller child moving up until neither child is smaller.
    /// </summary>
    private int Pop(ref int count)
    {
        int top = _heapPoly[0];
        count--;
        float key = _heapKey[count];
        int poly = _heapPoly[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }
            if (key <= _heapKey[child])
            {
                break;
            }
            _heapKey[i] = _heapKey[child];
            _heapPoly[i] = _heapPoly[child];
            i = child;
        }
        _heapKey[i] = key;
        _heapPoly[i] = poly;
        return top;
    }
}
