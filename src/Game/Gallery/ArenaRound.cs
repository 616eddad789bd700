using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// A playable shooting round in the gallery (scene "ShootingPlay"), built by code on the framework's arena. The hero moves with WASD, the arrow keys or the virtual stick in
/// the lower left corner (mouse or finger); Space fires at the nearest monster (the first press aims) and Tab
/// switches between three guns: straight bullets, ballistic bullets with a tail and homing bullets that start
/// turned aside and bend toward their target. Monsters spawn on a ring around the hero and chase it; hit monsters
/// flash and are knocked back, the third hit kills one and it fades out and spawns again. Two followers keep near
/// the hero and go for a monster that comes close to them. A dotted path leads from the start to the trigger area
/// in the middle and shrinks away once the hero stands in the area. The camera rig follows the hero and makes the
/// walls between them see-through.
/// </summary>
public sealed class ArenaRound : Behaviour
{
    public const string StraightGun = "straight";
    public const string BallisticGun = "ballistic";
    public const string HomingGun = "homing";

    private const int MonsterCount = 4;
    private const int FollowerCount = 2;
    private const int BulletCount = 6;

    /// <summary>Seconds a homing bullet flies before the round ends it.</summary>
    private const float HomingLife = 4f;

    private static readonly Vector3 HeroStart = new(30f, 0.5f, 12f);

    private HeroHuman? _hero;
    private VirtualStick? _stick;
    private Camera? _camera;
    private JingjidiPathCtrl? _path;
    private readonly List<WeaponBase> _weapons = new();
    private int _weaponIndex;
    private int _homingSide = 1;
    private readonly List<MonsterBase> _monsters = new();
    private readonly List<AttendantBase> _followers = new();
    private readonly Dictionary<MonsterBase, int> _hits = new();
    private readonly Dictionary<string, Stack<BulletBase>> _pools = new();
    private readonly List<BulletTrack> _homingFlying = new();

    public HeroHuman? hero => _hero;

    public IReadOnlyList<MonsterBase> monsters => _monsters;

    public IReadOnlyList<AttendantBase> followers => _followers;

    public VirtualStick? stick => _stick;

    public WeaponBase? weapon => _hero?.weapon;

    /// <summary>Bullets of a kind waiting in their gun's pool.</summary>
    public int PooledBullets(string bulletType) => _pools.TryGetValue(bulletType, out Stack<BulletBase>? pool) ? pool.Count : 0;

    /// <summary>Hits a monster has taken since it last died.</summary>
    public int HitsOf(MonsterBase monster) => _hits.GetValueOrDefault(monster);

    /// <summary>The dotted path toward the middle while it exists.</summary>
    public JingjidiPathCtrl? pathDots => _path != null && !_path.isDestroyed ? _path : null;

    public override void Awake()
    {
        GameObject arena = ShootingArena.Build();
        ArenaParts.IgnoreBulletContacts();
        _hero = ArenaParts.MakeHero(HeroStart);
        _weapons.Add(MakeWeapon(StraightGun, () => ArenaParts.MakeBullet(StraightGun, 0f, 20f, withTail: false)));
        _weapons.Add(MakeWeapon(BallisticGun, () => ArenaParts.MakeBullet(BallisticGun, -4f, 12f, withTail: true)));
        _weapons.Add(MakeWeapon(HomingGun, () => ArenaParts.MakeHomingBullet(HomingGun, 1.3f)));
        _hero.EquipWeapon(_weapons[0]);
        for (int i = 0; i < MonsterCount; i++)
        {
            MonsterBase m = ArenaParts.MakeMonster(i);
            _monsters.Add(m);
            m.onDeadEndHandler = _ => m.InitBesideTarget(_hero.transform, 12f, null, 0);
            m.InitBesideTarget(_hero.transform, 12f, null, 90 * i);
        }
        for (int i = 0; i < FollowerCount; i++)
        {
            AttendantBase f = ArenaParts.MakeFollower(i, _hero.transform, 2f);
            CheckDistanceData toMonster = f.checkMonsterData;
            toMonster.isCheckDistance = true;
            toMonster.checkDistance = 3f;
            toMonster.checkInterval = 0.5f;
            toMonster.onCheckCallBack = (_, _) => f.isFocusMaster = false;
            f.InitBesideTarget(_hero.transform, 3f, null, 180 * i);
            _followers.Add(f);
        }
        _path = ArenaParts.MakePathDots(HeroStart, arena.transform.Find("area")!.position, 1.5f);
        arena.transform.Find("area")!.GetComponent<ShootingAreaStayCollider>()!.onStay = (_, other) => OnAreaStay(other);
        _stick = new GameObject("stick").AddComponent<VirtualStick>();
        MakeRig(_hero.transform);
    }

