using Engine;

namespace Game.Gallery;

/// <summary>
/// The gallery's siege pieces, built by code for its siege scenes: the camera rig, the ground, the wall with its gates, troops of
/// GPU-skinned soldiers in formation, boss troops and projectiles with tails. The attackers start at
/// negative z facing +z; the wall stands at <see cref="WallZ"/>.
/// </summary>
public static class GallerySiegeParts
{
    public const float WallZ = 14f;
    public const float WallHeight = 3.5f;
    public static readonly float[] GateX = { -9f, 9f };
    public const float GateWidth = 4f;

    /// <summary>The rig: "SiegeCamera" (with <see cref="SiegeCameraControler"/>) → "CameraNeck" → the main camera, looking at "CameraTarget".</summary>
    public static SiegeCameraControler CameraRig(Vector3 target, Vector3 offset, Color background)
    {
        var look = new GameObject("CameraTarget");
        look.transform.position = target;
        var rig = new GameObject("SiegeCamera");
        rig.SetActive(false);
        rig.transform.position = target + offset;
        var neck = new GameObject("CameraNeck");
        neck.transform.SetParent(rig.transform, false);
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        camGo.transform.SetParent(neck.transform, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 300f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        var control = rig.AddComponent<SiegeCameraControler>();
        control.lookAtTarget = look.transform;
        rig.SetActive(true);
        return control;
    }

    /// <summary>A flat lit ground of one colour.</summary>
    public static GameObject Ground(Vector3 center, Vector2 size, Color color)
    {
        var go = new GameObject("Ground");
        go.transform.position = center;
        go.AddComponent<MeshFilter>().sharedMesh = Boxes(new[] { (new Vector3(0, -0.05f, 0), new Vector3(size.x, 0.1f, size.y), color) });
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = Color.white };
        return go;
    }

