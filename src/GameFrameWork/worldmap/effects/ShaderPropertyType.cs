/// <summary>The kind of an animated shader property.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Float = 1,
}
