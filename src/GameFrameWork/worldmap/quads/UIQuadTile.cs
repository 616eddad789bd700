using Engine;

/// <summary>A ground tile on a UI layer: it draws with a private copy of the atlas material.</summary>
public class UIQuadTile : QuadTile
{
    private Material? _copiedFrom;

    public override bool InitTexturePackMaterial() =>
        UIMaterialCopy.Take(TexturePackPrefab, ref mat, ref _copiedFrom, ref spriteConfig, nameof(UIQuadTile));
}
