/*
 * Builds a small playable scene in code and links its objects through callbacks. Awake creates the
 * arena, hero, weapon, bullets, monsters and camera rig; Update then turns held keys into movement
 * and a Space press into Fire. Fire only turns the hero to a target and asks it to fire; the
 * bullet leaves in Shoot, which the weapon's fire handler calls, and a reported hit comes back
 * through the damage handler to Damage. Nearest picks the target for both Fire and Shoot, and the
 * hit counts kept here decide between a knock-back and a death.
 */
using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// A playable shooting round in the sample arena: the hero moves with WASD or the arrow keys and fires ballistic
/// bullets at the nearest monster with Space (the first press aims); monsters spawn on a ring around the hero and
/// chase it; hit monsters flash and are knocked back, the third hit kills one and it fades out and spawns again.
/// The camera rig follows the hero and makes the walls between them see-through.
/// </summary>
public sealed class GalleryShootingPlay : Behaviour
{
    private const int MonsterCount = 4;
    private const int BulletCount = 6;

    private HeroHuman? _hero;
    private WeaponBase? _weapon;
    private readonly List<MonsterBase> _monsters = new();
    /// <summary>
    /// Hits taken in the monster's current life; a monster without an entry counts as zero, and
    /// Damage sets the count back to zero on a kill.
    /// </summary>
    private readonly Dictionary<MonsterBase, int> _hits = new();
    /// <summary>
    /// Bullets ready to be fired: Awake puts in BulletCount of them and Shoot takes one out per
    /// shot.
    /// </summary>
    private readonly Stack<BulletEntity> _bullets = new();

    public HeroHuman? hero => _hero;

    /// <summary>
    /// This is the live list, not a copy, and it is empty until Awake has run.
    /// </summary>
    public IReadOnlyList<MonsterBase> monsters => _monsters;

    public override void Awake()
    {
        ShootingArena.Build();
        _hero = MakeHero(new Vector3(30f, 0.5f, 12f));
        _weapon = new GameObject("weapon").AddComponent<WeaponBase>();
        // Both handlers are set before the hero gets the weapon, so it is never equipped without
        // them.
        _weapon.onFireHandler = (_, _, h) => Shoot();
        _weapon.onDamageHandler = (_, bullet, _, target, _) => Damage(target);
        _hero.EquipWeapon(_weapon);
        for (int i = 0; i < BulletCount; i++)
        {
            _bullets.Push(MakeBullet());
        }
        for (int i = 0; i < MonsterCount; i++)
        {
            MonsterBase m = MakeMonster(i);
            _monsters.Add(m);
            // The loop body declares m, so each handler brings back its own monster. The same
            // objects are reused for the whole round, which keeps _monsters and the keys of _hits
            // valid.
            m.onDeadEndHandler = _ => m.InitBesideTarget(_hero.transform, 12f, null, 0);
            // The last argument spreads the monsters around the hero: 0, 90, 180 and 270 for the
            // four of them.
            m.InitBesideTarget(_hero.transform, 12f, null, 90 * i);
        }
        MakeRig(_hero.transform);
    }

