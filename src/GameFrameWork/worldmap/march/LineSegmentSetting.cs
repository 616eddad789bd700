using Engine;
using GameFrameWork;

/// <summary>
/// A march line: a textured strip from the start cell to the end cell whose texture scrolls along it,
/// with a marker ("ArmyObject") that slides from start to end as the march's server time runs out.
/// Long lines can be drawn as two end stubs (<see cref="ShowType"/> 1). Cell (cx, cy) lies at world
/// (cx, -0.5 cy).
/// </summary>
public class LineSegmentSetting : ThreadMonoBehavior
{
    public Vector2 StartCell;
    public Vector2 EndCell;
    public Vector2 ServerStartCell;
    public Vector2 ServerEndCell;
    public int LineType = 3;
    public float ShowLength = 4;
    public float LineHeight = 0.112676054f;
    public double Speed = 1;
    public int LineMaxSpeed = 14;
    public bool VisibleCon = true;
    public float ArmyPos;
    public float StartAlpha = 1;
    public float EndAlpha;
    public int ShowType;
    public Transform? ArmyObject;
    internal float uvOffset;
    internal Vector2 StartPoint;
    internal Vector2 EndPoint;
    internal double startTime;
    internal double endTime;
    internal double origEndTime;
    internal float armySpeed;
    internal float diatance = 1;
    internal Vector2[]? uvList;

    private MeshFilter? _filter;
    private Renderer? _renderer;

    // The mesh whose coordinates were set last (to uvList) and its change count then.
    private Mesh? _scrolled;
    private int _scrolledVersion;

    public override void Start()
    {
        WorldMapPrograms.EnsureRegistered();
        ArmyObject = transform.Find("ArmyObject");
        _filter = GetComponent<MeshFilter>();
        if (_filter != null)
        {
            _filter.sharedMesh = new Mesh();
        }
        _renderer = GetComponent<Renderer>();
        FilterPosition();
        BuildMesh();
    }

    public void SetPosition(float orgX, float orgY, float destX, float destY, float serveOrgY, float serverDestY)
    {
        StartCell = new Vector2(orgX, orgY);
        EndCell = new Vector2(destX, destY);
        ServerStartCell = new Vector2(orgX, serveOrgY);
        ServerEndCell = new Vector2(destX, serverDestY);
        FilterPosition();
        BuildMesh();
    }

    /// <summary>March start, current end and original end in server-clock milliseconds; speed in cells per hour.</summary>
    public void SetArmyTime(double sT, double eT, double oT, double speed)
    {
        startTime = sT;
        endTime = eT;
        origEndTime = oT;
        armySpeed = (float)speed / 3600f / 1000f;
        if (eT == oT)
        {
            Speed = 1;
        }
        else if (!(eT > sT))
        {
            // An end not after the start: the march is over at once, so the line runs at its top speed.
            Speed = LineMaxSpeed;
        }
        else
        {
            Speed = Math.Min(LineMaxSpeed, (float)(oT - sT) / (float)(eT - sT));
        }
    }

    public void SetShowType(int type)
    {
        ShowType = type;
        BuildMesh();
    }

    public override void CustomUpdate()
    {
        if (_filter == null || (VisibleCon && _renderer != null && !_renderer.isVisible))
        {
            return;
        }
        uvOffset = WrapOffset(uvOffset - Time.deltaTime * (float)Speed);
        UpdateTexture();
        if (ArmyObject != null)
        {
            float f = MarkerFraction(ServerTimeManager.instance.curTime);
            Vector2 p = Vector2.Lerp(EndPoint, StartPoint, f);
            var at = new Vector3(p.x, p.y, transform.position.z - 0.1f);
            // A marker at rest (before the march has time, or at its end) is not moved again.
            if (ArmyObject.position != at)
            {
                ArmyObject.position = at;
            }
        }
    }

    /// <summary>The scroll offset kept within (-1000, 1000): it wraps both ways.</summary>
    internal static float WrapOffset(float offset)
    {
        if (offset <= -1000f)
        {
            offset += 1000f;
        }
        else if (offset >= 1000f)
        {
            offset -= 1000f;
        }
        return offset;
    }

    /// <summary>How much of the route is left at the server time now (1 at the start, 0 at the end).</summary>
    internal float MarkerFraction(double now)
    {
        if (startTime >= endTime)
        {
            return 1f;
        }
        if (endTime < now)
        {
            return 0f;
        }
        return Mathf.Clamp01(armySpeed * (float)(endTime - now) / diatance);
    }

    private void FilterPosition()
    {
        StartCell = NotNegative(StartCell);
        EndCell = NotNegative(EndCell);
        ServerStartCell = NotNegative(ServerStartCell);
        ServerEndCell = NotNegative(ServerEndCell);
        if (StartCell == EndCell)
        {
            EndCell = new Vector2(EndCell.x + 0.001f, EndCell.y);
        }
        if (ServerStartCell == ServerEndCell)
        {
            ServerEndCell = new Vector2(ServerEndCell.x + 0.001f, ServerEndCell.y);
        }
        StartPoint = new Vector2(StartCell.x, -0.5f * StartCell.y);
        EndPoint = new Vector2(EndCell.x, -0.5f * EndCell.y);
        diatance = (ServerEndCell - ServerStartCell).magnitude;
    }

