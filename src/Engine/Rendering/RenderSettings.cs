namespace Engine;

/// <summary>Scene-wide lighting values: the ambient light colour (the global "_AmbientColor" that lit programs read).</summary>
public static class RenderSettings
{
    public const string AmbientColorName = "_AmbientColor";

    public static Color ambientLight
    {
        get => Shader.GetGlobalColor(AmbientColorName);
        set => Shader.SetGlobalColor(AmbientColorName, value);
    }
}
