namespace Engine;

/// <summary>
/// Bounding spheres tested once a frame (before the cameras draw) against a camera's view volume and
/// sorted into distance bands around a reference point. Each sphere keeps its state, and
/// <see cref="onStateChanged"/> hears of a sphere once each time its visibility or its band changes.
/// The sphere array is the caller's: move spheres by writing into it. The band of a sphere is the
/// index of the first limit of <see cref="SetBoundingDistances"/> beyond the distance from the
/// reference point to the sphere's surface (0 inside it), or the number of limits when none is; a
/// group without limits puts every sphere in band 0. Spheres start invisible, in band 0.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private static readonly List<CullingGroup> Live = new();

    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private int _count;
    private float[] _distances = Array.Empty<float>();
    private bool[] _visible = Array.Empty<bool>();
    private int[] _bands = Array.Empty<int>();
    private Vector3 _referencePoint;
    private Transform? _referenceTransform;
    private bool _disposed;

    public delegate void StateChanged(CullingGroupEvent sphere);

    public CullingGroup()
    {
        lock (Live)
        {
            Live.Add(this);
        }
    }

    /// <summary>The camera whose view the spheres are tested against; none: every sphere is invisible.</summary>
    public Camera? targetCamera { get; set; }

    /// <summary>A disabled group keeps its states and is not tested.</summary>
    public bool enabled { get; set; } = true;

    public StateChanged? onStateChanged { get; set; }

    /// <summary>Uses this array (not a copy) as the spheres; the count becomes its length.</summary>
    public void SetBoundingSpheres(BoundingSphere[] array)
    {
        _spheres = array ?? Array.Empty<BoundingSphere>();
        SetBoundingSphereCount(_spheres.Length);
    }

    /// <summary>How many spheres of the array are tested (at most its length).</summary>
    public void SetBoundingSphereCount(int count)
    {
        count = Math.Clamp(count, 0, _spheres.Length);
        if (count > _visible.Length)
        {
            Array.Resize(ref _visible, Math.Max(count, _visible.Length * 2));
            Array.Resize(ref _bands, _visible.Length);
        }
        for (int i = count; i < _count; i++)
        {
            _visible[i] = false;
            _bands[i] = 0;
        }
        _count = count;
    }

    /// <summary>Removes a sphere by moving the last one into its place (its state moves with it).</summary>
    public void EraseSwapBack(int index)
    {
        if (index < 0 || index >= _count)
        {
            return;
        }
        int last = _count - 1;
        _spheres[index] = _spheres[last];
        _visible[index] = _visible[last];
        _bands[index] = _bands[last];
        SetBoundingSphereCount(last);
    }

    /// <summary>The band limits, ascending.</summary>
    public void SetBoundingDistances(float[] distances) => _distances = (float[])(distances ?? Array.Empty<float>()).Clone();

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referencePoint = point;
        _referenceTransform = null;
    }

    public void SetDistanceReferencePoint(Transform transform) => _referenceTransform = transform;

    public bool IsVisible(int index) => index >= 0 && index < _count && _visible[index];

    public int GetDistance(int index) => index >= 0 && index < _count ? _bands[index] : 0;

    /// <summary>Writes the indices (from <paramref name="firstIndex"/> on) of spheres of that visibility into <paramref name="result"/>; returns how many.</summary>
    public int QueryIndices(bool visible, int[] result, int firstIndex)
    {
        int n = 0;
        for (int i = Math.Max(0, firstIndex); i < _count && n < result.Length; i++)
        {
            if (_visible[i] == visible)
            {
                result[n++] = i;
            }
        }
        return n;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        onStateChanged = null;
        lock (Live)
        {
            Live.Remove(this);
        }
    }

    /// <summary>Tests every live group (the render phase calls this before the cameras draw).</summary>
    internal static void UpdateAll()
    {
        CullingGroup[] groups;
        lock (Live)
        {
            if (Live.Count == 0)
            {
                return;
            }
            groups = Live.ToArray();
        }
        foreach (CullingGroup g in groups)
        {
            if (g.enabled && !g._disposed)
            {
                g.Update();
            }
        }
    }

    /// <summary>Forgets every group (a new engine starts without any).</summary>
    internal static void ResetAll()
    {
        lock (Live)
        {
            Live.Clear();
        }
    }

    private void Update()
    {
        Camera? cam = targetCamera;
        bool hasCamera = cam is not null && !cam.isDestroyed && cam.isActiveAndEnabled;
        Frustum frustum = hasCamera ? Frustum.Of(cam!) : default;
        Vector3 reference = _referenceTransform is not null && !_referenceTransform.isDestroyed ? _referenceTransform.position : _referencePoint;
        for (int i = 0; i < _count; i++)
        {
            BoundingSphere s = _spheres[i];
            bool visible = hasCamera && frustum.Intersects(s.position, s.radius);
            int band = Band(MathF.Max(0f, Vector3.Distance(s.position, reference) - s.radius));
            bool wasVisible = _visible[i];
            int previous = _bands[i];
            if (visible == wasVisible && band == previous)
            {
                continue;
            }
            _visible[i] = visible;
            _bands[i] = band;
            try
            {
                onStateChanged?.Invoke(new CullingGroupEvent(i, wasVisible, visible, previous, band));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private int Band(float distance)
    {
        for (int b = 0; b < _distances.Length; b++)
        {
            if (distance < _distances[b])
            {
                return b;
            }
        }
        return _distances.Length;
    }
}
