/*
 * Turns the path into a polyline once, then maps eased progress to a distance along it. The base
 * class calls Startup a single time, when the tween really starts; it reads the start position and
 * has BuildPolyline fill the point and length tables. Each Apply then looks up the position
 * through PointAt, writes it to the transform and reports waypoints by comparing distances. The
 * tables stay fixed afterwards, so moving the transform from outside does not bend the path.
 */
namespace Engine;

/// <summary>
/// Moves a transform's local position along waypoints (from where it is when the tween starts), at a
/// constant speed along the path: straight segments or a smooth curve sampled <see cref="resolution"/>
/// times per segment. Reports each waypoint it reaches.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    /// <summary>
    /// _points and _lengths run in parallel: _lengths[i] is the distance from the start to
    /// _points[i]. _waypointDistances has one entry per fullPath entry.
    /// </summary>
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();
    private float[] _waypointDistances = Array.Empty<float>();
    /// <summary>
    /// Starts at -1 so that the first Apply also reports waypoint 0.
    /// </summary>
    private int _lastWaypoint = -1;

    public PathTween(Transform transform, Vector3[] path, float duration, TweenPathType pathType, TweenPathMode pathMode, int resolution)
        : base(duration)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        // The copy keeps later changes to the caller's array out of the path; a null path becomes
        // one with only the start position.
        _waypoints = (Vector3[])(path ?? Array.Empty<Vector3>()).Clone();
        this.pathType = pathType;
        this.pathMode = pathMode;
        this.resolution = Math.Max(1, resolution);
        target = transform;
    }

    public TweenPathType pathType { get; }

    public TweenPathMode pathMode { get; }

    public int resolution { get; }

    /// <summary>Length of the whole path.</summary>
    public float pathLength => _lengths.Length > 0 ? _lengths[^1] : 0f;

    /// <summary>Start position followed by the waypoints (relative ones already added).</summary>
    public Vector3[] fullPath { get; private set; } = Array.Empty<Vector3>();

    protected override void Startup()
    {
        Vector3 start = _transform.localPosition;
        fullPath = new Vector3[_waypoints.Length + 1];
        fullPath[0] = start;
        for (int i = 0; i < _waypoints.Length; i++)
        {
            // Relative waypoints are offsets from the start, not from each other: start 1 with
            // offsets 1 and 2 gives 2 and 3.
            fullPath[i + 1] = isRelative ? start + _waypoints[i] : _waypoints[i];
        }
        BuildPolyline();
    }

    private void BuildPolyline()
    {
        var points = new List<Vector3> { fullPath[0] };
        var waypointIndex = new List<int> { 0 };
        for (int seg = 0; seg + 1 < fullPath.Length; seg++)
        {
            if (pathType == TweenPathType.Linear)
            {
                points.Add(fullPath[seg + 1]);
            }
            else
            {
                // The first and last segments lack an outer neighbour, so the end point itself
                // stands in for it.
                Vector3 p0 = fullPath[Math.Max(0, seg - 1)];
                Vector3 p1 = fullPath[seg];
                Vector3 p2 = fullPath[seg + 1];
                Vector3 p3 = fullPath[Math.Min(fullPath.Length - 1, seg + 2)];
                // Begins at 1 because the previous segment already added this one's first point; k
                // = resolution lands on the waypoint.
                for (int k = 1; k <= resolution; k++)
                {
                    points.Add(CatmullRom(p0, p1, p2, p3, k / (float)resolution));
                }
            }
            waypointIndex.Add(points.Count - 1);
        }
        _points = points.ToArray();
        _lengths = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }
        _waypointDistances = waypointIndex.Select(i => _lengths[i]).ToArray();
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a fraction (0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        // Before Startup there are no points yet, so the transform's current position is the
        // answer.
        if (_points.Length == 0)
        {
            return _transform.localPosition;
        }
        float total = pathLength;
        if (_points.Length == 1 || total <= 0f)
        {
            return _points[^1];
        }
        // The clamp holds the transform at the path's ends when a back or elastic ease leaves
        // 0..1.
        float d = Math.Clamp(fraction, 0f, 1f) * total;
        int i = Array.BinarySearch(_lengths, d);
        if (i >= 0)
        {
            return _points[i];
        }
        // A missed search returns the complement of the first larger index. With lengths 0, 3, 7
        // and d = 5, i becomes 2 and t = (5 - 3) / 4 = 0.5.
        i = ~i;
        float segment = _lengths[i] - _lengths[i - 1];
        float t = segment > 0f ? (d - _lengths[i - 1]) / segment : 0f;
        return Vector3.LerpUnclamped(_points[i - 1], _points[i], t);
    }

    protected override void Apply(float factor, int increments)
    {
        Vector3 p = PointAt(factor);
        if (increments != 0 && fullPath.Length > 1)
        {
            // Incremental loops shift the path by its start-to-end offset per finished cycle: an
            // offset of 4 in cycle 2 adds 8.
            p += (fullPath[^1] - fullPath[0]) * increments;
        }
        _transform.localPosition = p;
        float d = Math.Clamp(factor, 0f, 1f) * pathLength;
        int reached = 0;
        for (int w = 0; w < _waypointDistances.Length; w++)
        {
            // The small tolerance lets rounding in the summed lengths still count a waypoint as
            // reached.
            if (d + 1e-5f >= _waypointDistances[w])
            {
                reached = w;
            }
        }
        if (reached > _lastWaypoint)
        {
            // Every waypoint passed since the last step, in order.
            for (int w = _lastWaypoint + 1; w <= reached; w++)
            {
                FireWaypoint(w);
            }
        }
        else if (reached < _lastWaypoint)
        {
            // Going back, only the waypoint now reached is reported: a drop from 3 to 0 fires 0
            // alone.
            FireWaypoint(reached);
        }
        _lastWaypoint = reached;
    }

    /// <summary>
    /// Valid only after Startup has built the lengths; a speed-based tween divides this by its
    /// speed, so 10 units at 5 per second last 2 seconds.
    /// </summary>
    protected override float ChangeMagnitude() => pathLength;
}
