/*
 * Turns stored move, strafe, aim and impulse state into rigid body velocity, rotation and animator
 * values. Commands such as MoveDirect and Impulse mostly set fields; OnFixedUpdate consumes them,
 * running Move, then facing the focused monster, then the impulse and aiming timers. Collision
 * callbacks keep the set of touched walls, which blocks new impulses and decides whether the hero
 * slides. Awake must run first, since it fetches the components and hashes the animator parameter
 * names.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// The shooting hero: the scripts give it a move direction and speed, strafing and aiming modes, a weapon and
/// impulses; at every fixed step it drives its rigid body and animator, and it tells the scripts when it touches
/// monsters and items. While it touches one wall it slides along it.
/// </summary>
public class HeroBase : Behaviour
{
    /// <summary>
    /// These are positions in animParmNames, so the names must be supplied in this order. Indexes 4
    /// and 5 are left to the subclass HeroHuman.
    /// </summary>
    private const int AnimMagnitude = 0, AnimHorizontal = 1, AnimVertical = 2, AnimFire = 3, AnimDeath = 6;

    public object? luaParam;
    public Action<object?, GameObject>? onTouchMonster;
    public Action<object?, GameObject>? onTouchItem;
    public Transform? weaponPos;
    public string[] animParmNames = Array.Empty<string>();
    public float freeSpeedScale;
    public float speedAnimScale = 6f;
    public float moveSmooth = 4f;
    public float rotationSpeed = 0.2f;
    public float strafingChangeInterval = 0.5f;

    protected Rigidbody? _rigidBody;
    protected Animator? _roleAnim;
    protected int[] _animParmIds = Array.Empty<int>();
    protected bool _isMoving;
    protected float _moveVelocity = 1f;
    protected float _moveMagnitude;
    protected float _horizontalSpeed;
    protected float _verticalSpeed;
    protected float _lastDirAngle;
    protected Vector3 _targetDirect = Vector3.zero;
    protected float _InputMagnitude;
    protected bool _isStrafing;
    protected bool _isAiming;
    /// <summary>
    /// The large negative start lets the first strafing change through even at time 0.
    /// </summary>
    protected float _lastStrafingTime = -999f;
    protected float _aimingTime;
    protected bool _isImpulse;
    protected float _impulseTimeCount;
    protected float _impulseTime = 1f;
    protected bool _isAlive = true;
    protected WeaponBase? _weapon;
    protected Transform? _focusMonster;
    /// <summary>
    /// Touched walls and dynamic objects by instance id, so a repeated enter of the same object
    /// does not count twice.
    /// </summary>
    protected readonly Dictionary<int, GameObject> _staticCollision = new();

    public Animator? roleAnim => _roleAnim;

    public int[] animParmIds => _animParmIds;

    public WeaponBase? weapon => _weapon;

    public Transform? focusMonster => _focusMonster;

    public bool isStrafing => _isStrafing;

    public bool isAiming => _isAiming;

    public bool isImpulse => _isImpulse;

    public bool isAlive => _isAlive;

    public float inputMagnitude => _InputMagnitude;

    public float moveMagnitude => _moveMagnitude;

    public int touchedWallCount => _staticCollision.Count;

    public override void Awake()
    {
        _roleAnim = GetComponent<Animator>();
        _rigidBody = GetComponent<Rigidbody>();
        // The names are hashed once here; changing animParmNames later has no effect on the ids.
        _animParmIds = ShootingMotion.Hash(animParmNames);
    }

    public override void Start()
    {
    }

    public virtual void InitHeroComponent()
    {
    }

    public override void Update() => OnUpdate(Time.time, Time.deltaTime);

    public override void FixedUpdate() => OnFixedUpdate(Time.time, Time.fixedDeltaTime);

    public virtual void OnUpdate(float curTime, float deltaTime)
    {
    }

    public void MoveDirect(Vector3 targetDir, float speed)
    {
        _targetDirect = targetDir.normalized;
        _moveVelocity = speed;
        // The animator magnitude runs from 0 to 1.5 and stays at 1.5 once speed reaches
        // speedAnimScale: speed 3 with scale 6 gives 0.75. A scale of 0 yields 0 instead of
        // dividing by it.
        _moveMagnitude = speedAnimScale > 0f ? MathF.Min(1f, speed / speedAnimScale) * 1.5f : 0f;
        _isMoving = true;
    }

    public void StopMove() => _isMoving = false;

    public void ChangeStrafing(bool isStrafing, float curTime)
    {
        // A change asked for too soon after the last one is dropped, not queued, so the caller has
        // to ask again.
        if (isStrafing == _isStrafing || curTime - _lastStrafingTime < strafingChangeInterval)
        {
            return;
        }
        _isStrafing = isStrafing;
        _lastStrafingTime = curTime;
        OnChangeStrafing();
    }

    public virtual void OnChangeStrafing()
    {
        // Aiming does not survive a strafing change in either direction.
        if (_isAiming)
        {
            ChangeAiming(false);
        }
    }

    public virtual void ChangeAiming(bool isAiming)
    {
        if (isAiming == _isAiming)
        {
            return;
        }
        _isAiming = isAiming;
        if (isAiming)
        {
            _aimingTime = Time.time;
        }
        _weapon?.ChangeAiming(isAiming);
    }

    public void Fire()
    {
        if (_weapon != null)
        {
            OnFire();
        }
    }

    /// <summary>
    /// Firing takes two calls from rest: the first while strafing only raises the aim, and a later
    /// one, with the aim still up, triggers the animation and the weapon.
    /// </summary>
    public virtual void OnFire()
    {
        if (!_isStrafing)
        {
            return;
        }
        if (!_isAiming)
        {
            ChangeAiming(true);
            return;
        }
        SetTrigger(AnimFire);
        _weapon?.Fire();
    }

    public virtual void EquipWeapon(WeaponBase? weapon)
    {
        if (weapon == _weapon)
        {
            return;
        }
        // The old weapon is released before the field changes and before the new one is equipped,
        // so the two are not equipped to the hero at once.
        _weapon?.OffEquip();
        _weapon = weapon;
        if (weapon != null)
        {
            weapon.Equip(this);
        }
        else if (_isStrafing && Time.time - _lastStrafingTime >= strafingChangeInterval)
        {
            // Losing the weapon ends strafing, but only once the change interval has passed; the
            // test matches the one in ChangeStrafing.
            ChangeStrafing(false, Time.time);
        }
    }

    public void FocusMonster(Transform? monster) => _focusMonster = monster;

    public void Impulse(float force, Vector3 dir, float impulseTime)
    {
        // A hero touching a wall is not pushed, nor is one without a rigid body.
        if (force == 0f || _staticCollision.Count > 0 || _rigidBody == null)
        {
            return;
        }
        _impulseTime = impulseTime;
        _isImpulse = true;
        // Clearing the velocity makes the push independent of how fast the hero was running.
        _rigidBody.velocity = Vector3.zero;
        _rigidBody.AddForce(dir * force, ForceMode.Impulse);
    }

    public virtual void Dead()
    {
        // From here on OnFixedUpdate returns at once, so movement, facing and both timers stop.
        _isAlive = false;
        SetTrigger(AnimDeath);
        gameObject.layer = ShootingLayerAndTags.layerIgnoreRaycast;
    }

    public virtual void OnFixedUpdate(float curTime, float deltaTime)
    {
        if (!_isAlive)
        {
            return;
        }
        Move(deltaTime);
        if (_isStrafing && _focusMonster != null && !_focusMonster.isDestroyed)
        {
            Vector3 m = _focusMonster.position;
            // The monster's height is replaced by the hero's own, so the hero turns about the
            // vertical without tilting.
            Vector3 d = new Vector3(m.x, transform.position.y, m.z) - transform.position;
            // Standing exactly on the monster's spot gives no direction to look in, so the
            // rotation is left alone.
            if (d != Vector3.zero)
            {
                transform.rotation = Quaternion.Lerp(transform.rotation, Quaternion.LookRotation(d, Vector3.up), deltaTime * 10f);
            }
        }
        // The timer runs after Move, so velocity control returns in the step after the impulse
        // expires.
        DoImpulse(curTime, deltaTime);
        DoAiming(curTime, deltaTime);
    }

    private void Move(float dt)
    {
        float m = _isMoving ? _moveMagnitude : 0f;
        // Closes a fixed share of the gap each step: moveSmooth 4 at 0.02 s covers 8 percent.
        _InputMagnitude = Mathf.Lerp(_InputMagnitude, m, moveSmooth * dt);
        if (_InputMagnitude <= 0f)
        {
            return;
        }
        // Smoothing alone would only creep toward the goal, so the last 0.1 is jumped. When
        // stopping, 0.105 eases to about 0.097 and snaps to 0; that step still writes zero to the
        // animator and the velocity, and later steps return early above.
        if (MathF.Abs(_InputMagnitude - m) < 0.1f)
        {
            _InputMagnitude = m;
        }
        SetFloat(AnimMagnitude, _InputMagnitude);
        // A move command of speed 0 has no magnitude to scale by: the hero then stands.
        float k = _moveMagnitude > 0f ? _InputMagnitude / _moveMagnitude : 0f;
        float a = Vector3.SignedAngle(_targetDirect, transform.forward, Vector3.up);
        _lastDirAngle = a;
        // Angles beyond 90 degrees are folded so that moving backwards plays as a reversed forward
        // motion. An angle of 135 folds to 45 with sign -1, giving a vertical goal of -45; an
        // angle of 30 stays 30 and gives 60.
        float folded = a, s = 1f;
        if (a < -90f)
        {
            folded = -180f - a;
            s = -1f;
        }
        else if (a > 90f)
        {
            folded = 180f - a;
            s = -1f;
        }
        _verticalSpeed = Mathf.Lerp(_verticalSpeed, s * (90f - MathF.Abs(folded)), dt * 15f);
        _horizontalSpeed = Mathf.Lerp(_horizontalSpeed, folded, dt * 15f);
        SetFloat(AnimVertical, _verticalSpeed);
        SetFloat(AnimHorizontal, -_horizontalSpeed);
        if (!_isStrafing)
        {
            // When not strafing, the value is pulled on toward the unfolded angle, so a hero
            // facing away keeps turning until it looks along its path. A settled value of 90 at
            // full magnitude turns it 18 degrees in one step with rotationSpeed 0.2.
            _horizontalSpeed = Mathf.Lerp(_horizontalSpeed, _lastDirAngle, dt * 30f);
            SetFloat(AnimHorizontal, -_horizontalSpeed);
            transform.Rotate(Vector3.up, -(k * _horizontalSpeed * rotationSpeed), Space.Self);
        }
        // Writing the walking velocity during an impulse would wipe out the push on the next step.
        if (!_isImpulse && _rigidBody != null)
        {
            _rigidBody.velocity = _targetDirect * k * _moveVelocity;
        }
    }

    public void DoImpulse(float curTime, float deltaTime)
    {
        if (!_isImpulse)
        {
            return;
        }
        _impulseTimeCount += deltaTime;
        if (_impulseTimeCount >= _impulseTime)
        {
            _isImpulse = false;
            _impulseTimeCount = 0f;
        }
    }

    public void DoAiming(float curTime, float deltaTime)
    {
        // Aiming lapses 3 seconds after it was raised; firing does not extend it, as _aimingTime
        // is set only in ChangeAiming.
        if (_isAiming && curTime - _aimingTime >= 3f)
        {
            ChangeAiming(false);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        int layer = other.gameObject.layer;
        if (layer == ShootingLayerAndTags.layerMonsters)
        {
            onTouchMonster?.Invoke(luaParam, other.gameObject);
        }
        else if (layer == ShootingLayerAndTags.layerItems)
        {
            onTouchItem?.Invoke(luaParam, other.gameObject);
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.gameObject.layer == ShootingLayerAndTags.layerMonsters)
        {
            onTouchMonster?.Invoke(luaParam, other.gameObject);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        GameObject other = collision.collider.gameObject;
        if (other.layer == ShootingLayerAndTags.layerMonsters)
        {
            onTouchMonster?.Invoke(luaParam, other);
        }
        else if (IsStatic(other))
        {
            // Hitting a wall cuts a running impulse short, and the recorded contact then blocks
            // new ones until the hero leaves the wall.
            StopImpulse();
            _staticCollision[other.GetInstanceID()] = other;
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        GameObject other = collision.collider.gameObject;
        if (other.layer == ShootingLayerAndTags.layerMonsters)
        {
            onTouchMonster?.Invoke(luaParam, other);
            return;
        }
        if (!IsStatic(other))
        {
            return;
        }
        if (_isImpulse)
        {
            StopImpulse();
            return;
        }
        // With two or more contacts, as in a corner, sliding along one wall could press the hero
        // into another, so it is skipped.
        if (_InputMagnitude > 0f && _staticCollision.Count <= 1)
        {
            transform.position += ShootingMotion.WallSlide(collision.impulse, _targetDirect);
        }
    }

    /// <summary>
    /// Removing an id that was not recorded, such as a monster's, does nothing.
    /// </summary>
    public override void OnCollisionExit(Collision collision) => _staticCollision.Remove(collision.collider.gameObject.GetInstanceID());

    /// <summary>
    /// A contact left over from before disabling would keep blocking Impulse after the hero is
    /// enabled again.
    /// </summary>
    public override void OnDisable() => _staticCollision.Clear();

    private void StopImpulse()
    {
        // Outside an impulse the velocity is untouched, so merely walking into a wall does not
        // halt the hero.
        if (_isImpulse)
        {
            _isImpulse = false;
            _impulseTimeCount = 0f;
            if (_rigidBody != null)
            {
                _rigidBody.velocity = Vector3.zero;
            }
        }
    }

    private static bool IsStatic(GameObject other) =>
        other.layer == ShootingLayerAndTags.layerWall || other.layer == ShootingLayerAndTags.layerDynamicObjs;

    protected void SetFloat(int index, float value) => ShootingMotion.SetFloat(_roleAnim, _animParmIds, index, value);

    protected void SetBool(int index, bool value) => ShootingMotion.SetBool(_roleAnim, _animParmIds, index, value);

    protected void SetTrigger(int index) => ShootingMotion.SetTrigger(_roleAnim, _animParmIds, index);
}
