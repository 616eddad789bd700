using System.Globalization;
using Engine;

namespace Game.Gallery;

/// <summary>
/// A flip-book quad on the sample world map: a texture of 4 × 4 tiles in distinct colours (made here
/// by code) stepped by <see cref="QuadUVAnimation"/> at <see cref="fps"/> tiles a second. At frame
/// <see cref="awayFrame"/> the quad moves out of the view, at frame <see cref="backFrame"/> back to
/// world <see cref="Place"/>; both moves are logged. Tile n (row n / 4 from the
/// top, column n % 4) has the colour <see cref="TileColour"/>.
/// </summary>
public sealed class GalleryFlipBook : Behaviour
{
    public const int Columns = 4;
    public const int TileCount = 16;
    public const int TilePixels = 16;

    /// <summary>Where the quad stands (world units; a unit is 60 window pixels on the sample map).</summary>
    public static readonly Vector2 Place = new(22, -23);

    public int fps = 3;
    public int awayFrame;
    public int backFrame;

    private QuadUVAnimation? _animation;

    /// <summary>Frames run so far.</summary>
    public int frame { get; private set; }

    /// <summary>The colour of tile n: red and green levels by column and row, blue full.</summary>
    public static Color32 TileColour(int n) => new((byte)(40 + 60 * (n % Columns)), (byte)(40 + 60 * (n / Columns)), 230, 255);

    public override void Awake()
    {
        var go = new GameObject("FlipBook");
        go.SetActive(false);
        go.transform.position = new Vector3(Place.x, Place.y, -1f);
        GameObject primitive = GameObject.CreatePrimitive(PrimitiveType.Quad);
        Mesh standard = primitive.GetComponent<MeshFilter>()!.sharedMesh!;
        // Its own copy of the standard quad: the animation rewrites the texture coordinates.
        var mesh = new Mesh { name = "FlipBookQuad", vertices = standard.vertices, uv = standard.uv, triangles = standard.triangles };
        Destroy(primitive);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitTextureName) { mainTexture = Tiles(), renderQueue = 3300 };
        _animation = go.AddComponent<QuadUVAnimation>();
        _animation.TileWidth = TilePixels;
        _animation.TileHeight = TilePixels;
        _animation.Cols = Columns;
        _animation.TileCount = TileCount;
        _animation.Fps = fps;
        go.transform.SetParent(transform, true);
        go.SetActive(true);
    }

    public override void Update()
    {
        frame++;
        if (_animation == null || (frame != awayFrame && frame != backFrame))
        {
            return;
        }
        bool away = frame == awayFrame;
        _animation.transform.position = new Vector3(Place.x + (away ? 100f : 0f), Place.y, -1f);
        Engine.Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"[FlipBook] frame {frame}: {(away ? "moved out of view" : "back in view")}"));
    }

    private static Texture2D Tiles()
    {
        const int size = Columns * TilePixels;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Rows of the texture count from the bottom; tile rows from the top.
                int row = (size - 1 - y) / TilePixels, column = x / TilePixels;
                pixels[y * size + x] = TileColour(row * Columns + column);
            }
        }
        var tex = new Texture2D(size, size) { name = "GalleryFlipBook", filterMode = FilterMode.Point };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
