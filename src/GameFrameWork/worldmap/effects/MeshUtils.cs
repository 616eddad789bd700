/*
 * Builds meshes out of vertex and index arrays, with no state kept between calls. BreakMesh cuts
 * the triangle list by count, while the two BreakMeshConnect methods cut it by the groups that
 * Groups finds with Touch. Meshes cut from a source get their vertices through Channels, which
 * copies just the ones a piece uses. ExplosionGameObject lays out its own point grid and game
 * objects instead, and CreatConeMesh computes two rings and may refill the mesh it is given.
 */
using Engine;
using Random = Engine.Random;

/// <summary>
/// Mesh builders for the scripts: runs of triangles, groups of touching triangles, debris pieces of a
/// flat quad that fly apart under physics, and a truncated cone.
/// </summary>
public class MeshUtils
{
    /// <summary>
    /// Twelve triangles closing a box: corners 0 to 3 are one face, 4 to 7 the same corners moved
    /// by the thickness. They rely on the corner order ExplosionGameObject uses: start, diagonal,
    /// next column, next row.
    /// </summary>
    private static readonly int[] PieceTriangles =
    {
        0, 1, 2, 0, 3, 1, 4, 3, 0, 4, 7, 3, 6, 7, 4, 6, 5, 7, 2, 5, 6, 2, 1, 5, 3, 5, 1, 3, 7, 5, 4, 2, 6, 4, 0, 2,
    };

    public MeshUtils()
    {
    }

