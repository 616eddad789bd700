using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// The figures, bullets, path dots and cameras of the sample shooting scenes, made by code: cubes of a colour on
/// rigid bodies and capsules, on the shooting layers.
/// </summary>
internal static class ArenaParts
{
    public const float HeroSpeed = 6f;

    public static readonly Color HeroColor = Color.blue;
    public static readonly Color FollowerColor = Color.green;
    public static readonly Color MonsterColor = Color.red;
    public static readonly Color BulletColor = Color.yellow;
    public static readonly Color HomingColor = new(1f, 0.5f, 0f, 1f);
    public static readonly Color DotColor = Color.magenta;

    /// <summary>
    /// Player bullets pass through the players, each other, the camera-fade triggers, the default layer (trigger
    /// areas) and the floor: they aim at the figures' feet, which stand on it.
    /// </summary>
    public static void IgnoreBulletContacts()
    {
        int bullets = ShootingLayerAndTags.layerPlayerBullets;
        foreach (int other in new[] { ShootingLayerAndTags.layerPlayers, bullets, ShootingLayerAndTags.layerCameraFade, ShootingLayerAndTags.layerDefault, ShootingLayerAndTags.layerFloor })
        {
            Physics.IgnoreLayerCollision(bullets, other);
        }
    }

    public static HeroHuman MakeHero(Vector3 at)
    {
        var go = new GameObject("hero") { layer = ShootingLayerAndTags.layerPlayers };
        go.transform.position = at;
        go.SetActive(false);
        AddMoverBody(go);
        go.AddComponent<Animator>();
        HeroHuman hero = go.AddComponent<HeroHuman>();
        hero.animParmNames = new[] { "InputMagnitude", "Horizontal", "Vertical", "Fire", "Strafing", "Aiming", "Dead" };
        Body(go.transform, HeroColor, 0.8f);
        var hand = new GameObject("hand").transform;
        hand.SetParent(go.transform, false);
        hero.weaponPos = hand;
        go.SetActive(true);
        return hero;
    }

