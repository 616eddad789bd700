using Engine;

/// <summary>
/// One siege soldier. Its behaviour is split between a worker step (<see cref="ThreadUpdate"/>, on the
/// shared worker thread) that does the arithmetic and a main step (<see cref="CustomUpdate"/>) that
/// applies the results to the scene, talks to the scripts and draws the random numbers. All soldier and
/// troop state is guarded by <see cref="SiegeBattleLock"/>. A bare soldier (no animation back end) has no
/// animation, ignores every drawing call and is a fixed target point for its enemies.
/// </summary>
public partial class SiegeArmyBehaviorBase : ThreadMonoBehavior
{
    /// <summary>Smallest arrival radius, so that a soldier of a troop with speed factor 0 still arrives.</summary>
    public const float MinArrivalRadius = 0.001f;

    /// <summary>Priority test of the target search: scanning stops at the first troop it answers true for.</summary>
    public static Func<SiegeTroopBase, bool>? isPriorAttack;

    public Action<object?, SiegeArmyBehaviorBase>? onAttack;
    public Action<object?, SiegeArmyBehaviorBase>? onDead;
    public Action<object?, SiegeArmyBehaviorBase>? onMoveEnd;
    public Action<object?, SiegeArmyBehaviorBase, float>? onImpact;
    public Action<object?, SiegeArmyBehaviorBase>? onImpactEnd;
    public Func<object?, SiegeArmyBehaviorBase, bool, int>? getAttackMotion;

    public bool isCanImpact = true;
    public float moveSpeedDampTime = 2f;

    internal SiegeArmyBehaviorBase? _attackTargetArmy;
    internal volatile bool _isDead;
    internal SiegeTroopBase? _myTroop;
    internal Vector3 _troopOffsetPos;
    public Vector3 tempMoveOffsetPos;
    internal SiegeImpactTween? _impactTween;
    internal bool _isImpacting;
    internal bool _isBaseArmy = true;
    internal float _moveSpeed;
    internal Vector3 _moveTargetPos;
    internal float _turnSmoothing = 5f;
    public float minAttackDistance;
    public float maxAttackDistance;
    public float attackCD = 1f;
    internal float _attackCDCount;
    internal bool _isReadyCelebrate;
    internal float _stupidTimeCount;
    internal float _curStupidTime;
    internal readonly List<SiegeArmyBehaviorBase> _tempSearchTargetList = new();
    public double besetAngle;
    internal bool _isBeseting;
    internal bool _isMove;
    internal bool _isMoveEnd;
    internal bool _isAttack;
    internal bool _isRotation;
    internal bool _isRandom;
    internal ShaderMotionControl? _shaderMotionControl;
    internal SiegeMotionType _curMotion = SiegeMotionType.stand;
    internal Quaternion _myRotation = new(0f, 0f, 0f, 0f);
    internal Vector3 _myPos;
    public object? parmSelf;
    internal Vector2 _anglePos1;
    internal Vector2 _anglePos2;

    /// <summary>Worker steps of this soldier queued and not yet run (guarded by <see cref="SiegeBattleLock"/>).</summary>
    internal int _stepsQueued;

    /// <summary>The release round of this soldier's queued step (guarded by <see cref="SiegeBattleLock"/>).</summary>
    internal long _stepEpoch;

    /// <summary>The worker era <see cref="_stepsQueued"/> counts in (guarded by <see cref="SiegeBattleLock"/>).</summary>
    internal int _stepEra;

    /// <summary>The all-arrived order of the troop this soldier is counted in, or null.</summary>
    internal SiegeMoveOrder? _moveOrder;

    [ThreadStatic]
    private static bool _inWorkerStep;

    /// <summary>True inside a soldier's worker step on the calling thread.</summary>
    internal static bool InWorkerStep => _inWorkerStep;

    public SiegeArmyBehaviorBase? attackTargetArmy => _attackTargetArmy;
    public bool isDead => _isDead;
    public SiegeTroopBase? myTroop => _myTroop;
    public Vector3 troopOffsetPos => _troopOffsetPos;
    public ShaderMotionControl? shaderMotionControl => _shaderMotionControl;
    public Vector3 myPos => _myPos;

    // ---- overridable slots ----

