using Engine;

namespace GameFrameWork;

/// <summary>
/// A bullet the scripts drive: held at a launcher (<see cref="ReadyShot"/>), fired (<see cref="Shot"/>), and parked
/// far away when recycled (<see cref="Recycle"/>, then the recycle callback with the bullet). Hits go to the owner
/// (<see cref="IBulletOwer"/>) unless a script callback takes them over.
/// </summary>
public class BulletBase : Behaviour
{
    public static Vector3 POSITION = new(1000f, 1000f, 1000f);

    public string? bulletType;
    public object? luaParam;
    public Action<object?>? onReadyHandler;
    public Action<object?>? onShotHandler;
    public Action<object?>? onRecycleHandler;
    public Action<object?>? onUpdateHandler;
    public Action<object?, Collision>? OnCollisionEnterHandler;
    public Action<object?, Collider>? OnTriggerEnterHandler;
    public Action<object?, Collider>? onTriggerExitHandler;

    protected IBulletOwer? _belongWeapon;
    protected Collider? _collider;

    public IBulletOwer? belongWeapon => _belongWeapon;

    public override void Awake() => _collider = GetComponent<Collider>();

    public virtual void InitBullet(IBulletOwer? weapon) => _belongWeapon = weapon;

    public virtual void Recycle()
    {
        _belongWeapon = null;
        enabled = false;
        if (_collider != null)
        {
            _collider.enabled = false;
        }
        transform.position = POSITION;
        onRecycleHandler?.Invoke(this);
    }

    public virtual void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        Hold(readyTranform, initPos);
        if (lookAtTranform != null && readyTranform != null)
        {
            Vector3 d = lookAtTranform.position - readyTranform.position;
            if (d.sqrMagnitude > 0f)
            {
                transform.rotation = Quaternion.LookRotation(d, Vector3.up);
            }
        }
        onReadyHandler?.Invoke(luaParam);
    }

    /// <summary>Enables the bullet and its collider and puts it under the launcher.</summary>
    protected void Hold(Transform? readyTranform, Vector3 initPos)
    {
        enabled = true;
        if (_collider != null)
        {
            _collider.enabled = true;
        }
        transform.SetParent(readyTranform, false);
        transform.localPosition = initPos;
    }

    public virtual void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        if (isGlobal)
        {
            transform.SetParent(null, true);
        }
        if ((targetPos - transform.position).sqrMagnitude > 0f)
        {
            transform.LookAt(targetPos);
        }
        onShotHandler?.Invoke(luaParam);
    }

    public override void Update() => OnUpdate(Time.time, Time.deltaTime);

    public virtual void OnUpdate(float curTime, float deltaTime) => onUpdateHandler?.Invoke(deltaTime);

    public override void OnDestroy()
    {
        _belongWeapon = null;
        onReadyHandler = onShotHandler = onRecycleHandler = onUpdateHandler = null;
    }

    /// <summary>
    /// A hit: walls are passed through with <paramref name="throwWall"/>; without an owner the flight ends; a set
    /// script callback takes the hit over; otherwise the owner is told and the flight ends.
    /// </summary>
    protected void Hit(GameObject other, Collision? collision, Collider? trigger, bool throwWall, Action endFlight)
    {
        if (throwWall && other.layer == ShootingLayerAndTags.layerWall)
        {
            return;
        }
        if (_belongWeapon == null)
        {
            endFlight();
            return;
        }
        if (collision != null && OnCollisionEnterHandler != null)
        {
            OnCollisionEnterHandler(luaParam, collision);
            return;
        }
        if (trigger != null && OnTriggerEnterHandler != null)
        {
            OnTriggerEnterHandler(luaParam, trigger);
            return;
        }
        Vector3 impulse = collision != null ? collision.impulse : (other.transform.position - transform.position).normalized;
        _belongWeapon.BulletDamage(this, impulse, other);
        endFlight();
    }
}