    /// <summary>Moves the hero by the held stick (its value scales the speed), else by WASD or the arrow keys; stops it otherwise.</summary>
    public static void Steer(HeroBase hero, VirtualStick? stick, Transform view)
    {
        if (stick != null && stick.isHeld && stick.value.magnitude > 0.15f)
        {
            hero.MoveDirect(stick.WorldDirection(view), HeroSpeed * stick.value.magnitude);
            return;
        }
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
            hero.MoveDirect(dir, HeroSpeed);
        }
        else
        {
            hero.StopMove();
        }
    }

    /// <summary>A ballistic bullet (with a tail when <paramref name="withTail"/>); gravity 0 makes it fly straight.</summary>
    public static BulletEntity MakeBullet(string bulletType, float gravity, float flyTimeDamp, bool withTail)
    {
        GameObject go = BulletObject(bulletType, 0.2f);
        BulletEntity b = go.AddComponent<BulletEntity>();
        b.bulletType = bulletType;
        b.flyTimeDamp = flyTimeDamp;
        b.gravity = gravity;
        if (withTail)
        {
            var tail = new GameObject("tail");
            b.tail = tail.AddComponent<MeshFilter>();
            tail.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = new Color(1f, 0.8f, 0.2f, 1f) };
        }
        Body(go.transform, BulletColor, 0.3f);
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// A homing bullet. It homes at height 2, above the figures, so its trigger reaches down to them
    /// (<paramref name="reach"/>) while its drawn body stays small.
    /// </summary>
    public static BulletTrack MakeHomingBullet(string bulletType, float reach)
    {
        GameObject go = BulletObject(bulletType, reach);
        BulletTrack b = go.AddComponent<BulletTrack>();
        b.bulletType = bulletType;
        b.rSpeed = 2.5f;
        Body(go.transform, HomingColor, 0.4f);
        go.SetActive(true);
        return b;
    }

    private static GameObject BulletObject(string name, float radius)
    {
        var go = new GameObject(name) { layer = ShootingLayerAndTags.layerPlayerBullets };
        go.SetActive(false);
        SphereCollider c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    public static MonsterBase MakeMonster(int index)
    {
        var go = new GameObject("monster" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = ShootingLayerAndTags.layerMonsters };
        go.SetActive(false);
        AddAgent(go, 2.5f);
        AddMoverBody(go, onFloor: true);
        Animator anim = go.AddComponent<Animator>();
        MeshRenderer body = Body(go.transform, MonsterColor, 0.8f, onFloor: true);
        var list = body.gameObject.AddComponent<SkinnedMaterialList>();
        list.materials = new Material?[] { new Material(Shader.UnlitColorName) { color = MonsterColor }, new Material(Shader.UnlitTransparentName) { color = MonsterColor } };
        MonsterBase m = go.AddComponent<MonsterBase>();
        m.anim = anim;
        m.animParmNames = new[] { "Run", "Dead", "Speed" };
        m.skinMatList = list;
        m.shaderParmNames = new[] { "_FlashColor", "_FadeColor" };
        m.isDoLookAt = true;
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// A follower of the hero: it holds within <paramref name="holdDistance"/> of its focus and walks again beyond
    /// one unit more; its master check (8 units away) brings it back to the hero.
    /// </summary>
    public static AttendantBase MakeFollower(int index, Transform master, float holdDistance)
    {
        var go = new GameObject("follower" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = ShootingLayerAndTags.layerPlayers };
        go.SetActive(false);
        AddAgent(go, 5f);
        AddMoverBody(go, onFloor: true);
        Animator anim = go.AddComponent<Animator>();
        Body(go.transform, FollowerColor, 0.7f, onFloor: true);
        AttendantBase f = go.AddComponent<AttendantBase>();
        f.anim = anim;
        f.animParmNames = new[] { "Run", "Dead", "Speed" };
        f.hasMinDistanceFollow = true;
        f.minDistanceFollow = holdDistance;
        go.SetActive(true);
        CheckDistanceData toMaster = f.checkMasterData;
        toMaster.checkTarget = master;
        toMaster.isCheckDistance = true;
        toMaster.isAwayCheck = true;
        toMaster.checkDistance = 8f;
        toMaster.checkInterval = 0.5f;
        toMaster.checkContainCore = true;
        toMaster.onCheckCallBack = (_, _) => f.isFocusMaster = true;
        return f;
    }

    private static void AddAgent(GameObject go, float speed)
    {
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.radius = 0.4f;
    }

    /// <summary>
    /// A dotted path on the floor from <paramref name="from"/> along the navigation mesh toward <paramref name="to"/>:
    /// dots "dian1", "dian2", ... every <paramref name="spacing"/> units, then the path component over them.
    /// Null when there is no path.
    /// </summary>
    public static JingjidiPathCtrl? MakePathDots(Vector3 from, Vector3 to, float spacing)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.cornerCount < 2)
        {
            return null;
        }
        var go = new GameObject("pathDots");
        var dots = new List<Vector3>();
        Vector3[] corners = path.corners;
        float next = spacing, walked = 0f;
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            float length = Vector3.Distance(a, b);
            for (; next <= walked + length; next += spacing)
            {
                dots.Add(Vector3.Lerp(a, b, (next - walked) / length));
            }
            walked += length;
        }
        const float fromScale = 0.15f;
        for (int i = 0; i < dots.Count; i++)
        {
            var dot = new GameObject(JingjidiPathCtrl.DOT_PREFIX + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            dot.transform.SetParent(go.transform, false);
            dot.transform.position = new Vector3(dots[i].x, 0.05f, dots[i].z);
            dot.transform.localScale = new Vector3(fromScale, fromScale, fromScale);
            GameObject mark = GameObject.CreatePrimitive(PrimitiveType.Cube);
            mark.name = "mark";
            mark.transform.SetParent(dot.transform, false);
            mark.transform.localScale = new Vector3(4f, 0.5f, 4f);
            mark.GetComponent<MeshRenderer>()!.sharedMaterial!.color = DotColor;
        }
        JingjidiPathCtrl ctrl = go.AddComponent<JingjidiPathCtrl>();
        ctrl.fromScale = fromScale;
        return ctrl;
    }

    /// <summary>
    /// A rigid body kept on the floor plane (no gravity, no turning) and a capsule of the figures' size. Figures
    /// walked by an agent stand with their origin on the floor (<paramref name="onFloor"/>); their capsule reaches
    /// up to 1.5, where homing bullets fly.
    /// </summary>
    private static void AddMoverBody(GameObject go, bool onFloor = false)
    {
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
        cap.height = onFloor ? 2f : 1f;
        cap.radius = 0.4f;
        if (onFloor)
        {
            cap.center = new Vector3(0f, 0.5f, 0f);
        }
    }

    public static MeshRenderer Body(Transform parent, Color color, float size, bool onFloor = false)
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "body";
        cube.transform.SetParent(parent, false);
        if (onFloor)
        {
            cube.transform.localPosition = new Vector3(0f, size / 2f, 0f);
        }
        cube.transform.localScale = new Vector3(size, size, size);
        MeshRenderer r = cube.GetComponent<MeshRenderer>()!;
        r.sharedMaterial!.color = color;
        return r;
    }

    /// <summary>The world camera of the scenes: everything but the "UI" layer, where the virtual stick draws.</summary>
    public static Camera WorldCamera(Transform parent)
    {
        var camGo = new GameObject("camera");
        camGo.transform.SetParent(parent, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        cam.farClipPlane = 200f;
        cam.cullingMask = ~(1 << LayerMask.NameToLayer("UI"));
        return cam;
    }

    /// <summary>The screen point of a world point as "x y" in whole pixels from the middle of the screen (y up).</summary>
    public static string ScreenFromMiddle(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return Whole(p.x - Screen.width / 2f) + " " + Whole(p.y - Screen.height / 2f);
    }

    public static string Whole(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
