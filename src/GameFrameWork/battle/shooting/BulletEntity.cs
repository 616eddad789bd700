/*
 * Computes the flight directly from the time since Shot instead of accumulating velocity.
 * ReadyShot has to come before Shot, as it alone sets the alive flag; Shot then fixes the start
 * point, flight time and tail limits. Each OnUpdate advances the clock, re-aims at the target and
 * redraws the tail. Arrival ends in Recycle, after which updates do nothing until the next
 * ReadyShot.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// A ballistic bullet: flies an arc to its target (followed while it exists) in T = distance / <see cref="flyTimeDamp"/>
/// seconds, with an optional two-ribbon tail along its own arc, and recycles itself on arrival. A target at the muzzle
/// is reached at once.
/// </summary>
public class BulletEntity : BulletBase
{
    public float gravity = -1f;
    public float flyTimeDamp = 1.5f;
    public bool isThrowWall;
    public float tailTimePercent = 0.3f;
    public float startTailTimeOffset;
    public int sizePow = 1;
    public float sizeScale = 5f;
    public float maxTailTime = 9999f;
    public MeshFilter? tail;

    private bool _isReady;
    private bool _isAlive;
    private Mesh? _tailMesh;
    private float _maxTailPos;
    private float _maxTailTime;
    private float _moveTimeCount;
    private float _moveTime;
    private Transform? _attackTarget;
    private Vector3 _targetPos;
    private Vector3 _startPos;
    private float _startSpeedV;
    private bool _hasDir;
    private readonly Vector3[] _points = new Vector3[TwoRibbonTail.Sections];

    public bool isAlive => _isAlive;

    public float moveTime => _moveTime;

    public Mesh? tailMesh => _tailMesh;

    public override void Awake()
    {
        base.Awake();
        if (tail != null)
        {
            // Each bullet builds its own mesh because DrawTail rewrites the vertices during
            // flight.
            _tailMesh = TwoRibbonTail.Build();
            tail.sharedMesh = _tailMesh;
        }
    }

    public override void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        _isReady = true;
        _moveTimeCount = 0f;
        _hasDir = lookAtTranform != null;
        _isAlive = true;
        base.ReadyShot(readyTranform, lookAtTranform, initPos);
    }

    public override void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        _isReady = false;
        _moveTimeCount = 0f;
        _attackTarget = attackTarget;
        _targetPos = targetPos;
        base.Shot(attackTarget, targetPos, isGlobal);
        // Read after base.Shot, which may detach the bullet and runs the shot callback.
        _startPos = transform.position;
        float d = Vector3.Distance(_startPos, targetPos);
        _moveTime = flyTimeDamp > 0f ? d / flyTimeDamp : 0f;
        _maxTailTime = MathF.Min(_moveTime * tailTimePercent, maxTailTime);
        _maxTailPos = 0.66f * _moveTime;
        // Cancels gravity over the whole flight: distance 3 at damp 1.5 gives 2 s, and gravity -1
        // gives speed 1, so the lift is 0.5 at 1 s and 0 again at 2 s.
        _startSpeedV = _moveTime * gravity * -0.5f;
        DrawTail(transform.position, Vector3.zero);
    }

    public override void OnUpdate(float curTime, float deltaTime)
    {
        if (_isReady || !_isAlive)
        {
            return;
        }
        base.OnUpdate(curTime, deltaTime);
        _moveTimeCount += deltaTime;
        if (_moveTimeCount > _moveTime)
        {
            Recycle();
            return;
        }
        if (_attackTarget != null && !_attackTarget.isDestroyed)
        {
            _targetPos = _attackTarget.position;
        }
        // Measured from the fixed start, so a moving target bends the whole arc while the flight
        // time stays as set in Shot.
        Vector3 h = _targetPos - _startPos;
        Vector3 p = FlyPosition(_moveTimeCount, h);
        Vector3 d = p - transform.position;
        if (_hasDir && d.sqrMagnitude > 0f)
        {
            transform.rotation = Quaternion.LookRotation(d, Vector3.up);
        }
        // Moved before the tail is drawn, since DrawTail converts world points into the tail's
        // local space.
        transform.position = p;
        DrawTail(p, h);
    }

    /// <summary>The arc point at flight time t toward offset h; with no flight time the target itself.</summary>
    public Vector3 FlyPosition(float t, Vector3 h)
    {
        if (!(_moveTime > 0f))
        {
            return _startPos + h;
        }
        float k = t / _moveTime;
        return new Vector3(_startPos.x + h.x * k, _startPos.y + h.y * k + _startSpeedV * t + 0.5f * gravity * t * t, _startPos.z + h.z * k);
    }

    private void DrawTail(Vector3 p, Vector3 h)
    {
        if (tail == null || _tailMesh == null)
        {
            return;
        }
        float t = _moveTimeCount, pp = _maxTailPos, m = _maxTailTime;
        // The tail's time span grows with t up to 0.66 of the flight, then follows the time left,
        // reaching zero on arrival. With a 2 s flight, limit 0.6 and no offset, at 1 s it spans
        // 0.6 * 1 / 1.32, about 0.45 s.
        float f = t >= pp ? _moveTime - t : t;
        // Without a flight time (target at the muzzle) the tail has no length.
        float s = pp > 0f ? t + startTailTimeOffset - m * (f / pp) : t;
        float step = (t - s) / 7f;
        Transform holder = tail.transform;
        for (int i = 0; i < TwoRibbonTail.Sections; i++)
        {
            Vector3 world = i == 7 ? p : FlyPosition(i == 0 ? s : s + (i + 1) * step, h);
            _points[i] = holder.InverseTransformPoint(world);
        }
        // With the default size fields the half-width runs from 0.01 at the far end to 0.045 at
        // the head.
        TwoRibbonTail.Write(_tailMesh, _points, i => 0.01f + MathF.Pow(i, sizePow) * 0.001f * sizeScale, Vector3.up, Vector3.right);
    }

    public override void Recycle()
    {
        _isAlive = false;
        if (_tailMesh != null && tail != null)
        {
            TwoRibbonTail.Collapse(_tailMesh, tail.transform.localPosition);
        }
        _attackTarget = null;
        _moveTimeCount = 0f;
        // Comes last because it runs the recycle callback; state reset after it would overwrite a
        // bullet readied again there.
        base.Recycle();
    }

    public void MoveEnd() => Recycle();

    public override void OnDestroy()
    {
        _belongWeapon = null;
        _isAlive = false;
        onReadyHandler = onShotHandler = onRecycleHandler = onUpdateHandler = null;
    }

    /// <summary>
    /// Recycle is passed as the flight's end, so a hit taken over by a script callback leaves the
    /// bullet flying.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject, collision, null, isThrowWall, Recycle);

    public override void OnTriggerEnter(Collider other) => Hit(other.gameObject, null, other, isThrowWall, Recycle);
}
