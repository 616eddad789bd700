/*
 * Lends out projectiles and flies them. AddBulletSrc registers a template and fills its pool over
 * several frames; GetBullet takes a copy, ReadyShot hangs it on a launcher, Init fixes flight time
 * and arc, and CustomUpdate moves it until Damage ends the flight and Recycle puts it back.
 * ReadyShot has to come before Init, since it alone marks the projectile alive. The static maps
 * are shared by all projectiles and keyed by bulletType, which must therefore stay the same while
 * a copy is in use.
 */
using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// The siege projectile: pooled per type, held at a launcher, then flown on a ballistic arc whose
/// duration grows with the square root of the distance and which follows a moving target; an optional
/// two-ribbon tail trails it along its own arc. Main thread only.
/// </summary>
public class SiegeBulletBase : ThreadMonoBehavior
{
    public static readonly Vector3 POSITION = new(1000f, 1000f, 1000f);

    internal static readonly Dictionary<string, Routine> _creatingBuff = new();
    internal static readonly Dictionary<string, GameObject> _bulletSrcMap = new();
    internal static readonly Dictionary<string, List<SiegeBulletBase>> _bulletBuff = new();

    public MeshFilter? tail;
    public string bulletType = "";
    public float gravity = -1f;
    public float flyTimeDamp = 1.5f;
    public Action? onReadyHandler;
    public Action? onDamageHandler;
    public Action? onUsedHandler;
    public Action? onRecycleHandler;
    public bool isIgnoreTimeScale;
    public bool isTail = true;
    public float tailTimePercent = 0.2f;

    internal bool _isAlive;
    internal Mesh? _tailMesh;
    internal Vector3 _startPos;
    internal float _moveTimeCount;
    internal float _startSpeedV;
    internal float _moveTime;
    internal float _maxTailTime;
    internal float _maxTailPos;
    internal bool _hasDir;
    internal bool _isReady;
    internal bool _isFocusTroop;
    internal Transform? _hitPostion;
    internal Vector3 _hitPostionOffset;
    internal SiegeArmyBehaviorBase? _attackTargetArmy;
    internal SiegeTroopBase? _attackTargetTroop;
    internal Vector3 _targetPos;
    internal SiegeTroopBase? _myTroop;
    internal UITweener[] _tweens = Array.Empty<UITweener>();
    private Vector3[]? _tailVertices;

    public SiegeArmyBehaviorBase? attackTargetArmy => _attackTargetArmy;
    public SiegeTroopBase? attackTargetTroop => _attackTargetTroop;
    public SiegeTroopBase? myTroop => _myTroop;

    public override void Awake()
    {
        _tweens = GetComponentsInChildren<UITweener>(true);
        if (tail != null)
        {
            _tailMesh = TwoRibbonTail.Build();
            _tailVertices = _tailMesh.vertices;
            tail.sharedMesh = _tailMesh;
        }
    }

    // ---- pools ----

    public static void AddBulletSrc(SiegeBulletBase bullet, int buffNum)
    {
        string type = bullet.bulletType;
        // The first template of a type wins; a second call neither replaces it nor starts another
        // fill.
        if (_bulletSrcMap.ContainsKey(type))
        {
            return;
        }
        _bulletSrcMap[type] = bullet.gameObject;
        if (!_bulletBuff.ContainsKey(type))
        {
            _bulletBuff[type] = new List<SiegeBulletBase>();
        }
        Behaviour? host = AssetManager.gameStartMono;
        if (host == null)
        {
            LogManager.instance.LogError("SiegeBulletBase.AddBulletSrc: no routine host, pool of " + type + " not pre-filled");
            return;
        }
        IEnumerator fill = CreatBulletBuffer(bullet, type, buffNum);
        Routine r = host.StartRoutine(fill);
        // StartRoutine may already have run the fill to its end, for instance when the pool holds
        // buffNum copies. The fill's own Remove then came before this point, so storing the
        // routine would leave a finished one in the map.
        if (!r.isDone)
        {
            _creatingBuff[type] = r;
        }
        else
        {
            _creatingBuff.Remove(type);
        }
    }