    public override void Update()
    {
        if (_hero == null || _camera == null)
        {
            return;
        }
        ArenaParts.Steer(_hero, _stick, _camera.transform);
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            NextWeapon();
        }
        if (Input.GetKeyDown(KeyCode.Space))
        {
            Fire();
        }
        UpdateFollowers();
        for (int i = _homingFlying.Count - 1; i >= 0; i--)
        {
            BulletTrack b = _homingFlying[i];
            if (!b.isAlive)
            {
                _homingFlying.RemoveAt(i);
            }
            else if (b.flyTime > HomingLife)
            {
                b.ChangeTarget(-1);
            }
        }
    }

    /// <summary>Equips the next of the three guns.</summary>
    public void NextWeapon()
    {
        _weaponIndex = (_weaponIndex + 1) % _weapons.Count;
        _hero?.EquipWeapon(_weapons[_weaponIndex]);
    }

    /// <summary>Faces the nearest live monster (strafing) and fires.</summary>
    public void Fire()
    {
        MonsterBase? target = Nearest(_hero!.transform.position);
        if (target == null)
        {
            return;
        }
        _hero.FocusMonster(target.transform);
        _hero.ChangeStrafing(true, Time.time);
        _hero.Fire();
    }

    private MonsterBase? Nearest(Vector3 from) =>
        _monsters.Where(m => m.isAlive && m.isInitSkinShow && m.gameObject.activeInHierarchy)
            .OrderBy(m => Vector3.Distance(m.transform.position, from)).FirstOrDefault();

    /// <summary>A gun of one bullet kind with its pool; a recycled bullet goes back to the pool.</summary>
    private WeaponBase MakeWeapon(string bulletType, Func<BulletBase> make)
    {
        WeaponBase w = new GameObject(bulletType + "Gun").AddComponent<WeaponBase>();
        var pool = new Stack<BulletBase>();
        _pools[bulletType] = pool;
        for (int i = 0; i < BulletCount; i++)
        {
            BulletBase b = make();
            b.onRecycleHandler = o =>
            {
                if (o is BulletBase back && !pool.Contains(back))
                {
                    pool.Push(back);
                }
            };
            pool.Push(b);
        }
        w.myBullet = pool.Peek();
        w.onFireHandler = (_, type, _) => Shoot(w, type);
        w.onDamageHandler = (_, _, _, target, _) => Damage(target);
        return w;
    }

    private void Shoot(WeaponBase weapon, string? bulletType)
    {
        MonsterBase? target = Nearest(_hero!.transform.position);
        if (target == null || bulletType == null || !_pools.TryGetValue(bulletType, out Stack<BulletBase>? pool) || pool.Count == 0)
        {
            return;
        }
        BulletBase b = pool.Pop();
        b.InitBullet(weapon);
        b.ReadyShot(_hero.transform, null, new Vector3(0f, 0.5f, 0.6f));
        if (b is BulletTrack homing)
        {
            // Homing bullets leave turned aside, alternately left and right, and bend toward the target.
            homing.transform.localRotation = Quaternion.Euler(0f, 50f * _homingSide, 0f);
            _homingSide = -_homingSide;
            _homingFlying.Add(homing);
        }
        b.Shot(target.transform, target.transform.position, isGlobal: true);
    }

    private void Damage(GameObject target)
    {
        MonsterBase? m = target.GetComponent<MonsterBase>();
        if (m == null || !m.isAlive || _hero == null)
        {
            return;
        }
        _hits[m] = _hits.GetValueOrDefault(m) + 1;
        Vector3 push = (m.transform.position - _hero.transform.position).normalized * 2f;
        if (_hits[m] >= 3)
        {
            _hits[m] = 0;
            m.Dead(push);
        }
        else
        {
            m.OnHit(push);
        }
    }

    /// <summary>Each follower watches the monster nearest to it; one that went for a monster comes back when that monster dies.</summary>
    private void UpdateFollowers()
    {
        foreach (AttendantBase f in _followers)
        {
            MonsterBase? near = Nearest(f.transform.position);
            f.checkMonsterData.checkTarget = near?.transform;
            if (!f.isFocusMaster && (f.focusTarget == null || f.focusTarget.GetComponent<MonsterBase>() is not { isAlive: true }))
            {
                f.isFocusMaster = true;
            }
        }
    }

    private void OnAreaStay(GameObject other)
    {
        if (_hero != null && other == _hero.gameObject && pathDots is { isPlaying: false } path)
        {
            path.PlayHide();
        }
    }

    private void MakeRig(Transform hero)
    {
        var rig = new GameObject("rig");
        rig.transform.position = hero.position + new Vector3(0f, 12f, -10f);
        rig.transform.LookAt(hero.position);
        _camera = ArenaParts.WorldCamera(rig.transform);
        rig.AddComponent<ShootingCameraControl>().focusObj = hero;
    }
}
