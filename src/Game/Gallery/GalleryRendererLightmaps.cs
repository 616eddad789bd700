using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// Renderers lit by the scene's lighting set, each picking its own part of it: two white quads of one
/// unlit-with-lightmap material take lightmap 0 (red) and lightmap 1 (a green | yellow map of which the
/// quad's scale-offset shows only the yellow right half), given by <see cref="MeshLightmapSetting"/>;
/// a white diffuse quad on the right is lit by the light probe that the set rebuilds from its ambient
/// colour and a directional light shining from the camera.
/// </summary>
public sealed class GalleryRendererLightmaps : Behaviour
{
    public static readonly Color LightmapRed = new(0.9f, 0.1f, 0.1f, 1f);
    public static readonly Color LightmapGreen = new(0.1f, 0.8f, 0.1f, 1f);
    public static readonly Color LightmapYellow = new(0.9f, 0.8f, 0.1f, 1f);
    public static readonly Color Ambient = new(0.1f, 0.1f, 0.2f, 1f);
    public static readonly Color LightColor = new(0.2f, 0.35f, 0.55f, 1f);

    public override void Awake()
    {
        EffectPrograms.Ensure();
        GalleryStage.PixelCamera("Camera", Color.black);
        var unlit = new Material(EffectPrograms.UnlitLightmapName) { color = Color.white };
        Mesh quad = QuadWithLightmapUv();
        Lightmapped("Red", new Vector2(-400, 0), unlit, quad, 0, new Vector4(1, 1, 0, 0));
        Lightmapped("Yellow", new Vector2(0, 0), unlit, quad, 1, new Vector4(0.5f, 1, 0.5f, 0));
        MeshRenderer lit = GalleryStage.Quad("ProbeLit", new Vector2(400, 0), new Vector2(300, 300), new Material(EffectPrograms.DiffuseName) { color = Color.white });
        LightmapSettings.lightProbes = new LightProbes(new[] { lit.transform.position });

        var lightGo = new GameObject("Sun");
        lightGo.transform.rotation = Quaternion.LookRotation(Vector3.forward);
        Light sun = lightGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = LightColor;
        var go = new GameObject("Lighting");
        go.SetActive(false);
        var handler = go.AddComponent<LightMapHandler>();
        handler.srcLightMapDatas = new DictionaryKStringVDictionaryKStringVTexture2D
        {
            ["day"] = new DictionaryKStringVTexture2D { ["light_0"] = Map(LightmapRed), ["light_1"] = Map(LightmapGreen, LightmapYellow) },
        };
        handler.srcEnvironmentColor = new DictionaryKStringVColor { ["day"] = Ambient };
        handler.srcBakeLightList = new DictionaryKStringVDictionaryKStringVLight { ["day"] = new DictionaryKStringVLight { ["sun"] = sun } };
        go.SetActive(true);
        handler.ChangeLightMap("day");
    }

    private static void Lightmapped(string name, Vector2 center, Material material, Mesh mesh, int index, Vector4 scaleOffset)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = new Vector3(center.x, center.y, 0f);
        go.transform.localScale = new Vector3(300f, 300f, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        MeshLightmapSetting setting = go.AddComponent<MeshLightmapSetting>();
        setting.lightmapIndex = index;
        setting.lightmapScaleOffset = scaleOffset;
        go.SetActive(true);
    }

    /// <summary>The unit quad with its uv as lightmap uv too.</summary>
    private static Mesh QuadWithLightmapUv()
    {
        Mesh src = Mesh.GetPrimitive(PrimitiveType.Quad);
        var m = new Mesh { name = "LightmappedQuad", vertices = src.vertices, uv = src.uv, normals = src.normals };
        m.uv2 = src.uv;
        m.triangles = src.triangles;
        return m;
    }

    /// <summary>A lightmap of one texel per colour, side by side, drawn without blending between them.</summary>
    private static Texture2D Map(params Color[] texels)
    {
        var t = new Texture2D(texels.Length, 1) { filterMode = FilterMode.Point };
        t.SetPixels(texels);
        t.Apply();
        return t;
    }
}
