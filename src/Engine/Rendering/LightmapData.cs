namespace Engine;

/// <summary>The baked maps of one lightmap index: the colour map and the direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;

    public Texture2D? lightmapDir;
}
