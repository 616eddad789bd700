namespace Engine;

/// <summary>
/// A body moved by the physics step (<see cref="Physics.Simulate"/>, run after every fixed update):
/// its colliders are those on its object and children. A dynamic body falls under <see cref="Physics.gravity"/>,
/// takes forces and impulses and is pushed out of what it touches; a kinematic body moves only where it is
/// put (<see cref="MovePosition"/> or its transform) and pushes dynamic bodies without being pushed back.
/// The body moves without turning: rotation is left to the scripts.
/// </summary>
public sealed class Rigidbody : Component
{
    private static readonly List<Rigidbody> Registry = new();

    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _force;
    private Vector3 _acceleration;
    private Vector3? _moveTarget;

    internal static List<Rigidbody> all => Registry;

    /// <summary>Mass in kilograms; a value at or below 0 is refused with an error.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Rigidbody.mass must be above 0 and finite, not {value}.");
                return;
            }
            _mass = value;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public bool useGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (value)
            {
                _force = _acceleration = Vector3.zero;
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>Kept as state; the body never turns.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => _constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Velocity in units per second; a non-finite value is refused with an error.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            if (!IsFinite(value))
            {
                Debug.LogError("Rigidbody.velocity must be finite.");
                return;
            }
            _velocity = Constrain(value);
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Live: not destroyed and on an object active in the hierarchy.</summary>
    public bool isLive => !isDestroyed && gameObject.activeInHierarchy;

    internal float inverseMass => _isKinematic ? 0f : 1f / _mass;

    /// <summary>Adds a force (see <see cref="ForceMode"/>); impulses and velocity changes apply at once, forces over the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Debug.LogError("Rigidbody.AddForce needs a finite vector.");
            return;
        }
        if (_isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                _velocity = Constrain(_velocity + force / _mass);
                break;
            case ForceMode.VelocityChange:
                _velocity = Constrain(_velocity + force);
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to a position at the next step; a kinematic body gets the velocity of that move.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target))
        {
            Debug.LogError("Rigidbody.MovePosition needs a finite position.");
            return;
        }
        _moveTarget = target;
    }

    public void MoveRotation(Quaternion rot) => transform.rotation = rot;

    /// <summary>One step of <paramref name="dt"/> seconds: forces, gravity and drag, then the move.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (_moveTarget is Vector3 target)
        {
            _moveTarget = null;
            Vector3 from = transform.position;
            transform.position = target;
            if (_isKinematic)
            {
                _velocity = (target - from) / dt;
                return;
            }
        }
        else if (_isKinematic)
        {
            _velocity = Vector3.zero;
            return;
        }
        Vector3 accel = _force / _mass + _acceleration + (_useGravity ? gravity : Vector3.zero);
        _force = _acceleration = Vector3.zero;
        Vector3 v = _velocity + accel * dt;
        if (_drag > 0f)
        {
            v *= MathF.Max(0f, 1f - _drag * dt);
        }
        _velocity = Constrain(v);
        if (_velocity.sqrMagnitude > 0f)
        {
            transform.position += _velocity * dt;
        }
    }

    /// <summary>Applies a contact's velocity change and push-out (dynamic bodies only).</summary>
    internal void ApplyContact(Vector3 velocityChange, Vector3 pushOut)
    {
        _velocity = Constrain(_velocity + velocityChange);
        pushOut = Constrain(pushOut);
        if (pushOut.sqrMagnitude > 0f)
        {
            transform.position += pushOut;
        }
    }

    private Vector3 Constrain(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.x = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.y = 0f;
        }
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.z = 0f;
        }
        return v;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    internal override void OnAttachedInternal() => Registry.Add(this);

    internal override void OnDetachedInternal() => Registry.Remove(this);
}