    /// <summary>The wall across the field at <see cref="WallZ"/>: stone segments, towers beside the gates and dark gates.</summary>
    public static SiegeWallBehavior Wall(float halfLength = 24f)
    {
        var stone = new Color(0.62f, 0.6f, 0.55f, 1f);
        var tower = new Color(0.5f, 0.48f, 0.45f, 1f);
        var gate = new Color(0.35f, 0.22f, 0.12f, 1f);
        var parts = new List<(Vector3 c, Vector3 s, Color col)>();
        float x = -halfLength;
        foreach (float g in GateX.Append(halfLength + GateWidth / 2f))
        {
            float end = g - GateWidth / 2f;
            if (end > x)
            {
                parts.Add((new Vector3((x + end) / 2f, WallHeight / 2f, 0f), new Vector3(end - x, WallHeight, 1.5f), stone));
            }
            if (g <= halfLength)
            {
                parts.Add((new Vector3(g - GateWidth / 2f - 0.75f, WallHeight * 0.65f, 0f), new Vector3(1.5f, WallHeight * 1.3f, 2.2f), tower));
                parts.Add((new Vector3(g + GateWidth / 2f + 0.75f, WallHeight * 0.65f, 0f), new Vector3(1.5f, WallHeight * 1.3f, 2.2f), tower));
                parts.Add((new Vector3(g, WallHeight * 0.4f, 0.3f), new Vector3(GateWidth, WallHeight * 0.8f, 0.6f), gate));
                parts.Add((new Vector3(g, WallHeight * 0.9f, 0f), new Vector3(GateWidth, WallHeight * 0.2f, 1.5f), stone));
            }
            x = g + GateWidth / 2f;
        }
        var go = new GameObject("SiegeWall");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, WallZ);
        go.AddComponent<MeshFilter>().sharedMesh = Boxes(parts);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = Color.white };
        var wall = go.AddComponent<SiegeWallBehavior>();
        go.SetActive(true);
        return wall;
    }

    /// <summary>
    /// A troop of <paramref name="columns"/> × <paramref name="rows"/> soldiers of a baked figure, spaced
    /// <paramref name="spacing"/> apart around <paramref name="pos"/>.
    /// </summary>
    public static T Troop<T>(string name, string figure, Vector3 pos, bool isAttack, int columns, int rows, float spacing,
        float hp = 30f, float scale = 1f, float minAttack = 0.3f, float maxAttack = 1.2f) where T : SiegeTroopBase
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        T troop = go.AddComponent<T>();
        troop.Init(pos, isAttack, hp);
        troop.maxArmyNum = columns * rows;
        troop.maxMoveSpeed = 60f;
        troop.isCanAttack = true;
        troop.canBeset = true;
        troop.armySize = 0.35f * scale;
        troop.maxStupidTime = 0.5f;
        troop.troopType = figure;
        for (int i = 0; i < columns * rows; i++)
        {
            var off = new Vector3((i % columns - (columns - 1) / 2f) * spacing, 0f, (i / columns - (rows - 1) / 2f) * spacing);
            SiegeArmyBehavior a = Soldier(troop, figure, off, scale, troop is SiegeBossTroop);
            a.minAttackDistance = minAttack;
            a.maxAttackDistance = maxAttack;
        }
        return troop;
    }

    /// <summary>One soldier: the behaviour on its object, the figure's player on a child.</summary>
    public static SiegeArmyBehavior Soldier(SiegeTroopBase troop, string figure, Vector3 offset, float scale = 1f, bool boss = false)
    {
        var go = new GameObject(troop.name + "_soldier");
        go.SetActive(false);
        go.transform.position = troop.myPos + offset;
        go.transform.rotation = Quaternion.LookRotation(troop.isAttack ? Vector3.forward : Vector3.back, Vector3.up);
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        body.transform.localScale = new Vector3(scale, scale, scale);
        TravexPlayerMono? mono = TravexFigures.AddPlayer(body, figure);
        if (mono != null)
        {
            mono.cullingMode = TravexCullingMode.AlwaysAnimate;
        }
        SiegeArmyBehavior a = boss ? go.AddComponent<SiegeBossBehavior>() : go.AddComponent<SiegeArmyBehavior>();
        a.hitColor = new Color(1f, 0.15f, 0.1f, 1f);
        go.SetActive(true);
        a.InitTroop(troop, offset);
        troop.armyList.Add(a);
        return a;
    }

    /// <summary>A projectile: a small box and a tail ribbon (drawn ten times wider than the flight's own radii).</summary>
    public static SiegeBulletBase Projectile(string type, Vector3 size, Color body, Color tail, float gravity)
    {
        var go = new GameObject(type);
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = Boxes(new[] { (Vector3.zero, size, body) });
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = Color.white };
        var tailGo = new GameObject("tail");
        tailGo.transform.SetParent(go.transform, false);
        tailGo.transform.localScale = new Vector3(10f, 10f, 10f);
        MeshFilter tailMesh = tailGo.AddComponent<MeshFilter>();
        tailGo.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = tail };
        var bullet = go.AddComponent<SiegeBulletBase>();
        bullet.bulletType = type;
        bullet.tail = tailMesh;
        bullet.gravity = gravity;
        bullet.flyTimeDamp = 0.6f;
        bullet.tailTimePercent = 0.6f;
        go.SetActive(true);
        bullet.Awake();
        bullet.Recycle();
        return bullet;
    }

    /// <summary>One mesh of coloured boxes (centre, size, colour) with face normals, shaded by a light from above and the left.</summary>
    public static Mesh Boxes(IEnumerable<(Vector3 c, Vector3 s, Color col)> boxes)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        Vector3[] dirs = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach ((Vector3 center, Vector3 size, Color col) in boxes)
        {
            Vector3 h = size * 0.5f;
            foreach (Vector3 d in dirs)
            {
                Vector3 u = Mathf.Abs(d.y) > 0.5f ? Vector3.right : Vector3.up;
                Vector3 r = Vector3.Cross(d, u);
                int b = v.Count;
                foreach ((float su, float sr) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    Vector3 p = d + u * su + r * sr;
                    v.Add(center + new Vector3(p.x * h.x, p.y * h.y, p.z * h.z));
                    n.Add(d);
                    float shade = 0.7f + 0.3f * Mathf.Max(0f, Vector3.Dot(d, new Vector3(-0.3f, 0.9f, -0.3f)));
                    c.Add(new Color(col.r * shade, col.g * shade, col.b * shade, col.a));
                }
                t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }
        var mesh = new Mesh { vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Runs the worker-step and figure loops that the game's start-up runs, for scenes run without it.</summary>
    public sealed class Loops : Behaviour
    {
        public override void Update()
        {
            ThreadMonoBehavior.StaticUpdate();
            TravexPlayerMono.StaticUpdate();
        }
    }
}
