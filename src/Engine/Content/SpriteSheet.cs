namespace Engine;

/// <summary>
/// The sprites cut from one image: rectangles in texture pixels (row 0 at the bottom), normalised
/// pivots and slicing borders. Stored in a bundle header beside its image, and in the content as a
/// sidecar file named like the image plus <see cref="SidecarSuffix"/>. An image without a sheet
/// gives one sprite covering the whole texture.
/// </summary>
[Serializable]
public sealed class SpriteSheet
{
    /// <summary>The sidecar file of an image: "icon.png" + ".sprites.json".</summary>
    public const string SidecarSuffix = ".sprites.json";

    public float pixelsPerUnit = 100f;

    public List<SpriteSheetEntry> sprites = new();

    /// <summary>The sheet in a sidecar text; null (logged) when the text is not a sheet.</summary>
    public static SpriteSheet? Parse(string? json, string source)
    {
        try
        {
            return JsonUtility.FromJson<SpriteSheet>(json);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"The sprite sheet \"{source}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The sprites of <paramref name="texture"/> this sheet describes (a whole-texture sprite without entries).</summary>
    public static Sprite[] CreateSprites(Texture2D texture, SpriteSheet? sheet)
    {
        float ppu = sheet != null && sheet.pixelsPerUnit > 0f ? sheet.pixelsPerUnit : 100f;
        if (sheet == null || sheet.sprites == null || sheet.sprites.Count == 0)
        {
            return new[] { Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), ppu) };
        }
        var result = new List<Sprite>(sheet.sprites.Count);
        foreach (SpriteSheetEntry entry in sheet.sprites)
        {
            if (entry == null)
            {
                continue;
            }
            float[] r = entry.rect ?? Array.Empty<float>();
            Rect rect = r.Length >= 4 ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.width, texture.height);
            float[] p = entry.pivot ?? Array.Empty<float>();
            Vector2 pivot = p.Length >= 2 ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            float[] b = entry.border ?? Array.Empty<float>();
            Vector4 border = b.Length >= 4 ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.zero;
            Sprite sprite = Sprite.Create(texture, rect, pivot, ppu, border);
            sprite.name = string.IsNullOrEmpty(entry.name) ? texture.name : entry.name;
            result.Add(sprite);
        }
        return result.ToArray();
    }
}

/// <summary>One sprite of a <see cref="SpriteSheet"/>.</summary>
[Serializable]
public sealed class SpriteSheetEntry
{
    public string name = "";

    /// <summary>x, y, width, height in texture pixels.</summary>
    public float[] rect = Array.Empty<float>();

    /// <summary>Normalised pivot x, y (0.5, 0.5 is the centre).</summary>
    public float[] pivot = { 0.5f, 0.5f };

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public float[] border = Array.Empty<float>();
}
