using Engine;

/// <summary>Editor-only settings of a quad image; nothing reads them at run time.</summary>
public class QuadImageScript : Behaviour
{
    public Material? Mat;

    public string? SpriteSetting;

    public string SpriteName = "";

    public int PixelsPreUnit = 128;
}
