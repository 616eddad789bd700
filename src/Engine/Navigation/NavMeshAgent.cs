namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh toward a destination. All live agents are steered together at
/// every fixed step (after the fixed updates, before physics): each heads for the next corner of its path at
/// up to <see cref="speed"/>, changing velocity by at most <see cref="acceleration"/> per second, turns toward its
/// motion, keeps on the mesh (sliding along its edges) and gives way to other agents: it veers right and away
/// from agents ahead and is pushed apart from any agent it overlaps. On arrival (within
/// <see cref="stoppingDistance"/>) the path is cleared and the agent stands.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private static readonly List<NavMeshAgent> Active = new();
    private static readonly Dictionary<long, List<NavMeshAgent>> Cells = new();
    private static readonly Stack<List<NavMeshAgent>> SpareCells = new();
    private const float CellSize = 2f;

    private readonly NavMeshPath _path = new();
    private int _corner;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _position;
    private int _poly = -1;
    private bool _placed;
    private int _activeIndex = -1;

    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _acceleration = 8f;
    [SerializeField] private float _angularSpeed = 120f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private bool _updatePosition = true;
    [SerializeField] private bool _updateRotation = true;

    public float speed
    {
        get => _speed;
        set => _speed = Finite(value, _speed, nameof(speed));
    }

    public float acceleration
    {
        get => _acceleration;
        set => _acceleration = Finite(value, _acceleration, nameof(acceleration));
    }

    /// <summary>Degrees per second of turning toward the motion.</summary>
    public float angularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = Finite(value, _angularSpeed, nameof(angularSpeed));
    }

    public float stoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = Finite(value, _stoppingDistance, nameof(stoppingDistance));
    }

    public float radius
    {
        get => _radius;
        set => _radius = Finite(value, _radius, nameof(radius));
    }

    public float height
    {
        get => _height;
        set => _height = Finite(value, _height, nameof(height));
    }

    public bool updatePosition
    {
        get => _updatePosition;
        set => _updatePosition = value;
    }

    public bool updateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool isStopped { get; set; }

    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            if (!Rigidbody.IsFinite(value))
            {
                Debug.LogError("NavMeshAgent.velocity must be finite.");
                return;
            }
            _velocity = value;
        }
    }

    /// <summary>The velocity the agent steers toward this step.</summary>
    public Vector3 desiredVelocity => _desired;

    /// <summary>The last destination asked for (setting it computes a path, as <see cref="SetDestination"/>).</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool hasPath => _path.cornerList.Count >= 2;

    public NavMeshPathStatus pathStatus => _path.status;

    /// <summary>A path computation never waits for later frames here.</summary>
    public bool pathPending => false;

    /// <summary>A copy of the current path (setting it follows the given corners from the agent's position).</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(_path);
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>The corner the agent heads for, or its position without a path.</summary>
    public Vector3 steeringTarget => hasPath ? _path.cornerList[Math.Min(_corner, _path.cornerList.Count - 1)] : _position;

    /// <summary>Distance along the path to its end; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }
            List<Vector3> c = _path.cornerList;
            int next = Math.Min(_corner, c.Count - 1);
            return Vector3.Distance(_position, c[next]) + _path.Length(next);
        }
    }

    /// <summary>Live and standing on the mesh.</summary>
    public bool isOnNavMesh => !isDestroyed && enabled && gameObject.activeInHierarchy && _placed;

    public Vector3 nextPosition => _position;

    /// <summary>Computes a path to the target; false (logged) when the agent is not live on the mesh. A target off the mesh gives a partial path.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Rigidbody.IsFinite(target))
        {
            Debug.LogError("NavMeshAgent.SetDestination needs a finite position.");
            return false;
        }
        _destination = target;
        if (!EnsurePlaced())
        {
            Debug.LogError($"\"SetDestination\" can only be called on an active agent that has been placed on a NavMesh ({name}).");
            return false;
        }
        NavMesh.CalculatePath(_position, target, NavMesh.AllAreas, _path);
        _corner = 1;
        DropArrivedCorners();
        return true;
    }

    /// <summary>Computes a path from the agent to the target into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!EnsurePlaced())
        {
            result.ClearCorners();
            return false;
        }
        return NavMesh.CalculatePath(_position, targetPosition, NavMesh.AllAreas, result) && result.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Follows the given path's corners (the first corner is where the path starts).</summary>
    public bool SetPath(NavMeshPath? newPath)
    {
        if (newPath == null || newPath.cornerCount < 2 || !EnsurePlaced())
        {
            ResetPath();
            return false;
        }
        _path.CopyFrom(newPath);
        _destination = _path.cornerList[^1];
        _corner = 1;
        return true;
    }

    /// <summary>Forgets the path (the agent stands).</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
    }

    /// <summary>Puts the agent at the mesh point nearest to the position, dropping its path; false when nothing of the mesh is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ResetPath();
        _velocity = Vector3.zero;
        _placed = false;
        transform.position = newPosition;
        return EnsurePlaced();
    }

    /// <summary>Moves the agent by an offset, kept on the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (EnsurePlaced() && Rigidbody.IsFinite(offset))
        {
            KeepOnMesh(_position + offset);
            Write(Vector3.zero, 0f);
        }
    }

    public override void OnEnable()
    {
        if (_activeIndex < 0)
        {
            _activeIndex = Active.Count;
            Active.Add(this);
        }
        _placed = false;
        EnsurePlaced();
    }

    public override void OnDisable()
    {
        if (_activeIndex >= 0)
        {
            NavMeshAgent last = Active[^1];
            Active[_activeIndex] = last;
            last._activeIndex = _activeIndex;
            Active.RemoveAt(Active.Count - 1);
            _activeIndex = -1;
        }
        ResetPath();
        _velocity = Vector3.zero;
        _placed = false;
    }

    internal static void ResetAll()
    {
        foreach (NavMeshAgent a in Active)
        {
            a._activeIndex = -1;
        }
        Active.Clear();
        Cells.Clear();
    }

    internal static void OnMeshChanged()
    {
        foreach (NavMeshAgent a in Active)
        {
            a._placed = false;
        }
    }

    /// <summary>Takes the object's position onto the mesh when the agent is not yet on it (or its object was moved).</summary>
    private bool EnsurePlaced()
    {
        if (isDestroyed || !enabled || !gameObject.activeInHierarchy || NavMesh.data == null)
        {
            return false;
        }
        Vector3 at = transform.position;
        if (_placed && (at - _position).sqrMagnitude < 1e-8f)
        {
            return true;
        }
        if (!NavMesh.data.ClosestPoint(at, NavMesh.SnapDistance, -1, out Vector3 p, out int poly))
        {
            _placed = false;
            return false;
        }
        _position = p;
        _poly = poly;
        _placed = true;
        return true;
    }

    private void KeepOnMesh(Vector3 wanted)
    {
        NavMeshData mesh = NavMesh.data!;
        int region = _poly >= 0 ? mesh.RegionOf(_poly) : -1;
        if (mesh.ClosestPoint(wanted, NavMesh.SnapDistance, region, out Vector3 p, out int poly))
        {
            _position = p;
            _poly = poly;
        }
    }

    private void Write(Vector3 heading, float dt)
    {
        if (_updatePosition)
        {
            transform.position = _position;
        }
        Vector3 flat = new(heading.x, 0f, heading.z);
        if (_updateRotation && dt > 0f && flat.sqrMagnitude > 1e-6f)
        {
            transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(flat), _angularSpeed * dt);
        }
    }

    private void DropArrivedCorners()
    {
        List<Vector3> c = _path.cornerList;
        while (_corner < c.Count - 1 && FlatDistance(_position, c[_corner]) < 1e-3f)
        {
            _corner++;
        }
        if (c.Count >= 2 && (FlatDistance(_position, c[^1]) < 1e-3f || _stoppingDistance > 0f && remainingDistance <= _stoppingDistance))
        {
            ResetPath();
            _desired = Vector3.zero;
            _velocity = Vector3.zero;
        }
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>One steering step of every live agent.</summary>
    internal static void StepAll(float dt)
    {
        if (Active.Count == 0 || NavMesh.data == null || !(dt > 0f))
        {
            return;
        }
        NavMeshAgent[] agents = Active.ToArray();
        foreach (List<NavMeshAgent> list in Cells.Values)
        {
            list.Clear();
            SpareCells.Push(list);
        }
        Cells.Clear();
        foreach (NavMeshAgent a in agents)
        {
            if (a.EnsurePlaced())
            {
                long key = CellKey(a._position);
                if (!Cells.TryGetValue(key, out List<NavMeshAgent>? list))
                {
                    list = SpareCells.Count > 0 ? SpareCells.Pop() : new List<NavMeshAgent>();
                    Cells[key] = list;
                }
                list.Add(a);
            }
        }
        foreach (NavMeshAgent a in agents)
        {
            if (a._placed)
            {
                a.Steer(dt);
            }
        }
        foreach (NavMeshAgent a in agents)
        {
            if (a._placed && a.hasPath && !a.isStopped)
            {
                a.Advance(dt);
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (NavMeshAgent a in agents)
            {
                if (a._placed)
                {
                    a.Separate();
                }
            }
        }
        foreach (NavMeshAgent a in agents)
        {
            if (a._placed)
            {
                a.Write(a._velocity, dt);
                a.DropArrivedCorners();
            }
        }
    }

    private static long CellKey(Vector3 p) => ((long)MathF.Floor(p.x / CellSize) << 32) ^ (uint)(int)MathF.Floor(p.z / CellSize);

    private void Steer(float dt)
    {
        if (!hasPath || isStopped)
        {
            _desired = Vector3.zero;
            if (isStopped)
            {
                return;
            }
            _velocity = Vector3.MoveTowards(_velocity, Vector3.zero, _acceleration * dt);
            return;
        }
        // A corner within this step's reach counts as passed, so the agent never circles it.
        float reach = MathF.Max(0.05f, MathF.Max(_velocity.magnitude, _speed) * dt);
        while (_corner < _path.cornerList.Count - 1 && FlatDistance(_position, _path.cornerList[_corner]) <= reach)
        {
            _corner++;
        }
        Vector3 target = steeringTarget;
        Vector3 to = new(target.x - _position.x, 0f, target.z - _position.z);
        float dist = to.magnitude;
        Vector3 dir = dist > 1e-6f ? to / dist : Vector3.zero;
        Vector3 desired = dir * _speed;
        // Give way: away from near agents and to the right of those ahead.
        Vector3 avoid = Vector3.zero;
        ForNeighbours(other =>
        {
            Vector3 d = new(_position.x - other._position.x, 0f, _position.z - other._position.z);
            float range = _radius + other._radius + _speed * 0.25f;
            float m = d.magnitude;
            if (m >= range || m < 1e-6f)
            {
                return;
            }
            float w = 1f - m / range;
            Vector3 away = d / m;
            avoid += away * w;
            if (Vector3.Dot(away, dir) < 0f)
            {
                avoid += new Vector3(dir.z, 0f, -dir.x) * w;
            }
        });
        if (avoid.sqrMagnitude > 0f)
        {
            desired = Vector3.ClampMagnitude(desired + avoid * _speed, _speed);
        }
        _desired = desired;
        _velocity = Vector3.MoveTowards(_velocity, desired, _acceleration * dt);
    }

    private void Advance(float dt)
    {
        Vector3 step = _velocity * dt;
        step.y = 0f;
        Vector3 end = _path.cornerList[^1];
        if (_corner >= _path.cornerList.Count - 1 && FlatDistance(_position, end) <= step.magnitude)
        {
            KeepOnMesh(end);
            return;
        }
        KeepOnMesh(_position + step);
    }

    private void Separate()
    {
        ForNeighbours(other =>
        {
            if (other == this || !other._placed)
            {
                return;
            }
            Vector3 d = new(_position.x - other._position.x, 0f, _position.z - other._position.z);
            float min = _radius + other._radius;
            float m = d.magnitude;
            if (m >= min)
            {
                return;
            }
            Vector3 n = m > 1e-6f ? d / m : new Vector3(GetInstanceID() < other.GetInstanceID() ? 1f : -1f, 0f, 0f);
            float push = (min - m) * 0.5f;
            KeepOnMesh(_position + n * push);
            other.KeepOnMesh(other._position - n * push);
        });
    }

    private void ForNeighbours(Action<NavMeshAgent> visit)
    {
        int cx = (int)MathF.Floor(_position.x / CellSize), cz = (int)MathF.Floor(_position.z / CellSize);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!Cells.TryGetValue(((long)(cx + dx) << 32) ^ (uint)(cz + dz), out List<NavMeshAgent>? list))
                {
                    continue;
                }
                foreach (NavMeshAgent other in list)
                {
                    if (other != this)
                    {
                        visit(other);
                    }
                }
            }
        }
    }

    private static float Finite(float value, float old, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Debug.LogError($"NavMeshAgent.{what} must be finite and not negative, not {value}.");
            return old;
        }
        return value;
    }
}
