using Engine;

/// <summary>
/// The private atlas material of the UI quads: a copy of the template's material under its name (so
/// the description table still finds the atlas), made once and refreshed in place on later calls.
/// </summary>
internal static class UIMaterialCopy
{
    public static bool Take(GameObject? template, ref Material? mat, ref Material? copiedFrom, ref string? spriteConfig, string owner)
    {
        TexturePackMaterial? pack = WorldMapBaseQuad.TemplateMaterial(template, owner);
        if (pack == null)
        {
            return false;
        }
        Material source = pack.material!;
        if (mat == null || !ReferenceEquals(copiedFrom, source) || !ReferenceEquals(mat.shader, source.shader))
        {
            mat = new Material(source.shader);
            copiedFrom = source;
        }
        mat.CopyPropertiesFromMaterial(source);
        mat.name = source.name;
        spriteConfig = pack.textureJsonConfig;
        return true;
    }
}