    private static Vector2 NotNegative(Vector2 v) => new(v.x < 0 ? 0 : v.x, v.y < 0 ? 0 : v.y);

    private float Length => (EndPoint - StartPoint).magnitude;

    // 4 for the plain strip, 8 for the split one, 0 when the layout leaves the mesh alone.
    private int LayoutVertexCount()
    {
        float l = Length;
        if (ShowType == 0 || l < 2 * ShowLength)
        {
            return 4;
        }
        return ShowType == 1 ? 8 : 0;
    }

    private void BuildMesh()
    {
        if (_filter == null)
        {
            return;
        }
        StartAlpha = Mathf.Clamp01(StartAlpha);
        EndAlpha = Mathf.Clamp01(EndAlpha);
        int count = LayoutVertexCount();
        if (count == 0)
        {
            return;
        }
        Vector2 d = EndPoint - StartPoint;
        float l = d.magnitude;
        float a = MathF.Atan2(d.y, d.x) * 180f / 3.1415927f;
        float b = (a - 90f) * 3.1415927f / 180f;
        Vector2 o = new Vector2(MathF.Cos(b), MathF.Sin(b)) * LineHeight * 0.5f;
        float r = a * 3.1415927f / 180f;
        Vector2 along = new Vector2(MathF.Cos(r), MathF.Sin(r)) * l;
        Vector2 p0 = StartPoint - o, p1 = StartPoint + o, p2 = p0 + along, p3 = p1 + along;
        var uv = new Vector2[count];
        FillUvs(uv, l);
        Vector3[] vertices;
        Vector2[] uv2;
        int[] triangles;
        if (count == 4)
        {
            vertices = new[] { V(p0), V(p1), V(p2), V(p3) };
            uv2 = new[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0) };
            triangles = QuadTriangles.Indices;
        }
        else
        {
            float s = ShowLength / l;
            vertices = new[]
            {
                V(p0), V(p1), V(Vector2.Lerp(p0, p2, s)), V(Vector2.Lerp(p1, p3, s)),
                V(Vector2.Lerp(p0, p2, 1 - s)), V(Vector2.Lerp(p1, p3, 1 - s)), V(p2), V(p3),
            };
            var outer = new Vector2(StartAlpha, 0);
            var inner = new Vector2(EndAlpha, 0);
            uv2 = new[] { outer, outer, inner, inner, inner, inner, outer, outer };
            triangles = LineStubTriangles.Indices;
        }
        // The fade of the second channel again as the colours' alpha: batches of lines carry colours,
        // not the second channel, and the line program reads the fade from the colour.
        var colors = new Color[count];
        for (int i = 0; i < count; i++)
        {
            colors[i] = new Color(1, 1, 1, uv2[i].x);
        }
        Mesh mesh = _filter.sharedMesh ?? new Mesh();
        mesh.Clear();
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.uv2 = uv2;
        mesh.colors = colors;
        mesh.triangles = triangles;
        _filter.sharedMesh = mesh;
        uvList = uv;
        _scrolled = mesh;
        _scrolledVersion = mesh.version;
    }

    // The texture coordinates of the current layout (4 or 8 entries) at the current offset.
    private void FillUvs(Span<Vector2> uv, float l)
    {
        float g = l / LineHeight;
        float t = (LineType - 1) * 0.25f + 0.25f;
        float u = (LineType - 1) * 0.25f;
        var t0 = new Vector2(uvOffset, t);
        var t1 = new Vector2(uvOffset, u);
        var t6 = new Vector2(g + uvOffset, t);
        var t7 = new Vector2(g + uvOffset, u);
        if (uv.Length == 4)
        {
            uv[0] = t0;
            uv[1] = t1;
            uv[2] = t6;
            uv[3] = t7;
            return;
        }
        float s = ShowLength / l;
        uv[0] = t0;
        uv[1] = t1;
        uv[2] = Vector2.Lerp(t0, t6, s);
        uv[3] = Vector2.Lerp(t1, t7, s);
        uv[4] = Vector2.Lerp(t0, t6, 1 - s);
        uv[5] = Vector2.Lerp(t1, t7, 1 - s);
        uv[6] = t6;
        uv[7] = t7;
    }

    // Recomputes the current layout's coordinates into a kept list of exactly the mesh's vertex count.
    private void UpdateTexture()
    {
        Mesh? mesh = _filter!.sharedMesh;
        int count = LayoutVertexCount();
        if (mesh == null || count == 0 || mesh.vertexCount != count)
        {
            return;
        }
        if (uvList == null || uvList.Length != count)
        {
            uvList = mesh.uv;
            if (uvList.Length != count)
            {
                return;
            }
        }
        Span<Vector2> next = stackalloc Vector2[count];
        FillUvs(next, Length);
        if (ReferenceEquals(mesh, _scrolled) && mesh.version == _scrolledVersion && next.SequenceEqual(uvList))
        {
            // The mesh holds these coordinates already (a paused frame): setting them again would only
            // make it be sent to the screen again.
            return;
        }
        next.CopyTo(uvList);
        mesh.uv = uvList;
        _scrolled = mesh;
        _scrolledVersion = mesh.version;
    }

    private static Vector3 V(Vector2 p) => new(p.x, p.y, 0);
}
