using Engine;

/// <summary>Bones a vertex follows in a bake (a baker setting; nothing at run time reads it).</summary>
public enum TravexQuality
{
    Bone1 = 0,
    Bone2 = 1,
    Bone4 = 2,
}

/// <summary>The lighting model a bake's material is made for (a baker setting; nothing at run time reads it).</summary>
public enum TravexShaderType
{
    Unlit = 0,
    StandardSpecular = 1,
    StandardMetallic = 2,
    Diffuse = 3,
    IceDiffuse = 4,
}

/// <summary>The baker's component on a figure to be baked; its settings only.</summary>
public class TravexSampler : Behaviour
{
    public TravexQuality quality = TravexQuality.Bone2;
    public TravexShaderType shaderType = TravexShaderType.Unlit;
}