    private static IEnumerator CreatBulletBuffer(SiegeBulletBase bullet, string type, int buffNum)
    {
        List<SiegeBulletBase> pool = Pool(type);
        // Copies already pooled count toward buffNum: with 3 present and 10 wanted, 7 are made,
        // one per frame. The count is kept locally, so projectiles taken during the fill are not
        // replaced.
        int n = pool.Count;
        while (n < buffNum)
        {
            SiegeBulletBase copy = EngineObject.Instantiate(bullet);
            copy.enabled = false;
            copy.transform.position = POSITION;
            pool.Add(copy);
            n++;
            yield return null;
        }
        _creatingBuff.Remove(type);
    }

    private static List<SiegeBulletBase> Pool(string type)
    {
        if (!_bulletBuff.TryGetValue(type, out List<SiegeBulletBase>? pool))
        {
            pool = new List<SiegeBulletBase>();
            _bulletBuff[type] = pool;
        }
        return pool;
    }

    public static SiegeBulletBase? GetBullet(string bulletType)
    {
        List<SiegeBulletBase> pool = Pool(bulletType);
        SiegeBulletBase? bullet = null;
        if (pool.Count > 0)
        {
            bullet = pool[0];
            pool.RemoveAt(0);
        }
        // An empty pool, or a pooled copy destroyed in the meantime, falls back to a fresh copy of
        // the template. Without a usable template the caller gets null.
        if ((bullet == null || bullet.isDestroyed) && _bulletSrcMap.TryGetValue(bulletType, out GameObject? src) && !src.isDestroyed)
        {
            bullet = EngineObject.Instantiate(src).GetComponent<SiegeBulletBase>();
        }
        if (bullet == null || bullet.isDestroyed)
        {
            return null;
        }
        bullet.onUsedHandler?.Invoke();
        return bullet;
    }

    /// <summary>
    /// Back to the pool of its type. While no battle runs the projectile is pooled without a callback,
    /// so that projectiles held or flying when a battle ends are not lost.
    /// </summary>
    public static void RecycleBullet(SiegeBulletBase bullet)
    {
        List<SiegeBulletBase> pool = Pool(bullet.bulletType);
        // A second recycle of the same projectile is ignored; two entries in the pool would hand
        // it to two shooters.
        if (pool.Contains(bullet))
        {
            return;
        }
        if (SiegeBattleData.isBattling)
        {
            bullet.onRecycleHandler?.Invoke();
        }
        pool.Add(bullet);
    }

    /// <summary>
    /// Destroys only pooled copies; projectiles lent out at this moment are not in the lists, and
    /// recycling one later starts a new list for its type.
    /// </summary>
    public static void ClearBuff()
    {
        _bulletSrcMap.Clear();
        foreach (List<SiegeBulletBase> pool in _bulletBuff.Values)
        {
            foreach (SiegeBulletBase b in pool)
            {
                if (b != null && !b.isDestroyed)
                {
                    EngineObject.Destroy(b.gameObject);
                }
            }
        }
        _bulletBuff.Clear();
        Behaviour? host = AssetManager.gameStartMono;
        // A fill left running would go on adding copies to a list that _bulletBuff no longer
        // holds, out of reach of a later ClearBuff.
        foreach (Routine r in _creatingBuff.Values)
        {
            host?.StopRoutine(r);
        }
        _creatingBuff.Clear();
    }

    // ---- shots ----

    public void ReadyShot(SiegeArmyBehaviorBase? army, Transform readyTranform, Transform? lookAtTranform)
    {
        _isReady = true;
        transform.SetParent(readyTranform, false);
        transform.localPosition = Vector3.zero;
        if (lookAtTranform != null)
        {
            _hasDir = true;
            Vector3 dir = lookAtTranform.position - readyTranform.position;
            if (dir.sqrMagnitude > 0f)
            {
                transform.rotation = Quaternion.LookRotation(dir, Vector3.up);
            }
        }
        else
        {
            _hasDir = false;
        }
        foreach (UITweener t in _tweens)
        {
            t.enabled = false;
        }
        enabled = true;
        onReadyHandler?.Invoke();
        _isAlive = true;
    }

