using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A unit of the shooting mode walking on the navigation mesh: placed on a ring around a target (sector by
/// sector until a reachable spot is found), following a focus target with a distance hysteresis, reporting
/// arrival, wall contacts and distance checks to the scripts, sliding along walls.
/// </summary>
public class AIUnitBase : Behaviour
{
    /// <summary>The spawn ring starts again at most this many times after a found path left the unit off the mesh.</summary>
    public const int MaxBornRestarts = 16;

    protected const int AnimRunning = 0, AnimDead = 1, AnimSpeed = 2;

    public static List<int>? defalutDirList;

    protected NavMeshAgent? _myAgent;
    protected int[] _animParmIds = Array.Empty<int>();
    protected Transform? _focusTarget;
    protected bool _isAlive = true;
    protected Quaternion _curRotation = Quaternion.identity;
    protected bool _isFollowTarget = true;
    private NavMeshPath? _tempPath;

    public Animator? anim;
    public string[] animParmNames = Array.Empty<string>();
    public object? luaParam;
    public Action<object?, GameObject, Vector3>? onCollisionWallHandler;
    public Action<object?, Vector3>? onDestinationEndHandler;
    public bool hasMinDistanceFollow;
    public float minDistanceFollow = 1f;
    public float minDistanceMoveEnd = 0.3f;
    public bool isUpdateDestination = true;

    public NavMeshAgent? myAgent => _myAgent;

    public int[] animParmIds => _animParmIds;

    public bool isAlive => _isAlive;

    public Transform? focusTarget => _focusTarget;

    public bool isFollowTarget
    {
        get => _isFollowTarget;
        set
        {
            _isFollowTarget = value;
            if (_isAlive && _myAgent != null && _myAgent.enabled && gameObject.activeInHierarchy)
            {
                _myAgent.isStopped = !value;
                if (!value)
                {
                    _myAgent.velocity = Vector3.zero;
                }
                SetBool(AnimRunning, !_myAgent.isStopped && _myAgent.hasPath);
            }
        }
    }

    public override void Awake()
    {
        _myAgent = GetComponent<NavMeshAgent>();
        _animParmIds = ShootingMotion.Hash(animParmNames);
    }

    public override void Start()
    {
        if (_myAgent != null)
        {
            SetFloat(AnimSpeed, _myAgent.speed);
        }
    }

    public virtual void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        _isAlive = true;
        SetBool(AnimDead, false);
        if (_myAgent != null)
        {
            _myAgent.enabled = true;
        }
        transform.position = target.position;
        RandomBornPos(target.position, distance, 0, angelDirAry, angleOffset);
        FocusTarget(target);
    }

    /// <summary>
    /// The spawn ring around the unit's position: one attempt per sector until a path is found (or the attempt
    /// limit is reached), then the unit stands on the candidate; a found spot off the mesh starts the ring again,
    /// at most <see cref="MaxBornRestarts"/> times. An empty list counts as no list.
    /// </summary>
    public void RandomBornPos(Vector3 targetPosition, float distance, int recursionTimes, IList? angelDirAry, int angleOffset)
    {
        IList? list = angelDirAry is { Count: > 0 } ? angelDirAry : null;
        int r = Math.Max(0, recursionTimes);
        int restarts = 0;
        while (true)
        {
            int limit;
            int angle;
            bool limitReached;
            if (list != null)
            {
                int n = list.Count;
                int c = 360 / n;
                limit = n - 1;
                // An attempt number at or past the list's end counts as the limit (the last sector is used).
                int d = ToInt(list[Math.Min(r, n - 1)]);
                angle = Engine.Random.Range(c * (d - 1), c * d);
                limitReached = r >= limit;
            }
            else
            {
                angle = Engine.Random.Range(0, 360);
                limit = 10;
                limitReached = r >= limit;
            }
            transform.rotation = Quaternion.identity;
            transform.Rotate(Vector3.up, angleOffset + angle, Space.Self);
            Vector3 candidate = transform.position + transform.forward * distance;
            _tempPath ??= new NavMeshPath();
            bool found = _myAgent != null && _myAgent.CalculatePath(candidate, _tempPath) && _tempPath.status == NavMeshPathStatus.PathComplete;
            if (!found && !limitReached)
            {
                if (list != null)
                {
                    r++;
                }
                else
                {
                    list = defalutDirList ??= new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
                    r = 0;
                }
                continue;
            }
            if (limitReached)
            {
                _myAgent?.SetDestination(candidate);
                Debug.Log("RandomBornPos递归数量达到最大" + limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            transform.position = candidate;
            bool onMesh = StandsOnMesh(candidate);
            if (onMesh || limitReached || restarts >= MaxBornRestarts)
            {
                return;
            }
            restarts++;
            r = 0;
            list = angelDirAry is { Count: > 0 } ? angelDirAry : null;
        }
    }

    /// <summary>
    /// An agent put at <paramref name="p"/> stands on the mesh: the mesh lies straight under (or over) it within the
    /// agents' snap height. Units are placed at their target's height, which is often a figure's centre above the floor.
    /// </summary>
    private static bool StandsOnMesh(Vector3 p)
    {
        if (!NavMesh.SamplePosition(p, out NavMeshHit hit, NavMesh.SnapDistance) || !hit.hit)
        {
            return false;
        }
        float dx = hit.position.x - p.x, dz = hit.position.z - p.z;
        return dx * dx + dz * dz <= NavMesh.ArriveTolerance * NavMesh.ArriveTolerance;
    }

    private static int ToInt(object? value) => value switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        float f => (int)f,
        _ => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture),
    };

    public virtual void SetSpeed(float speed)
    {
        if (_myAgent == null)
        {
            return;
        }
        _myAgent.speed = speed;
        SetFloat(AnimSpeed, _myAgent.speed);
    }

    public virtual void FocusTarget(Transform? target)
    {
        _focusTarget = target;
        if (_myAgent != null && _myAgent.enabled && target != null)
        {
            _myAgent.destination = target.position;
        }
        isFollowTarget = true;
    }

    public virtual void Dead(Vector3 impulse)
    {
        _isAlive = false;
        SetBool(AnimRunning, false);
        SetBool(AnimDead, true);
        if (_myAgent != null && _myAgent.enabled)
        {
            _myAgent.ResetPath();
            _myAgent.enabled = false;
        }
    }

    public override void FixedUpdate() => OnFixedUpdate(Time.time, Time.fixedDeltaTime);

    public virtual void OnFixedUpdate(float curTime, float deltaTime)
    {
        if (_isAlive && _myAgent != null)
        {
            DoMove();
        }
    }

    public virtual void DoMove()
    {
        if (_focusTarget == null || _focusTarget.isDestroyed || _myAgent == null || !_myAgent.enabled)
        {
            return;
        }
        if (hasMinDistanceFollow)
        {
            float d = Vector3.Distance(transform.position, _focusTarget.position);
            if (d < minDistanceFollow)
            {
                isFollowTarget = false;
            }
            else if (d > minDistanceFollow + 1f)
            {
                isFollowTarget = true;
            }
        }
        if (_myAgent.isStopped)
        {
            return;
        }
        if (isUpdateDestination)
        {
            _myAgent.destination = _focusTarget.position;
        }
        if (onDestinationEndHandler != null && Vector3.Distance(transform.position, _myAgent.destination) <= minDistanceMoveEnd)
        {
            onDestinationEndHandler(luaParam, _myAgent.destination);
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        GameObject other = collision.collider.gameObject;
        if (other.layer != ShootingLayerAndTags.layerWall)
        {
            return;
        }
        onCollisionWallHandler?.Invoke(luaParam, other, collision.impulse);
        if (GetBool(AnimRunning))
        {
            transform.position += ShootingMotion.WallSlide(collision.impulse, transform.forward);
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.gameObject.layer == ShootingLayerAndTags.layerWall)
        {
            onCollisionWallHandler?.Invoke(luaParam, other.gameObject, Vector3.zero);
        }
    }

    protected void SetBool(int index, bool value) => ShootingMotion.SetBool(anim, _animParmIds, index, value);

    protected bool GetBool(int index) => ShootingMotion.GetBool(anim, _animParmIds, index);

    protected void SetFloat(int index, float value) => ShootingMotion.SetFloat(anim, _animParmIds, index, value);
}
