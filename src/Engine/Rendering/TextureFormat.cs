namespace Engine;

/// <summary>Pixel layouts a texture may be made with (the engine keeps every texture as 8-bit RGBA).</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
