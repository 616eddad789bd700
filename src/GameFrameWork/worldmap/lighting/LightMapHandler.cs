using System.Globalization;
using Engine;
using GameFrameWork;

/// <summary>
/// Holds, per lighting key (day, night ...), the baked lightmaps, a post-processing profile, an ambient
/// colour and a list of lights; <see cref="ChangeLightMap"/> switches the scene to one key at once and
/// rebuilds the light probes from the key's lights. Lightmap textures are named kind + "_" + index
/// ("light_0", "dir_0"); a name that does not read that way is logged and skipped.
/// </summary>
public class LightMapHandler : Behaviour
{
    public DictionaryKStringVDictionaryKStringVTexture2D? srcLightMapDatas = new();
    public DictionaryKStringVPostProcessProfile? srcPostProcessVolume = new();
    public DictionaryKStringVColor? srcEnvironmentColor = new();
    public DictionaryKStringVDictionaryKStringVLight? srcBakeLightList = new();
    public PostProcessVolume? postProcessVolume;

    internal readonly Dictionary<string, LightmapData[]> _initLightmapDatas = new();

    public override void Awake() => InitLightmapDatas();

    /// <summary>Builds the lightmap records of every key from the texture names.</summary>
    internal void InitLightmapDatas()
    {
        _initLightmapDatas.Clear();
        if (srcLightMapDatas == null)
        {
            return;
        }
        foreach ((string key, DictionaryKStringVTexture2D textures) in srcLightMapDatas)
        {
            var records = new List<LightmapData>();
            if (textures != null)
            {
                foreach ((string name, Texture2D texture) in textures)
                {
                    AddRecord(records, key, name, texture);
                }
            }
            _initLightmapDatas[key] = records.ToArray();
        }
    }

    private static void AddRecord(List<LightmapData> records, string key, string name, Texture2D texture)
    {
        string[] parts = (name ?? "").Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            LogManager.instance.LogError($"LightMapHandler: the lightmap texture \"{name}\" of \"{key}\" is not named kind_index; skipped.");
            return;
        }
        while (records.Count <= index)
        {
            records.Add(new LightmapData());
        }
        switch (parts[0])
        {
            case "dir":
                records[index].lightmapDir = texture;
                break;
            case "light":
                records[index].lightmapColor = texture;
                break;
        }
    }

    /// <summary>Switches lightmaps, profile, ambient colour and light probes to <paramref name="key"/>; parts the key lacks stay.</summary>
    public void ChangeLightMap(string key)
    {
        if (_initLightmapDatas.TryGetValue(key, out LightmapData[]? records))
        {
            LightmapSettings.lightmaps = records;
        }
        ChangePostProcess(key);
        Color ambient = default;
        bool hasAmbient = srcEnvironmentColor != null && srcEnvironmentColor.TryGetValue(key, out ambient);
        if (hasAmbient)
        {
            RenderSettings.ambientLight = ambient;
        }
        if (srcBakeLightList != null && srcBakeLightList.TryGetValue(key, out DictionaryKStringVLight? lights) && hasAmbient)
        {
            RebuildProbes(lights, ambient);
        }
    }

    /// <summary>Gives the volume the key's profile, when there is one.</summary>
    public void ChangePostProcess(string key)
    {
        if (srcPostProcessVolume != null && srcPostProcessVolume.TryGetValue(key, out PostProcessProfile? profile) && postProcessVolume != null)
        {
            postProcessVolume.sharedProfile = profile;
        }
    }

    /// <summary>Recomputes every probe from the ambient colour and the lights, in table order.</summary>
    internal static void RebuildProbes(IEnumerable<KeyValuePair<string, Light>>? lights, Color ambient)
    {
        LightProbes? probes = LightmapSettings.lightProbes;
        if (probes == null)
        {
            return;
        }
        SphericalHarmonicsL2[] sets = probes.bakedProbes;
        Vector3[] positions = probes.positions;
        for (int i = 0; i < sets.Length; i++)
        {
            sets[i].Clear();
            sets[i].AddAmbientLight(ambient);
        }
        foreach ((string _, Light light) in lights ?? Enumerable.Empty<KeyValuePair<string, Light>>())
        {
            if (light == null)
            {
                continue;
            }
            for (int i = 0; i < sets.Length; i++)
            {
                AddLight(ref sets[i], positions[i], light);
            }
        }
        probes.bakedProbes = sets;
    }

    private static void AddLight(ref SphericalHarmonicsL2 sh, Vector3 probe, Light light)
    {
        switch (light.type)
        {
            case LightType.Directional:
                sh.AddDirectionalLight(-light.transform.forward, light.color, light.intensity);
                break;
            case LightType.Point:
            {
                // A light without reach lights nothing (and would divide by zero).
                if (!(light.range > 0f))
                {
                    return;
                }
                Vector3 toLight = light.transform.position - probe;
                float d = toLight.magnitude;
                float falloff = 1f / (1f + 25f * d * d / (light.range * light.range));
                sh.AddDirectionalLight(toLight.normalized, light.color, light.intensity * falloff);
                break;
            }
        }
    }
}