    /// <summary>Launches at a soldier (or its troop); without a soldier it logs and flies to the given position.</summary>
    public void Init(SiegeArmyBehaviorBase? targetArmy, Vector3 targetPos, SiegeTroopBase? myTroop, bool isFocusTroop)
    {
        _isReady = false;
        // Detaching keeps the world position, so _startPos read below is the point where the
        // launcher held the projectile.
        transform.SetParent(null, true);
        _attackTargetArmy = targetArmy;
        _isFocusTroop = isFocusTroop;
        _hitPostion = null;
        if (targetArmy == null || targetArmy.isDestroyed)
        {
            LogManager.instance.LogWarning("SiegeBulletBase.Init: no target soldier, flying to the target position");
            _attackTargetArmy = null;
        }
        else if (!isFocusTroop)
        {
            Transform[]? points = targetArmy.hitPos;
            if (points != null && points.Length > 0)
            {
                // One hit point is drawn for the whole flight, with a random offset of up to
                // hitPosOffset on each axis, so shots at one soldier spread out.
                _hitPostion = points[SiegeBattleRandom.Range(0, points.Length)];
                float o = targetArmy.hitPosOffset;
                float x = SiegeBattleRandom.Range(-o, o);
                float y = SiegeBattleRandom.Range(-o, o);
                float z = SiegeBattleRandom.Range(-o, o);
                _hitPostionOffset = new Vector3(x, y, z);
            }
        }
        // Stays null without a soldier, which makes CurrentTarget keep to _targetPos even in troop
        // mode.
        _attackTargetTroop = _attackTargetArmy?.myTroop;
        _moveTimeCount = 0f;
        _targetPos = targetPos;
        _myTroop = myTroop;
        _startPos = transform.position;
        double d = Vector3.Distance(_startPos, targetPos);
        // Equals flyTimeDamp times the square root of the distance: 16 units with the default 1.5
        // give 40 / 10 * 1.5 = 6 seconds.
        float time = (float)(Math.Sqrt(100.0 * d) / 10.0 * flyTimeDamp);
        _moveTime = time;
        // Upward speed that cancels gravity exactly at the end of the flight. With gravity -1 and
        // 6 seconds it is 3; the arc rises 4.5 at half time, and 3 * 6 - 0.5 * 36 is 0 on arrival.
        _startSpeedV = gravity * -0.5f * time;
        _maxTailTime = tailTimePercent * time;
        _maxTailPos = 0.66f * time;
        foreach (UITweener t in _tweens)
        {
            t.enabled = true;
            t.ResetToBeginning();
            t.PlayForward();
        }
    }

    public void Recycle()
    {
        // The references are dropped before RecycleBullet runs, so onRecycleHandler already finds
        // no target and no troop.
        _hitPostion = null;
        _myTroop = null;
        _attackTargetArmy = null;
        _attackTargetTroop = null;
        _isAlive = false;
        _isReady = false;
        // Left under its launcher, the pooled copy would move and be destroyed with it.
        if (transform.parent != null)
        {
            transform.SetParent(null, true);
        }
        enabled = false;
        transform.position = POSITION;
        RecycleBullet(this);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        _hitPostion = null;
        _attackTargetArmy = null;
        _attackTargetTroop = null;
        _myTroop = null;
    }

    /// <summary>The point of the arc at flight time t, for the offset h from the start to the target.</summary>
    public Vector3 GetFlyPosition(float t, Vector3 h)
    {
        // A shot at zero distance has no flight time; taking k as 1 puts it on the target and
        // avoids 0 / 0.
        float k = _moveTime > 0f ? t / _moveTime : 1f;
        return new Vector3(
            _startPos.x + h.x * k,
            _startPos.y + h.y * k + _startSpeedV * t + 0.5f * gravity * t * t,
            _startPos.z + h.z * k);
    }

