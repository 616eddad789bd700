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
            Walker(models[i], material, new Vector3(-560f, y - 80f, 0f), new Vector3(560f, y - 80f, 0f));
        }
    }

    /// <summary>One figure on a straight path, facing along it.</summary>
    public static DynamicBakeMesh Walker(string model, Material material, Vector3 from, Vector3 to)
    {
        byte[] glb = File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "Models", model + ".glb"));
        var npc = new GameObject("npc_" + model);
        npc.SetActive(false);
        GameObject fig = GltfModel.Load(glb, model, material);
        fig.SetActive(false);
        fig.transform.SetParent(npc.transform, false);
        // Baking keeps the skeleton's scale in the meshes; the size goes on the mesh's own object.
        fig.GetComponentInChildren<SkinnedMeshRenderer>(true)!.transform.localScale = new Vector3(90f, 90f, 90f);
        fig.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        var baker = fig.AddComponent<DynamicBakeMesh>();
        baker.curAnimationName = model;
        var walk = npc.AddComponent<CityNpcMoveTaskList>();
        walk.m_MyItemList = new[] { new MoveTaskItem { fromPos = from, toPos = to, speed = Speed } };
        npc.SetActive(true);
        fig.SetActive(true);
        baker.ChangeMotion("walk", true);
        walk.Play();
        return baker;
    }

    /// <summary>Runs the central per-frame loop that the game's start-up runs.</summary>
    private sealed class Driver : Behaviour
    {
        public override void Update() => ThreadMonoBehavior.StaticUpdate();
    }
}
