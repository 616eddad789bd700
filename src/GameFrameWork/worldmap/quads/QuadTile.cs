/*
 * Draws one ground diamond by writing a four-vertex mesh from a named atlas frame. ReInit is the
 * full rebuild: InitTexturePackMaterial, which subclasses override, supplies the material and
 * description text, the table shared by all quads supplies the parsed atlas, and UpdateMesh writes
 * the geometry. Once ReInit has set TextureConfig, UpdateMesh alone is enough after a change of
 * TileResName or ShowMask.
 */
using Engine;

/// <summary>
/// A diamond ground tile two units wide and one tall showing one atlas frame, its texture
/// coordinates at the midpoints of the frame's edges. Vertex order: 0 top, 1 left, 2 right, 3 bottom.
/// </summary>
public class QuadTile : WorldMapBaseQuad
{
    private static readonly Color Plain = new(1, 1, 1, 1);
    private static readonly Color Masked = new(0.75f, 0.75f, 0.75f, 1);

    public GameObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public string? TileResName;
    public bool ShowMask;
    public TexturePackConfig? TextureConfig;
    public Material? mat;
    internal string? spriteConfig = "";

    public void ReInit()
    {
        if (TexturePackPrefab == null)
        {
            return;
        }
        // Dropped before the material step, so that if it fails UpdateMesh finds no configuration
        // and leaves the mesh alone.
        TextureConfig = null;
        if (!InitTexturePackMaterial() || mat == null)
        {
            return;
        }
        // Keyed by material name: the first text parsed under a name serves every later tile whose
        // material has that name.
        TextureConfig = LookupConfig(configTable, mat.name, spriteConfig);
        // Must precede UpdateMesh, which writes no mesh when the object has no MeshFilter.
        MeshComponents(gameObject);
        UpdateMesh();
    }

    /// <summary>Takes the atlas material and description from the template; false (logged) when it has none.</summary>
    public virtual bool InitTexturePackMaterial()
    {
        TexturePackMaterial? pack = TemplateMaterial(TexturePackPrefab, nameof(QuadTile));
        if (pack == null)
        {
            return false;
        }
        mat = pack.material;
        spriteConfig = pack.textureJsonConfig;
        return true;
    }

    public void UpdateMesh()
    {
        Frame? f = TextureConfig?.GetFrameInfoByName(TileResName);
        if (f == null)
        {
            return;
        }
        float W = TextureConfig!.TextureWidth, H = TextureConfig.TextureHeight;
        var vertices = new[] { new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, -0.5f, 0) };
        var uv = new Vector2[4];
        if (!f.rotated)
        {
            // Pixel y runs down from the atlas top and texture v runs up, hence H - y. A 256x128
            // frame at (0, 0) in a 1024x1024 atlas gives top (0.125, 1), left (0, 0.9375), right
            // (0.25, 0.9375) and bottom (0.125, 0.875).
            uv[0] = new Vector2((f.x + f.w / 2f) / W, (H - f.y) / H);
            uv[1] = new Vector2(f.x / W, (H - f.y - f.h / 2f) / H);
            uv[2] = new Vector2((f.x + f.w) / W, uv[1].y);
            uv[3] = new Vector2(uv[0].x, (H - f.y - f.h) / H);
        }
        else
        {
            // A rotated frame lies a quarter turn round in the atlas, h pixels across and w down,
            // so the tile's top comes from the middle of its right edge and the tile's left from
            // the middle of its top edge.
            uv[0] = new Vector2((f.x + f.h) / W, (H - f.y - f.w / 2f) / H);
            uv[1] = new Vector2((f.x + f.h / 2f) / W, (H - f.y) / H);
            uv[2] = new Vector2(uv[1].x, (H - f.y - f.w) / H);
            uv[3] = new Vector2(f.x / W, uv[0].y);
        }
        Color c = ShowMask ? Masked : Plain;
        var colors = new[] { c, c, c, c };
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.sharedMaterial = mat;
        }
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            return;
        }
        Mesh mesh = filter.sharedMesh ?? new Mesh();
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.colors = colors;
        mesh.triangles = QuadTriangles.Indices;
        filter.sharedMesh = mesh;
    }

    public void Clear()
    {
        if (gameObject != null)
        {
            GetComponent<MeshFilter>()?.sharedMesh?.Clear();
            // Without a template ReInit returns at once, so a new one must be set before the next
            // rebuild; mat and TextureConfig are kept.
            TexturePackPrefab = null;
        }
    }
}
