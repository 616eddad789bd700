namespace Engine;

/// <summary>A rectangle of a texture drawn as a quad, with a pivot and a size in world units.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top borders in pixels (for sliced drawing).</summary>
    public Vector4 border { get; }

    /// <summary>The sprite's box in its own space (world units, pivot at the origin).</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 size = new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
            Vector2 offset = new(-pivot.x / pixelsPerUnit, -pivot.y / pixelsPerUnit);
            return new Bounds(new Vector3(offset.x + size.x / 2f, offset.y + size.y / 2f, 0f), new Vector3(size.x, size.y, 0f));
        }
    }

    /// <summary>Texture coordinates of the four corners: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] uv
    {
        get
        {
            float u0 = rect.x / texture.width, v0 = rect.y / texture.height;
            float u1 = rect.xMax / texture.width, v1 = rect.yMax / texture.height;
            return new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        }
    }

    /// <summary>A sprite of a texture rectangle; <paramref name="pivot"/> is normalised (0.5, 0.5 is the centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentException("pixelsPerUnit must be above 0.", nameof(pixelsPerUnit));
        }
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }
}
