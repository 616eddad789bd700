using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The shooting arena's content, written by the builder into the mode's bundle ("Scenes/ShootingArena_A",
/// which the scene "Scenes/ShootingArena.scene" refers to): the arena itself (floor, walls and pillars with
/// their stone textures, the navigation mesh of the walkable floor, the sun, the camera rig with its trigger
/// areas, the trigger area in the middle, the hero's start and the spawn points) as the template
/// "Arena.prefab", and the templates the scripts make the round's figures from: the hero, a follower, the two
/// monster kinds and the three bullet kinds, each on its model (<see cref="ArenaModels"/>). The HUD's atlas
/// (<see cref="ArenaArt"/>) goes beside the HUD window in "UI/Arena".
/// </summary>
public static class ArenaContent
{
    /// <summary>The folder of the arena's scripts; a content folder with it gets the arena's generated content.</summary>
    public const string ScriptsFolder = "LuaScript/Arena";

    public const string Folder = "Scenes/ShootingArena_A";
    public const string HudFolder = "UI/Arena";
    public const string HudAtlasPath = HudFolder + "/ArenaHudAtlas.png";

    public const string DiffuseShader = "Custom/Diffuse";
    public const string WallShader = "Arena/LitWall";
    public const string BulletShader = "Unlit/Color";

    /// <summary>The sun: the direction its light travels, its colour and the ambient colour.</summary>
    public static readonly Vector3 SunDirection = new(0.45f, -0.75f, 0.5f);
    public static readonly Color SunColor = new(1f, 0.94f, 0.84f, 1f);
    public static readonly Color Ambient = new(0.34f, 0.36f, 0.44f, 1f);

    /// <summary>The generated files, by path below the content folder (the HUD's atlas only when the content has the HUD's folder).</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Files(string content)
    {
        yield return (Folder + "/Arena.prefab", Json(Arena()));
        foreach ((string name, JsonObject template) in Templates())
        {
            yield return (Folder + "/" + name + ".prefab", Json(template));
        }
        foreach (string model in ArenaModels.Names)
        {
            yield return (ModelPath(model), ArenaModels.Build(model));
        }
        yield return (Folder + "/WallStone.png", ArenaArt.WallPng());
        yield return (Folder + "/PillarStone.png", ArenaArt.PillarPng());
        yield return (Folder + "/FloorSlabs.png", ArenaArt.FloorPng());
        if (Directory.Exists(Path.Combine(content, HudFolder)))
        {
            yield return (HudAtlasPath, ArenaArt.HudPng());
        }
    }

    public static string ModelPath(string model) => Folder + "/" + model + "_model.glb";

    private static byte[] Json(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    private static int Layer(string name) => LayerMask.NameToLayer(name);

    /// <summary>The arena: everything of the level but its figures.</summary>
    public static JsonObject Arena()
    {
        var children = new JsonArray
        {
            Obj("Floor", position: new Vector3(ArenaLayout.Size / 2f, -0.5f, ArenaLayout.Size / 2f),
                scale: new Vector3(ArenaLayout.Size + 2f * ArenaLayout.WallThickness, 1f, ArenaLayout.Size + 2f * ArenaLayout.WallThickness),
                layer: Layer("ShootingFloor"),
                components: new JsonArray
                {
                    ModelMesh("block"),
                    Comp("MeshRenderer", new JsonObject { ["sharedMaterial"] = WallMaterial("FloorSlabs.png", 0.25f) }),
                    Comp("BoxCollider"),
                }),
            // The ground beyond the walls, a little lower and darker, so that the camera never looks into the void.
            Obj("Ground", position: new Vector3(ArenaLayout.Size / 2f, -0.52f, ArenaLayout.Size / 2f), scale: new Vector3(ArenaLayout.Size + 80f, 1f, ArenaLayout.Size + 80f),
                components: new JsonArray
                {
                    ModelMesh("block"),
                    Comp("MeshRenderer", new JsonObject { ["sharedMaterial"] = WallMaterial("FloorSlabs.png", 0.25f, new Color(0.55f, 0.58f, 0.52f, 1f)) }),
                }),
            Obj("Walls", children: Blocks(ArenaLayout.Walls(), "WallStone.png")),
            Obj("Pillars", children: Blocks(ArenaLayout.PillarBlocks(), "PillarStone.png")),
            Obj("Sun", rotation: Quaternion.LookRotation(SunDirection.normalized).eulerAngles, components: new JsonArray
            {
                Comp("Light", new JsonObject { ["type"] = "Directional", ["color"] = C(SunColor), ["intensity"] = 1f }),
                Comp("ArenaSun", new JsonObject { ["ambient"] = C(Ambient) }),
            }),
            Obj("NavMesh", components: new JsonArray { Comp("ArenaNavMesh", new JsonObject { ["polygons"] = Polygons() }) }),
            Obj("Area", position: ArenaLayout.AreaCenter + new Vector3(0f, ArenaLayout.AreaSize.y / 2f, 0f), components: new JsonArray
            {
                Comp("BoxCollider", new JsonObject { ["size"] = V(ArenaLayout.AreaSize), ["isTrigger"] = true }),
                Comp("ShootingAreaStayCollider"),
            }),
            Obj("HeroStart", position: ArenaLayout.HeroStart),
            Obj("SpawnPoints", children: new JsonArray(ArenaLayout.SpawnPoints
                .Select((p, i) => (JsonNode)Obj("Spawn" + (i + 1).ToString(CultureInfo.InvariantCulture), position: p)).ToArray())),
            CameraRig(),
        };
        return Obj("Arena", children: children);
    }

    /// <summary>
    /// The camera rig at its offset from the hero's start, looking at it (the rig takes the offset from there),
    /// with its trigger, the camera (everything but the UI layer) and the revert trigger around it.
    /// </summary>
    private static JsonObject CameraRig()
    {
        Vector3 at = ArenaLayout.HeroStart + ArenaLayout.CameraOffset;
        Vector3 look = Quaternion.LookRotation((ArenaLayout.HeroStart - at).normalized).eulerAngles;
        return Obj("CameraRig", position: at, rotation: look,
            components: new JsonArray
            {
                Comp("Rigidbody", new JsonObject { ["isKinematic"] = true, ["useGravity"] = false }),
                Comp("SphereCollider", new JsonObject { ["radius"] = 0.5f, ["isTrigger"] = true }),
                Comp("ShootingCameraControl"),
            },
            children: new JsonArray
            {
                Obj("Camera", tag: "MainCamera", components: new JsonArray
                {
                    Comp("Camera", new JsonObject
                    {
                        ["fieldOfView"] = 50f, ["nearClipPlane"] = 0.3f, ["farClipPlane"] = 150f, ["clearFlags"] = "SolidColor",
                        ["backgroundColor"] = C(new Color(0.08f, 0.09f, 0.13f, 1f)), ["depth"] = -1, ["cullingMask"] = ~(1 << Layer("UI")),
                    }),
                }),
                Obj("Revert", components: new JsonArray
                {
                    Comp("SphereCollider", new JsonObject { ["radius"] = 1f, ["isTrigger"] = true }),
                    Comp("ShootingCameraRevert"),
                }),
            });
    }

    /// <summary>
    /// Walls or pillars: each a textured block of its own material (the rig makes one see-through at a time)
    /// with a solid child on the wall layer and a trigger child on the camera-fade layer.
    /// </summary>
    private static JsonArray Blocks(IEnumerable<(string name, Vector3 center, Vector3 size)> blocks, string texture)
    {
        var list = new JsonArray();
        foreach ((string name, Vector3 center, Vector3 size) in blocks)
        {
            list.Add(Obj(name, position: center, scale: size,
                components: new JsonArray
                {
                    ModelMesh("block"),
                    Comp("MeshRenderer", new JsonObject { ["sharedMaterial"] = WallMaterial(texture, 0.5f) }),
                },
                children: new JsonArray
                {
                    Obj("Solid", layer: Layer("ShootingWall"), components: new JsonArray { Comp("BoxCollider") }),
                    Obj("Fade", layer: Layer("ShootingCameraFade"), components: new JsonArray { Comp("BoxCollider", new JsonObject { ["isTrigger"] = true }) }),
                }));
        }
        return list;
    }

    private static JsonArray Polygons()
    {
        var list = new JsonArray();
        foreach (Vector3[] poly in ArenaLayout.WalkablePolygons())
        {
            list.Add(new JsonObject { ["points"] = new JsonArray(poly.Select(p => (JsonNode)V(p)).ToArray()) });
        }
        return list;
    }

    /// <summary>The templates of the round's figures and bullets, by name.</summary>
    public static IEnumerable<(string name, JsonObject template)> Templates()
    {
        yield return ("Hero", Hero());
        yield return ("Follower", Follower());
        yield return ("Crawler", Monster("Crawler", "crawler", speed: 3.2f, radius: 0.6f, capsuleRadius: 0.55f, stopAt: 2f));
        yield return ("Brute", Monster("Brute", "brute", speed: 2.3f, radius: 0.75f, capsuleRadius: 0.7f, stopAt: 2.4f));
        yield return ("Bolt", Bullet("Bolt", "bolt", "straight", 0.3f, new Color(1f, 0.86f, 0.36f, 1f),
            new JsonObject { ["gravity"] = 0f, ["flyTimeDamp"] = 22f, ["sizeScale"] = 26f, ["tailTimePercent"] = 0.6f }));
        yield return ("Shell", Bullet("Shell", "shell", "ballistic", 0.35f, new Color(1f, 0.6f, 0.2f, 1f),
            new JsonObject { ["gravity"] = -8f, ["flyTimeDamp"] = 11f, ["sizeScale"] = 22f, ["tailTimePercent"] = 0.5f }));
        yield return ("Seeker", Bullet("Seeker", "seeker", "homing", 1f, null,
            new JsonObject { ["minSpeed"] = 9f, ["maxSpeed"] = 11f, ["rSpeed"] = 3.5f }));
    }

    // A rigid body kept on the floor's plane (no gravity, no falling, no tipping over), whose drag stands for the
    // floor's friction: a shove or a knock-back dies away instead of sliding on to the next wall.
    private static JsonObject FloorBody() => Comp("Rigidbody", new JsonObject
    {
        ["useGravity"] = false, ["constraints"] = (int)(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation), ["drag"] = 4f,
    });

    private static JsonObject ModelRenderer(JsonNode material) => Comp("MeshRenderer", new JsonObject { ["sharedMaterial"] = material });

    private static JsonObject ModelMesh(string model) => Comp("MeshFilter", new JsonObject { ["sharedMesh"] = Asset(ModelPath(model)) });

    private static JsonObject SelfRef(string component) => new() { ["ref"] = ".", ["component"] = component };

    /// <summary>The hero: a rigid body on the players' layer, its material list (0 normal, 2 the damage flash) and the hand that holds the gun.</summary>
    private static JsonObject Hero() => Obj("Hero", layer: Layer("ShootingPlayers"),
        components: new JsonArray
        {
            FloorBody(),
            Comp("CapsuleCollider", new JsonObject { ["center"] = V(new Vector3(0f, 0.95f, 0f)), ["height"] = 1.8f, ["radius"] = 0.4f }),
            Comp("Animator"),
            ModelMesh("hero"),
            ModelRenderer(Lit()),
            Comp("SkinnedMaterialList", new JsonObject { ["materials"] = new JsonArray(Lit(), Lit(), Lit()) }),
            Comp("HeroHuman", new JsonObject
            {
                ["animParmNames"] = new JsonArray("InputMagnitude", "Horizontal", "Vertical", "Fire", "Strafing", "Aiming", "Dead"),
                ["skinMatList"] = SelfRef("SkinnedMaterialList"),
                ["shaderParmNames"] = new JsonArray("_Color"),
                ["weaponPos"] = new JsonObject { ["ref"] = "Hand", ["component"] = "Transform" },
                ["damageEffectTime"] = 0.8f,
            }),
        },
        children: new JsonArray { Obj("Hand", position: new Vector3(0.38f, 1.1f, 0.95f)) });

    /// <summary>A follower: an agent on the players' layer that holds 2.2 units from its focus.</summary>
    private static JsonObject Follower() => Obj("Follower", layer: Layer("ShootingPlayers"),
        components: new JsonArray
        {
            Comp("NavMeshAgent", new JsonObject { ["speed"] = 4.5f, ["radius"] = 0.45f, ["acceleration"] = 16f, ["angularSpeed"] = 540f }),
            Comp("Animator"),
            ModelMesh("follower"),
            ModelRenderer(Lit()),
            Comp("AttendantBase", new JsonObject
            {
                ["anim"] = SelfRef("Animator"),
                ["animParmNames"] = new JsonArray("Run", "Dead", "Speed"),
                ["hasMinDistanceFollow"] = true,
                ["minDistanceFollow"] = 2.2f,
            }),
        });

    /// <summary>
    /// A monster kind: an agent of its own radius (so the monsters keep apart), a rigid body for the knock-back,
    /// a capsule that reaches up to where homing bullets fly, its material list (0 normal, 1 the death fade) and
    /// a stop distance from the hero (the scripts set their kind's attack range).
    /// </summary>
    private static JsonObject Monster(string name, string model, float speed, float radius, float capsuleRadius, float stopAt) =>
        Obj(name, layer: Layer("ShootingMonsters"),
            components: new JsonArray
            {
                Comp("NavMeshAgent", new JsonObject { ["speed"] = speed, ["radius"] = radius, ["acceleration"] = 14f, ["angularSpeed"] = 360f }),
                FloorBody(),
                Comp("CapsuleCollider", new JsonObject { ["center"] = V(new Vector3(0f, 1f, 0f)), ["height"] = 2f, ["radius"] = capsuleRadius }),
                Comp("Animator"),
                ModelMesh(model),
                ModelRenderer(Lit()),
                Comp("SkinnedMaterialList", new JsonObject { ["materials"] = new JsonArray(Lit(), Lit(3000)) }),
                Comp("MonsterBase", new JsonObject
                {
                    ["anim"] = SelfRef("Animator"),
                    ["animParmNames"] = new JsonArray("Run", "Dead", "Speed"),
                    ["skinMatList"] = SelfRef("SkinnedMaterialList"),
                    ["shaderParmNames"] = new JsonArray("_Color", "_Color"),
                    ["isDoLookAt"] = true,
                    ["hasMinDistanceFollow"] = true,
                    ["minDistanceFollow"] = stopAt,
                }),
            });

    /// <summary>
    /// A bullet kind on the player bullets' layer: a kinematic trigger of <paramref name="reach"/> and its glowing
    /// model; a ballistic kind (with <paramref name="tailColor"/>) gets the two-ribbon tail, the others are homing.
    /// </summary>
    private static JsonObject Bullet(string name, string model, string bulletType, float reach, Color? tailColor, JsonObject fields)
    {
        fields["bulletType"] = bulletType;
        var components = new JsonArray
        {
            Comp("Rigidbody", new JsonObject { ["isKinematic"] = true, ["useGravity"] = false }),
            Comp("SphereCollider", new JsonObject { ["radius"] = reach, ["isTrigger"] = true }),
            ModelMesh(model),
            ModelRenderer(new JsonObject { ["shader"] = BulletShader, ["color"] = C(Color.white) }),
        };
        var children = new JsonArray();
        if (tailColor is Color tail)
        {
            fields["tail"] = new JsonObject { ["ref"] = "Tail", ["component"] = "MeshFilter" };
            components.Add(Comp("BulletEntity", fields));
            children.Add(Obj("Tail", components: new JsonArray
            {
                Comp("MeshFilter"),
                Comp("MeshRenderer", new JsonObject { ["sharedMaterial"] = new JsonObject { ["shader"] = BulletShader, ["color"] = C(tail) } }),
            }));
        }
        else
        {
            components.Add(Comp("BulletTrack", fields));
        }
        return Obj(name, layer: Layer("ShootingPlayerBullets"), components: components, children: children);
    }

    /// <summary>A white material of the lit diffuse program (the models' vertices carry their colours); a render queue of 3000 draws it blended.</summary>
    private static JsonObject Lit(int renderQueue = 2000)
    {
        var m = new JsonObject { ["shader"] = DiffuseShader, ["color"] = C(Color.white) };
        if (renderQueue != 2000)
        {
            m["renderQueue"] = renderQueue;
        }
        return m;
    }

    private static JsonObject WallMaterial(string texture, float texScale, Color? tint = null) => new()
    {
        ["shader"] = WallShader,
        ["color"] = C(tint ?? Color.white),
        ["mainTexture"] = Asset(Folder + "/" + texture),
        ["floats"] = new JsonObject { ["_TexScale"] = texScale },
    };

    private static JsonObject Obj(string name, Vector3? position = null, Vector3? rotation = null, Vector3? scale = null, int? layer = null,
        string? tag = null, JsonArray? components = null, JsonArray? children = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag != null)
        {
            o["tag"] = tag;
        }
        if (layer != null)
        {
            o["layer"] = layer.Value;
        }
        if (position != null || rotation != null || scale != null)
        {
            var t = new JsonObject();
            if (position != null)
            {
                t["position"] = V(position.Value);
            }
            if (rotation != null)
            {
                t["rotation"] = V(rotation.Value);
            }
            if (scale != null)
            {
                t["scale"] = V(scale.Value);
            }
            o["transform"] = t;
        }
        if (components != null)
        {
            o["components"] = components;
        }
        if (children is { Count: > 0 })
        {
            o["children"] = children;
        }
        return o;
    }

    private static JsonObject Comp(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields != null)
        {
            c["fields"] = fields;
        }
        return c;
    }

    private static JsonObject Asset(string path) =>
        new() { ["asset"] = path.StartsWith(AssetResolver.BuiltinPrefix, StringComparison.Ordinal) ? path : "Assets/ResourcesData/" + path };

    private static float R(float v) => MathF.Round(v, 4);

    private static JsonArray V(Vector3 v) => new(R(v.x), R(v.y), R(v.z));

    private static JsonArray C(Color c) => new(R(c.r), R(c.g), R(c.b), R(c.a));
}
