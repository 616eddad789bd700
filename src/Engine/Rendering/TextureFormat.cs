namespace Engine;

/// <summary>
/// Pixel layouts a texture may be made with. <see cref="Alpha8"/> keeps one byte a pixel, read as white
/// with that alpha; the other 8-bit layouts are kept as 8-bit RGBA; the float
/// layouts (<see cref="RGBAHalf"/>, 16-bit floats, and <see cref="RGBAFloat"/>, 32-bit floats, four
/// channels each) keep their raw bytes and reach programs unchanged.
/// </summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGBAHalf = 17,
    RGBAFloat = 20,
}