    /// <summary>Consecutive runs of at most <paramref name="BreakTrianglesCount"/> triangles (at least 1).</summary>
    public static List<Mesh> BreakMesh(Mesh SrcMesh, int BreakTrianglesCount)
    {
        ArgumentNullException.ThrowIfNull(SrcMesh);
        if (BreakTrianglesCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(BreakTrianglesCount), BreakTrianglesCount, "a piece needs at least one triangle");
        }
        var result = new List<Mesh>();
        int[] tris = SrcMesh.triangles;
        var source = new Channels(SrcMesh);
        int s = 0;
        // Takes whole triangles only, dropping spare indices. Seven triangles cut by 3 give runs
        // of 3, 3 and 1.
        while (s + 3 <= tris.Length)
        {
            int n = Math.Min((tris.Length - s) / 3, BreakTrianglesCount);
            result.Add(Run(source, tris, s, n));
            s += n * 3;
        }
        return result;
    }

    /// <summary>
    /// Numbers vertices by first appearance, so one shared inside the run is stored once: corners
    /// 5, 2, 9, 2, 9, 4 give order 5, 2, 9, 4 and indices 0, 1, 2, 1, 2, 3.
    /// </summary>
    private static Mesh Run(Channels src, int[] tris, int start, int count)
    {
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new int[count * 3];
        for (int k = 0; k < count * 3; k++)
        {
            int v = tris[start + k];
            if (!map.TryGetValue(v, out int slot))
            {
                slot = order.Count;
                map[v] = slot;
                order.Add(v);
            }
            indices[k] = slot;
        }
        return src.Subset(order, indices);
    }

    /// <summary>For each group of touching triangles, its distinct vertex indices in order of first appearance.</summary>
    public static List<int[]> BreakMeshConnectData(Mesh srcMesh)
    {
        ArgumentNullException.ThrowIfNull(srcMesh);
        int[] tris = srcMesh.triangles;
        var result = new List<int[]>();
        foreach (List<int> group in Groups(tris))
        {
            var seen = new HashSet<int>();
            var list = new List<int>();
            foreach (int t in group)
            {
                for (int c = 0; c < 3; c++)
                {
                    if (seen.Add(tris[t * 3 + c]))
                    {
                        list.Add(tris[t * 3 + c]);
                    }
                }
            }
            result.Add(list.ToArray());
        }
        return result;
    }

    /// <summary>One mesh per group of touching triangles, vertices renumbered in ascending order.</summary>
    public static List<Mesh> BreakMeshConnectMesh(Mesh srcMesh)
    {
        ArgumentNullException.ThrowIfNull(srcMesh);
        int[] tris = srcMesh.triangles;
        var source = new Channels(srcMesh);
        var result = new List<Mesh>();
        foreach (List<int> group in Groups(tris))
        {
            var corners = new List<int>();
            foreach (int t in group)
            {
                corners.Add(tris[t * 3]);
                corners.Add(tris[t * 3 + 1]);
                corners.Add(tris[t * 3 + 2]);
            }
            // Sorting keeps the source's vertex order whatever order the triangles came in:
            // corners 8, 3, 5 give order 3, 5, 8 and indices 2, 0, 1.
            List<int> order = corners.Distinct().OrderBy(v => v).ToList();
            var map = new Dictionary<int, int>();
            for (int i = 0; i < order.Count; i++)
            {
                map[order[i]] = i;
            }
            result.Add(source.Subset(order, corners.Select(v => map[v]).ToArray()));
        }
        return result;
    }

    // Triangle groups: each seed takes the later triangles that share a vertex with it directly; a
    // seed whose first touching triangle already has a group joins that group instead.
    private static List<List<int>> Groups(int[] tris)
    {
        int count = tris.Length / 3;
        var groupOf = new Dictionary<int, int>();
        var groups = new List<List<int>>();
        for (int seed = 0; seed < count; seed++)
        {
            if (groupOf.ContainsKey(seed))
            {
                continue;
            }
            var current = new List<int> { seed };
            int merged = -1;
            for (int other = seed + 1; other < count; other++)
            {
                if (!Touch(tris, seed, other))
                {
                    continue;
                }
                // Meets a triangle that an earlier seed took. If triangle 2 touches both 0 and 1,
                // which do not touch each other, seed 0 makes {0, 2}; seed 1 then finds 2 in group
                // 0 and joins it, giving {0, 2, 1}.
                if (merged < 0 && groupOf.TryGetValue(other, out int existing))
                {
                    foreach (int t in current)
                    {
                        groupOf[t] = existing;
                    }
                    groups[existing].AddRange(current);
                    // From here on current is the joined group's own list, so later additions go
                    // straight into it.
                    current = groups[existing];
                    merged = existing;
                    continue;
                }
                current.Add(other);
                // groups.Count is the index the new group will get, since nothing is appended to
                // groups until this scan ends.
                groupOf[other] = merged >= 0 ? merged : groups.Count;
            }
            if (merged < 0)
            {
                groupOf[seed] = groups.Count;
                groups.Add(current);
            }
            else
            {
                groupOf[seed] = merged;
            }
        }
        return groups;
    }

    /// <summary>
    /// Compares vertex indices, not positions: triangles that meet at a seam where the vertices are
    /// stored twice do not count as touching.
    /// </summary>
    private static bool Touch(int[] tris, int a, int b)
    {
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (tris[a * 3 + i] == tris[b * 3 + j])
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Cuts the source's flat quad into rows x cols thick pieces with ragged edges, each with a convex
    /// collider and a rigid body pushed outwards from the middle. Null when rows or cols is below 2 or
    /// thick is not above 0; a source mesh with fewer than four vertices or texture coordinates is an
    /// argument error.
    /// </summary>
    public static GameObject? ExplosionGameObject(GameObject srcGo, int rows, int cols, float thick, int forces, bool useGravity, float mass)
    {
        ArgumentNullException.ThrowIfNull(srcGo);
        // Two rows and two columns are the least that hold the four middle pieces picked below.
        // The negated test also turns away a NaN thickness.
        if (rows < 2 || cols < 2 || !(thick > 0))
        {
            return null;
        }
        Mesh? src = srcGo.GetComponent<MeshFilter>()?.mesh;
        if (src == null || src.vertexCount < 4 || src.uv.Length < 4)
        {
            throw new ArgumentException("the source needs a mesh of at least four vertices with texture coordinates", nameof(srcGo));
        }
        Vector3[] sv = src.vertices;
        Vector2[] suv = src.uv;
        // Vertex 0 is the starting corner, 2 the far end in x and 3 the far end in y. The grid
        // runs from vertex 0 along +x and +y, so the quad must be laid out that way.
        Vector3 p0 = sv[0], p2 = sv[2], p3 = sv[3];
        Vector2 t0 = suv[0], t2 = suv[2], t3 = suv[3];
        float width = Vector3.Distance(p0, p2), height = Vector3.Distance(p0, p3);
        float w = width / cols, h = height / rows;
        int stride = cols + 1;
        var pos = new Vector3[(rows + 1) * stride];
        var uv = new Vector2[pos.Length];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                float dx = 0, dy = 0;
                // A rim point slides only along its own edge and the four corners stay put, so the
                // outline remains a rectangle. Inner points move both ways by up to a fifth of a
                // cell, and neighbouring pieces share them, so their ragged edges fit.
                bool xEdge = i == 0 || i == rows, yEdge = j == 0 || j == cols;
                if (xEdge && !yEdge)
                {
                    dx = Random.Range(-0.2f * w, 0.2f * w);
                }
                else if (yEdge && !xEdge)
                {
                    dy = Random.Range(-0.2f * h, 0.2f * h);
                }
                else if (!xEdge && !yEdge)
                {
                    dx = Random.Range(-0.2f * w, 0.2f * w);
                    dy = Random.Range(-0.2f * h, 0.2f * h);
                }
                pos[i * stride + j] = new Vector3(p0.x + w * j + dx, p0.y + h * i + dy, 0);
                // The shift moves the texture coordinate by the same share, so the picture does
                // not warp. With cols 4, a span of 0 to 1, j 1 and dx 0.1w, it is 0.25 + 0.1 / 4 =
                // 0.275.
                uv[i * stride + j] = new Vector2(
                    t0.x + (t2.x - t0.x) * j / cols + (t2.x - t0.x) * dx / (w * cols),
                    t0.y + (t3.y - t0.y) * i / rows + (t3.y - t0.y) * dy / (h * rows));
            }
        }
        var grid = new List<int>(rows * cols * 6);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                int u = i * stride + j;
                grid.AddRange(new[] { u, u + cols + 2, u + 1, u, u + cols + 1, u + cols + 2 });
            }
        }
        Vector3 scale = srcGo.transform.localScale;
        int pieces = grid.Count / 6;
        var root = new GameObject(srcGo.name + "_explosion");
        Material? material = srcGo.GetComponent<Renderer>()?.sharedMaterial;
        // The middle piece with the higher x and lower y. For 4 x 4 it is 2 + 1 x 4 = 6, and the
        // other three are 5, 9 and 10.
        int center = cols / 2 + (rows / 2 - 1) * cols;
        // Integer division: forces of 100 give -3, and 0 to 29 give no push along z.
        int z = -forces / 30;
        for (int p = 0; p < pieces; p++)
        {
            // Entries 3 and 5 repeat the first two corners, so 0, 1, 2 and 4 name the cell's four
            // distinct points.
            int[] corner = { grid[p * 6], grid[p * 6 + 1], grid[p * 6 + 2], grid[p * 6 + 4] };
            var verts = new Vector3[8];
            var uvs = new Vector2[8];
            for (int k = 0; k < 4; k++)
            {
                Vector3 c = pos[corner[k]];
                verts[k] = new Vector3(c.x * scale.x, c.y * scale.y, c.z * scale.z);
                // Added after scaling, so the thickness does not follow the source's scale.
                verts[k + 4] = verts[k] + new Vector3(0, 0, thick);
                uvs[k] = uvs[k + 4] = uv[corner[k]];
            }
            var mesh = new Mesh { vertices = verts, uv = uvs, triangles = PieceTriangles };
            var piece = new GameObject("piece" + p) { layer = srcGo.layer };
            piece.transform.SetParent(root.transform, false);
            piece.AddComponent<MeshFilter>().sharedMesh = mesh;
            piece.AddComponent<MeshRenderer>().sharedMaterial = material;
            var collider = piece.AddComponent<MeshCollider>();
            collider.convex = true;
            collider.sharedMesh = mesh;
            var body = piece.AddComponent<Rigidbody>();
            body.useGravity = useGravity;
            body.mass = mass / pieces;
            // Only the middle four are pushed sideways, each along its own diagonal; the rest get
            // the z push alone.
            Vector3 force = p == center ? new Vector3(forces, -forces, z)
                : p == center - 1 ? new Vector3(-forces, -forces, z)
                : p == center + cols - 1 ? new Vector3(-forces, forces, z)
                : p == center + cols ? new Vector3(forces, forces, z)
                : new Vector3(0, 0, z);
            body.AddForce(force);
        }
        root.transform.position = srcGo.transform.position;
        // Keeps the world position set just above. The source object is neither hidden nor
        // destroyed here.
        root.transform.SetParent(srcGo.transform.parent, true);
        root.layer = srcGo.layer;
        return root;
    }

    /// <summary>A truncated cone along +z: the given mesh refilled, or a new mesh named "Cone".</summary>
    public static Mesh CreatConeMesh(Mesh? mesh, int numVertices, float radiusScaleX, float radiusScaleY, float radiusTop, float coneAngle, float length)
    {
        int n = numVertices;
        float rTop = radiusTop;
        // The factor turns degrees into radians, and half the cone angle is the lean of the side:
        // 120 degrees, top radius 0.2 and length 1 give 0.2 + tan 60 = 1.932.
        float rBottom = rTop + MathF.Tan(coneAngle * 0.017453292f / 2) * length;
        float slope = MathF.Atan((rBottom - rTop) / length);
        var verts = new Vector3[2 * n];
        var normals = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n, b = 2 * MathF.PI * (i + 0.5f) / n;
            verts[i] = new Vector3(MathF.Cos(a) * rTop * radiusScaleX, MathF.Sin(a) * rTop * radiusScaleY, 0);
            // t is this vertex's lean in the x-z plane, and the far vertex lies length away along
            // it. With the values above and scales of 1, a = 0 gives t 60 degrees, x 0.866 and z
            // 0.5.
            float t = MathF.Atan((rBottom * MathF.Cos(a) * radiusScaleX - MathF.Cos(a) * rTop * radiusScaleX) / length);
            verts[n + i] = new Vector3(MathF.Sin(t) * length, rBottom * MathF.Sin(a) * radiusScaleY, MathF.Cos(t) * length);
            // A ring of radius 0 is a single point, so its normals are turned half a step, to the
            // middle of the side they belong to.
            float at = rTop != 0 ? a : b, ab = rBottom != 0 ? a : b;
            normals[i] = new Vector3(MathF.Cos(slope) * MathF.Cos(at), MathF.Cos(slope) * MathF.Sin(at), -MathF.Sin(slope));
            normals[n + i] = new Vector3(MathF.Cos(slope) * MathF.Cos(ab), MathF.Cos(slope) * MathF.Sin(ab), -MathF.Sin(slope));
            uv[i] = new Vector2((float)i / n, 1);
            uv[n + i] = new Vector2((float)i / n, 0);
        }
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int next = i == n - 1 ? 0 : i + 1;
            // Each side is two triangles, or one when an end is a point; no end caps are made.
            if (rTop != 0 && rBottom != 0)
            {
                tris.AddRange(new[] { i, next, n + i, next + n, n + i, next });
            }
            else if (rBottom == 0)
            {
                tris.AddRange(new[] { i, next, n + i });
            }
            else
            {
                tris.AddRange(new[] { n + i, i, n + next });
            }
        }
        if (mesh == null)
        {
            mesh = new Mesh { name = "Cone" };
        }
        else
        {
            // Emptied first, so that no old triangle refers to a vertex the new set lacks.
            // CreateCone passes its last mesh back in, so one mesh serves frame after frame.
            mesh.Clear();
        }
        mesh.vertices = verts;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // The vertex channels of a source mesh, copied into the numbering of a piece (a channel the
    // source lacks stays zero).
    private sealed class Channels
    {
        private readonly Vector3[] _pos, _normals;
        private readonly Vector2[] _uv;
        private readonly Vector4[] _tangents;

        public Channels(Mesh m)
        {
            _pos = m.vertices;
            _normals = m.normals;
            _uv = m.uv;
            _tangents = m.tangents;
        }

        /// <summary>
        /// order gives the old vertex number for each new one, and indices must already use the new
        /// numbers.
        /// </summary>
        public Mesh Subset(List<int> order, int[] indices)
        {
            int k = order.Count;
            var pos = new Vector3[k];
            var normals = new Vector3[k];
            var uv = new Vector2[k];
            var tangents = new Vector4[k];
            for (int i = 0; i < k; i++)
            {
                int v = order[i];
                pos[i] = _pos[v];
                // Positions are read unchecked, since a triangle index must name a vertex; the
                // other channels may be empty.
                normals[i] = v < _normals.Length ? _normals[v] : default;
                uv[i] = v < _uv.Length ? _uv[v] : default;
                tangents[i] = v < _tangents.Length ? _tangents[v] : default;
            }
            var mesh = new Mesh { vertices = pos, normals = normals, uv = uv, tangents = tangents };
            mesh.triangles = indices;
            return mesh;
        }
    }
}
