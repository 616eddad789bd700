using Engine;

/// <summary>Carried by an atlas template object: the atlas material and its description text.</summary>
public class TexturePackMaterial : Behaviour
{
    public Material? material;

    public string? textureJsonConfig;
}
