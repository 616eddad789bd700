/*
 * Steers a bullet toward a moving or fixed target and ends its flight. ReadyShot holds it at the
 * launcher, and Shot then draws a speed and stores both a target transform and a fallback point.
 * OnUpdate reads those fields on each call to turn and advance the transform. Collision and
 * trigger entries go to the inherited Hit along with MoveEnd, which marks the bullet dead and
 * recycles it.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// A homing bullet: every frame it turns toward its target (at height 2) by at most <see cref="rSpeed"/> radians
/// per second and moves forward at its speed, from the moment it is held; it flies until it hits something,
/// <see cref="ChangeTarget"/>(-1) or the scripts recycle it.
/// </summary>
public class BulletTrack : BulletBase
{
    public float minSpeed = 8f;
    public float maxSpeed = 10f;
    public float rSpeed = 1f;
    public bool isThrowWall;
    public float tweenTime = 1f;

    private float _speed = 8f;
    private bool _isReady;
    private bool _isAlive;
    private bool _hasDir;
    private Transform? _attackTarget;
    private Vector3 _targetPos;
    private Vector3 _startPos;
    private float _flyTime;
    private float _tweenStartTime;

    public float speed => _speed;

    public bool isAlive => _isAlive;

    /// <summary>Held at the launcher (kept for the scripts; the flight does not consult it).</summary>
    public bool isReady => _isReady;

    public bool hasDir => _hasDir;

    public float flyTime => _flyTime;

    public Vector3 startPos => _startPos;

    public float tweenStartTime => _tweenStartTime;

    public override void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        _isReady = true;
        _flyTime = 0f;
        _hasDir = lookAtTranform != null;
        _isAlive = true;
        Hold(readyTranform, initPos);
        onReadyHandler?.Invoke(luaParam);
    }

    public override void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        // The speed is drawn once per shot, evenly between the two limits: a random value of 0.25
        // with limits 8 and 10 gives 8.5.
        _speed = Mathf.Lerp(minSpeed, maxSpeed, Engine.Random.value);
        _isReady = false;
        _attackTarget = attackTarget;
        _targetPos = targetPos;
        _startPos = transform.position;
        if (isGlobal)
        {
            // Detaching with the world pose kept stops the launcher's later movement from dragging
            // the bullet along.
            transform.SetParent(null, true);
        }
    }

    public override void OnUpdate(float curTime, float deltaTime)
    {
        _flyTime += deltaTime;
        // A target destroyed in mid-flight is replaced by the point given to Shot, so the bullet
        // keeps a place to steer at.
        Vector3 target = _attackTarget != null && !_attackTarget.isDestroyed ? _attackTarget.position : _targetPos;
        Vector3 aim = new Vector3(target.x, 2f, target.z) - transform.position;
        Vector3 forward = transform.forward;
        if (aim.sqrMagnitude > 0f)
        {
            forward = TurnToward(forward, aim, rSpeed * deltaTime);
        }
        if (forward.sqrMagnitude > 0f)
        {
            transform.rotation = Quaternion.LookRotation(forward, Vector3.up);
        }
        // The step is capped at 10 units, so a long frame can't throw the bullet arbitrarily far;
        // at speed 8 and 0.02 s it moves 0.16.
        transform.position += forward.normalized * MathF.Min(_speed * deltaTime, 10f);
    }

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    internal static Vector3 TurnToward(Vector3 current, Vector3 target, float maxRadians)
    {
        float len = current.magnitude;
        if (len < 1e-6f)
        {
            return target.normalized;
        }
        Vector3 from = current / len, to = target.normalized;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f)
        {
            return to * len;
        }
        // Opposite directions have a zero cross product and so no turning axis; the up axis is
        // used then, which makes the bullet turn sideways. With rSpeed 1 and a 0.02 s frame the
        // turn is 0.02 radians, about 1.15 degrees.
        Vector3 axis = Vector3.Cross(from, to);
        if (axis.sqrMagnitude < 1e-12f)
        {
            axis = Vector3.up;
        }
        return Quaternion.AngleAxis(maxRadians * Mathf.Rad2Deg, axis.normalized) * from * len;
    }

    public void MoveEnd()
    {
        _tweenStartTime = 0f;
        _isAlive = false;
        Recycle();
    }

    public void ChangeTarget(int id)
    {
        if (id == -1)
        {
            MoveEnd();
        }
    }

    /// <summary>Kept for the scripts; does nothing.</summary>
    public void Flenna(Vector3[] list)
    {
    }

    public override void Recycle()
    {
        // Dropping the reference keeps a recycled bullet from chasing its previous target.
        _attackTarget = null;
        base.Recycle();
    }

    public override void OnDestroy()
    {
        _isAlive = false;
        base.OnDestroy();
    }

    public override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject, collision, null, isThrowWall, MoveEnd);

    public override void OnTriggerEnter(Collider other) => Hit(other.gameObject, null, other, isThrowWall, MoveEnd);

    public override void OnTriggerExit(Collider other)
    {
        // With isThrowWall set, leaving a wall is not reported to the scripts; other exits still
        // are.
        if (isThrowWall && other.gameObject.layer == ShootingLayerAndTags.layerWall)
        {
            return;
        }
        onTriggerExitHandler?.Invoke(luaParam, other);
    }
}
