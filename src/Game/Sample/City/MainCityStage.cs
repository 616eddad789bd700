using System.Globalization;
using System.Text;
using Engine;
using Game.Gallery;
using GameFrameWork;

namespace Game.Sample.City;

/// <summary>
/// The sample game's main city: a ground lit by the city's lighting set (a <see cref="LightMapHandler"/>
/// switched to <see cref="lightingKey"/>) and baked figures of the content builder's models (loaded from
/// the game's bundles through the asset manager) walking their paths to and fro, each a <see cref="CityNpcMoveTaskList"/> of two segments. Every
/// <see cref="logEveryFrames"/> frames and at the application's end the figures' positions are logged,
/// so a run shows them walking.
/// </summary>
public sealed class MainCityStage : Behaviour
{
    public static readonly Color Day = new(1f, 0.95f, 0.85f, 1f);
    public static readonly Color Night = new(0.35f, 0.4f, 0.7f, 1f);

    /// <summary>The lighting key the city starts in ("day" or "night").</summary>
    public string lightingKey = "day";

    /// <summary>Frames between two position logs; 0 logs nothing.</summary>
    public int logEveryFrames = 30;

    private readonly List<Transform> _figures = new();
    private int _frames;

    public override void Awake()
    {
        EffectPrograms.Ensure();
        var ground = new Material(EffectPrograms.DiffuseName) { color = new Color(0.42f, 0.62f, 0.32f, 1f) };
        Quad("Ground", new Vector2(0f, 0f), new Vector2(1280f, 720f), ground, 1f);
        var road = new Material(EffectPrograms.DiffuseName) { color = new Color(0.7f, 0.6f, 0.45f, 1f) };
        var figures = new Material(Shader.UnlitTextureName);
        (string model, float y, float from, float to)[] walkers =
        {
            ("soldier", 150f, -520f, 520f),
            ("villager", -30f, 480f, -480f),
            ("soldier", -210f, -440f, 440f),
        };
        foreach ((string model, float y, float from, float to) in walkers)
        {
            Quad("Road", new Vector2(0f, y - 80f), new Vector2(1200f, 40f), road, 0.5f);
            var a = new Vector3(from, y - 80f, 0f);
            var b = new Vector3(to, y - 80f, 0f);
            byte[]? glb = (AssetManager.LoadAssetSync(ModelPath(model)) as TextAsset)?.bytes;
            if (glb == null)
            {
                LogManager.instance.LogError("[MainCity] the figure model " + ModelPath(model) + " could not be loaded; that figure is left out");
                continue;
            }
            DynamicBakeMesh baker = GalleryCityFigures.Walker(model, glb, figures, a, b);
            CityNpcMoveTaskList walk = baker.GetComponentInParent<CityNpcMoveTaskList>()!;
            walk.m_MyItemList = new[] { walk.m_MyItemList[0], GalleryCityFigures.Leg(b, a) };
            _figures.Add(walk.transform);
        }
        GalleryLightingSet.Lighting(Day, Night, lightingKey);
        Debug.Log("[MainCity] loaded: " + _figures.Count.ToString(CultureInfo.InvariantCulture) + " figures walking, lighting " + lightingKey);
    }

    /// <summary>A figure model's path in the game's bundles (below "Assets/ResourcesData").</summary>
    public static string ModelPath(string model) => "Models/" + model + ".glb";

    public override void Update()
    {
        if (logEveryFrames > 0 && _frames++ % logEveryFrames == 0)
        {
            LogPositions();
        }
    }

    /// <summary>The positions of the last frame drawn (the one a closing screenshot shows).</summary>
    public override void OnApplicationQuit() => LogPositions();

    private void LogPositions()
    {
        var line = new StringBuilder("[MainCity] figures at");
        foreach (Transform t in _figures)
        {
            line.Append(' ').Append(t.position.x.ToString("F1", CultureInfo.InvariantCulture));
        }
        Debug.Log(line.ToString());
    }

    private static void Quad(string name, Vector2 center, Vector2 size, Material material, float z)
    {
        MeshRenderer r = GalleryStage.Quad(name, center, size, material);
        r.transform.position = new Vector3(center.x, center.y, z);
    }
}
