using Engine;

namespace Game.Gallery;

/// <summary>
/// Baked soldiers and villagers of the content builder's models walking left to right over a green
/// ground (one world unit a pixel): each figure is a <see cref="DynamicBakeMesh"/> playing "walk" on the
/// worker thread, moved by a <see cref="CityNpcMoveTaskList"/> without actions.
/// </summary>
public sealed class GalleryCityFigures : Behaviour
{
    /// <summary>Walking speed in pixels a second.</summary>
    public const float Speed = 160f;

    public override void Awake()
    {
        GalleryStage.PixelCamera("Camera", new Color(0.25f, 0.45f, 0.25f, 1f));
        gameObject.AddComponent<Driver>();
        var material = new Material(Shader.UnlitTextureName);
        string[] models = { "soldier", "villager", "soldier" };
        for (int i = 0; i < models.Length; i++)
        {
            float y = 150f - i * 180f;
            byte[] glb = File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "Models", models[i] + ".glb"));
            Walker(models[i], glb, material, new Vector3(-560f, y - 80f, 0f), new Vector3(560f, y - 80f, 0f));
        }
    }

    /// <summary>One figure of a model's .glb bytes on a straight path, facing along it.</summary>
    public static DynamicBakeMesh Walker(string model, byte[] glb, Material material, Vector3 from, Vector3 to)
    {
        var npc = new GameObject("npc_" + model);
        npc.SetActive(false);
        GameObject fig = GltfModel.Load(glb, model, material);
        fig.SetActive(false);
        fig.transform.SetParent(npc.transform, false);
        // Baking keeps the skeleton's scale in the meshes; the size goes on the mesh's own object.
        fig.GetComponentInChildren<SkinnedMeshRenderer>(true)!.transform.localScale = new Vector3(90f, 90f, 90f);
        var baker = fig.AddComponent<DynamicBakeMesh>();
        baker.curAnimationName = model;
        var walk = npc.AddComponent<CityNpcMoveTaskList>();
        // The walk turns the animator's object to each segment's facing.
        walk.m_Animator = fig.AddComponent<Animator>();
        walk.m_MyItemList = new[] { Leg(from, to) };
        fig.transform.rotation = walk.m_MyItemList[0].rotation;
        npc.SetActive(true);
        fig.SetActive(true);
        baker.ChangeMotion("walk", true);
        walk.Play();
        return baker;
    }

    /// <summary>A walk segment at <see cref="Speed"/>, facing from its start to its end (the models face +z).</summary>
    public static MoveTaskItem Leg(Vector3 from, Vector3 to) =>
        new() { fromPos = from, toPos = to, speed = Speed, rotation = Quaternion.LookRotation(to - from) };

    /// <summary>Runs the central per-frame loop that the game's start-up runs.</summary>
    private sealed class Driver : Behaviour
    {
        public override void Update() => ThreadMonoBehavior.StaticUpdate();
    }
}