    public override void Update()
    {
        if (_hero == null)
        {
            return;
        }
        // Directions are world axes, and the rig starts on the hero's -z side, so W leads away
        // from the camera. Opposite keys cancel out: W with S leaves zero and stops the hero.
        Vector3 dir = Vector3.zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow))
        {
            dir.z += 1f;
        }
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow))
        {
            dir.z -= 1f;
        }
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow))
        {
            dir.x -= 1f;
        }
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow))
        {
            dir.x += 1f;
        }
        if (dir != Vector3.zero)
        {
            _hero.MoveDirect(dir, 6f);
        }
        else
        {
            _hero.StopMove();
        }
        // True only in the frame the key goes down, so holding Space does not repeat the call.
        if (Input.GetKeyDown(KeyCode.Space))
        {
            Fire();
        }
    }

    /// <summary>Faces the nearest live monster (strafing) and fires.</summary>
    public void Fire()
    {
        MonsterBase? target = Nearest();
        if (_hero == null || target == null)
        {
            return;
        }
        _hero.FocusMonster(target.transform);
        _hero.ChangeStrafing(true, Time.time);
        _hero.Fire();
    }

    /// <summary>
    /// Gives null when no monster passes the filter. The hero can be taken as present inside the
    /// sort because Awake sets it before adding the first monster.
    /// </summary>
    private MonsterBase? Nearest() =>
        _monsters.Where(m => m.isAlive && m.isInitSkinShow && m.gameObject.activeInHierarchy)
            .OrderBy(m => Vector3.Distance(m.transform.position, _hero!.transform.position)).FirstOrDefault();

    private void Shoot()
    {
        // The target is chosen afresh here, so it can differ from the one Fire faced if the
        // monsters have moved in between. The checks come before Pop so that a call without a
        // target uses up no bullet.
        MonsterBase? target = Nearest();
        if (target == null || _bullets.Count == 0 || _hero == null)
        {
            return;
        }
        BulletEntity b = _bullets.Pop();
        b.InitBullet(_weapon);
        b.ReadyShot(_hero.transform, null, new Vector3(0f, 0.5f, 0.6f));
        b.Shot(target.transform, target.transform.position, isGlobal: true);
    }

    private void Damage(GameObject target)
    {
        MonsterBase? m = target.GetComponent<MonsterBase>();
        // Objects without a MonsterBase are ignored, and so are hits on a monster already dead,
        // which would otherwise count toward its next life.
        if (m == null || !m.isAlive || _hero == null)
        {
            return;
        }
        _hits[m] = _hits.GetValueOrDefault(m) + 1;
        // A push of length 2 pointing from the hero to the monster, whatever the distance between
        // them.
        Vector3 push = (m.transform.position - _hero.transform.position).normalized * 2f;
        // Hits one and two end in OnHit; the third clears the count and calls Dead.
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

    private static HeroHuman MakeHero(Vector3 at)
    {
        var go = new GameObject("hero") { layer = ShootingLayerAndTags.layerPlayers };
        go.transform.position = at;
        // Kept inactive while it is put together, so its components wake at SetActive(true) with
        // their names and weapon position already set.
        go.SetActive(false);
        AddMoverBody(go);
        go.AddComponent<Animator>();
        HeroHuman hero = go.AddComponent<HeroHuman>();
        hero.animParmNames = new[] { "InputMagnitude", "Horizontal", "Vertical", "Fire", "Strafing", "Aiming", "Dead" };
        Body(go.transform, Color.blue, 0.8f);
        var hand = new GameObject("hand").transform;
        hand.SetParent(go.transform, false);
        hero.weaponPos = hand;
        go.SetActive(true);
        return hero;
    }

    private static BulletEntity MakeBullet()
    {
        var go = new GameObject("bullet") { layer = ShootingLayerAndTags.layerPlayerBullets };
        go.SetActive(false);
        SphereCollider c = go.AddComponent<SphereCollider>();
        c.radius = 0.2f;
        // A trigger reports overlaps without pushing bodies apart, and the kinematic body below
        // leaves the bullet's motion to script instead of physics forces.
        c.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        BulletEntity b = go.AddComponent<BulletEntity>();
        b.flyTimeDamp = 12f;
        b.gravity = -4f;
        var tail = new GameObject("tail");
        b.tail = tail.AddComponent<MeshFilter>();
        tail.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = new Color(1f, 0.8f, 0.2f, 1f) };
        Body(go.transform, Color.yellow, 0.3f);
        go.SetActive(true);
        b.onRecycleHandler = _ => { };
        return b;
    }

    private MonsterBase MakeMonster(int index)
    {
        var go = new GameObject("monster" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = ShootingLayerAndTags.layerMonsters };
        go.SetActive(false);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 2.5f;
        agent.radius = 0.4f;
        AddMoverBody(go);
        Animator anim = go.AddComponent<Animator>();
        MeshRenderer body = Body(go.transform, Color.red, 0.8f);
        var list = body.gameObject.AddComponent<SkinnedMaterialList>();
        // An opaque and a transparent material of the same red. They are created per monster, so
        // recolouring one monster's materials leaves the others unchanged.
        list.materials = new Material?[] { new Material(Shader.UnlitColorName) { color = Color.red }, new Material(Shader.UnlitTransparentName) { color = Color.red } };
        MonsterBase m = go.AddComponent<MonsterBase>();
        m.anim = anim;
        m.animParmNames = new[] { "Run", "Dead", "Speed" };
        m.skinMatList = list;
        m.shaderParmNames = new[] { "_FlashColor", "_FadeColor" };
        m.isDoLookAt = true;
        go.SetActive(true);
        return m;
    }

    /// <summary>A rigid body kept on the floor plane (no gravity, no turning) and a capsule of the figures' size.</summary>
    private static void AddMoverBody(GameObject go)
    {
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
        // The capsule is centred on the object: with height 1, a hero placed at y 0.5 has its
        // lower end at y 0. Its width of 0.8 equals the side of the figures' cube.
        cap.height = 1f;
        cap.radius = 0.4f;
    }

    private static MeshRenderer Body(Transform parent, Color color, float size)
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "body";
        cube.transform.SetParent(parent, false);
        cube.transform.localScale = new Vector3(size, size, size);
        MeshRenderer r = cube.GetComponent<MeshRenderer>()!;
        r.sharedMaterial!.color = color;
        return r;
    }

    private static void MakeRig(Transform hero)
    {
        var rig = new GameObject("rig");
        // 12 up and 10 back puts the rig about 15.6 units from the hero, looking down at roughly
        // 50 degrees. The camera is a child with no offset of its own, so it takes its whole pose
        // from the rig.
        rig.transform.position = hero.position + new Vector3(0f, 12f, -10f);
        rig.transform.LookAt(hero.position);
        var camGo = new GameObject("camera");
        camGo.transform.SetParent(rig.transform, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        cam.farClipPlane = 200f;
        rig.AddComponent<ShootingCameraControl>().focusObj = hero;
    }
}
