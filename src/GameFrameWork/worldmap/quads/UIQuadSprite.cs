using Engine;

/// <summary>A quad sprite on a UI layer: it draws with a private copy of the atlas material.</summary>
public class UIQuadSprite : QuadSprite
{
    private Material? _copiedFrom;

    public override bool InitTexturePackMaterial()
    {
        if (!UIMaterialCopy.Take(TexturePackPrefab, ref mat, ref _copiedFrom, ref spriteConfig, nameof(UIQuadSprite)))
        {
            return false;
        }
        if (mr != null)
        {
            mr.sharedMaterial = mat;
        }
        return true;
    }
}
