namespace Engine;

/// <summary>Draws a <see cref="Sprite"/> as a quad in the object's xy plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _defaultMaterial;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;
    private Mesh? _quad;

    /// <summary>The block a frame draws this sprite with (its texture over the renderer's own block).</summary>
    internal MaterialPropertyBlock drawBlock { get; } = new();
    private int _quadKey;

    public SpriteRenderer()
    {
        sharedMaterial = defaultMaterial;
    }

    /// <summary>The shared material sprites draw with unless given another.</summary>
    public static Material defaultMaterial => _defaultMaterial ??= new Material(Shader.Find(Shader.SpriteDefaultName)) { name = "Sprites-Default" };

    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public bool flipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool flipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    public override Bounds localBounds => _sprite?.bounds ?? default;

    /// <summary>The quad drawn for the current sprite, colour and flips (rebuilt when they change).</summary>
    internal Mesh? BuildQuad()
    {
        if (_sprite == null || _sprite.isDestroyed)
        {
            return null;
        }
        int key = HashCode.Combine(_sprite.GetInstanceID(), _color, _flipX, _flipY, _sprite.rect);
        if (_quad != null && key == _quadKey)
        {
            return _quad;
        }
        Bounds b = _sprite.bounds;
        Vector3 min = b.min, max = b.max;
        Vector2[] uv = _sprite.uv;
        if (_flipX)
        {
            (uv[0], uv[3]) = (uv[3], uv[0]);
            (uv[1], uv[2]) = (uv[2], uv[1]);
        }
        if (_flipY)
        {
            (uv[0], uv[1]) = (uv[1], uv[0]);
            (uv[2], uv[3]) = (uv[3], uv[2]);
        }
        _quad ??= new Mesh { name = "SpriteQuad" };
        _quad.Clear();
        _quad.vertices = new[] { new Vector3(min.x, min.y, 0), new Vector3(min.x, max.y, 0), new Vector3(max.x, max.y, 0), new Vector3(max.x, min.y, 0) };
        _quad.uv = uv;
        _quad.colors = new[] { _color, _color, _color, _color };
        _quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        _quadKey = key;
        return _quad;
    }
}
