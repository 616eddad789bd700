namespace Engine;

/// <summary>The scene's baked lighting: lightmaps by index (renderers pick theirs with <see cref="Renderer.lightmapIndex"/>) and light probes.</summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = Array.Empty<LightmapData>();

    /// <summary>Counts changes of the lightmaps, so that drawing knows when to look again.</summary>
    public static int version { get; private set; }

    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set
        {
            _lightmaps = (LightmapData[])(value ?? Array.Empty<LightmapData>()).Clone();
            version++;
        }
    }

    /// <summary>The scene's light probes (renderers that blend them are lit by them).</summary>
    public static LightProbes? lightProbes
    {
        get => _lightProbes;
        set
        {
            _lightProbes = value;
            SceneChangeCount.Note();
        }
    }

    private static LightProbes? _lightProbes;

    /// <summary>The colour map of a lightmap index, or null.</summary>
    public static Texture2D? ColorMap(int index) =>
        index >= 0 && index < _lightmaps.Length ? _lightmaps[index]?.lightmapColor : null;

    internal static void Reset()
    {
        _lightmaps = Array.Empty<LightmapData>();
        lightProbes = null;
        version++;
    }
}