    /// <summary>Aim points for projectiles.</summary>
    public virtual Transform[]? hitPos => null;

    /// <summary>Random spread around an aim point.</summary>
    public virtual float hitPosOffset => 0f;

    public virtual bool isIgnoreTimeScale
    {
        get => false;
        set { }
    }

    public virtual float moviePlaySpeed
    {
        get => 1f;
        set { }
    }

    public virtual float maxMoveMovieSpeed
    {
        set { }
    }

    public override void Awake() => OnCreate();

    /// <summary>Creation hook: finds the optional shader motion, knock-back tween and script item.</summary>
    protected virtual void OnCreate()
    {
        _shaderMotionControl = GetComponent<ShaderMotionControl>();
        _impactTween = GetComponent<SiegeImpactTween>();
        if (_impactTween != null)
        {
            _impactTween.onComplete = ImpactEndCallBack;
        }
        LuaItems? item = GetComponent<LuaItems>();
        if (item != null)
        {
            parmSelf = item.luaTable;
        }
    }

    public override void Start()
    {
        using (SiegeBattleLock.Enter())
        {
            _myPos = transform.position;
        }
        SetUpdateFun(WorkerStep);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        SiegeBattleLock.Dropped(this);
        using (SiegeBattleLock.Enter())
        {
            _moveOrder?.Settle(this);
            _myTroop = null;
            _isDead = true;
            _attackTargetArmy = null;
            onAttack = null;
            onDead = null;
            onMoveEnd = null;
            onImpact = null;
            onImpactEnd = null;
            getAttackMotion = null;
        }
    }

    public virtual void Light(bool isLight)
    {
    }

    public virtual void ChangeLayer(int layerIndex)
    {
    }

    public virtual void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
    }

    public virtual void UpdateRunMotion(float moveSpeedDamp, float maxSpeed, float time)
    {
    }

    public virtual void GetHitEffect()
    {
    }

    /// <summary>The playing motion. Called on the worker too: back ends answer what their main step recorded.</summary>
    public virtual SiegeMotionType GetCurMotionType() => SiegeMotionType.stand;

    public virtual void DeadUpdate()
    {
    }

    public virtual void DeadThreadUpdate(float time)
    {
    }

    public virtual void UpdateAttackRotation()
    {
    }

    public virtual void UpdateThreadAttackRotation(float time)
    {
    }

    // ---- script operations ----

    public void UpdateCurPosition()
    {
        using (SiegeBattleLock.Enter())
        {
            _myPos = transform.position;
        }
    }

    public void UpdateCurRotation()
    {
        using (SiegeBattleLock.Enter())
        {
            _myRotation = transform.rotation;
        }
    }

    public void InitTroop(SiegeTroopBase troop, Vector3 offsetPos)
    {
        using (SiegeBattleLock.Enter())
        {
            _myTroop = troop;
            _troopOffsetPos = offsetPos;
            _attackCDCount = 999999f;
            _curStupidTime = SiegeBattleRandom.Range(0f, troop.maxStupidTime);
            _myPos = transform.position;
            StopMove();
        }
    }

    /// <summary>
    /// The registered worker step: once the main thread has released it (<see cref="SiegeBattleLock"/>),
    /// one soldier step under the battle lock.
    /// </summary>
    private void WorkerStep(float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            if (!SiegeBattleLock.WaitForRelease(this))
            {
                return;
            }
            lock (SiegeBattleLock.Sync)
            {
                bool outer = _inWorkerStep;
                _inWorkerStep = true;
                try
                {
                    ThreadUpdate(deltaTime, unscaledDeltaTime);
                }
                finally
                {
                    _inWorkerStep = outer;
                }
            }
        }
        finally
        {
            SiegeBattleLock.StepDone(this);
        }
    }

    /// <summary>
    /// Drops the static script delegates of the siege battle (the priority test and the troops' search
    /// callback) when the interpreter they belong to is torn down, so that no later battle calls into it.
    /// </summary>
    public static void ReleaseScriptStatics()
    {
        isPriorAttack = null;
        SiegeTroopBase.onClientSimulateSearchTarget = null;
    }

    internal static bool IsZero(Vector3 v) => v.sqrMagnitude < 1e-10f;

    internal static bool Same(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
}