    public override void CustomUpdate()
    {
        // The end of a battle brings in held projectiles too, which is why this test precedes the
        // _isReady one.
        if (!SiegeBattleData.isBattling)
        {
            Recycle();
            return;
        }
        if (!_isAlive || _isReady)
        {
            return;
        }
        float dt;
        if (isIgnoreTimeScale)
        {
            dt = Time.unscaledDeltaTime;
        }
        else
        {
            if (Time.timeScale == 0f)
            {
                return;
            }
            dt = Time.deltaTime;
        }
        _moveTimeCount += dt;
        if (_moveTimeCount > _moveTime)
        {
            Damage();
            return;
        }
        Vector3 target = CurrentTarget();
        // Remembered so that the shot flies on to the last known point once its target is dead or
        // destroyed.
        _targetPos = target;
        Vector3 h = target - _startPos;
        // The offset is measured from the start anew each frame while the flight time stays fixed,
        // so the arc bends with a moving target and still ends on it.
        Vector3 p = GetFlyPosition(_moveTimeCount, h);
        Vector3 current = transform.position;
        // A step below 1e-5 units gives no dependable direction, so the last rotation is kept.
        if (_hasDir && (p - current).sqrMagnitude >= 1e-10f)
        {
            transform.rotation = Quaternion.LookRotation(p - current, Vector3.up);
        }
        transform.position = p;
        if (isTail && tail != null && _tailMesh != null && _tailVertices != null)
        {
            UpdateTail(p, h);
        }
    }

    private Vector3 CurrentTarget()
    {
        if (_isFocusTroop)
        {
            SiegeTroopBase? troop = _attackTargetTroop;
            return troop != null && !troop.isDestroyed && !troop.isDead ? troop.myPos : _targetPos;
        }
        SiegeArmyBehaviorBase? army = _attackTargetArmy;
        if (army != null && !army.isDestroyed && !army.isDead)
        {
            return _hitPostion != null && !_hitPostion.isDestroyed ? _hitPostion.position + _hitPostionOffset : army.transform.position;
        }
        return _targetPos;
    }

    private void UpdateTail(Vector3 head, Vector3 h)
    {
        float t = _moveTimeCount;
        float bigP = _maxTailPos;
        float m = _maxTailTime;
        // The tail's length in flight time grows until 0.66 of the flight, then falls off to zero
        // at the end. For a 6 second flight m is 1.2: at t = 1.98, f / bigP is 0.5, so the tail
        // starts 0.6 seconds behind the head.
        float f = t >= bigP ? _moveTime - t : t;
        float s = bigP > 0f ? t - m * (f / bigP) : t;
        float step = (t - s) / 7f;
        Transform tt = tail!.transform;
        Vector3 upDir = tt.up;
        Vector3 rightDir = tt.right;
        for (int i = 0; i < TwoRibbonTail.Sections; i++)
        {
            // Older points are recomputed with the present offset, so the tail lies on the current
            // arc rather than on the path really flown; the last section takes the head itself.
            Vector3 point = i == 7 ? head : GetFlyPosition(i == 0 ? s : s + (i + 1) * step, h);
            Vector3 local = tt.InverseTransformPoint(point);
            float r = 0.01f + 0.005f * i;
            TwoRibbonTail.SetSection(_tailVertices!, i, local, upDir * r, rightDir * r);
        }
        _tailMesh!.vertices = _tailVertices!;
    }

    private void Damage()
    {
        _isAlive = false;
        // With a damage handler set, recycling is left to it; without one the projectile returns
        // to its pool at once.
        if (onDamageHandler != null)
        {
            onDamageHandler();
            return;
        }
        Recycle();
    }

    /// <summary>Forgets all pools and templates (between tests).</summary>
    internal static void ResetPools()
    {
        _creatingBuff.Clear();
        _bulletSrcMap.Clear();
        _bulletBuff.Clear();
    }
}
