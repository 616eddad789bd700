using System.Collections;
using Engine;

/// <summary>
/// A small animated effect quad (birds and the like) with a vertex colour, keeping its own table of
/// atlas descriptions. Stepped by <see cref="WorldMapUpdateManager"/> without a visibility test.
/// </summary>
public class BirdEffectQuadSprite : WorldMapBaseQuad
{
    private static Hashtable _configTable = new();

    public GameObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public bool IsCenterSourceOrigin;
    public string[]? SpriteNames;
    public int FPS = 10;
    public bool IsLoop = true;
    public Color color = new(1, 1, 1, 1);
    public bool IsResve;
    public Material? mat;
    internal TexturePackConfig? TextureConfig;
    internal string? spriteConfig = "";
    internal bool isAnimation;
    internal float waitTime;
    internal float frameTime = 0.1f;
    internal int frameIndex;
    internal string? currFrameName;
    internal Vector3[] vList = new Vector3[4];
    internal Vector2[] uvList = new Vector2[4];
    internal Color[] cList = new Color[4];
    internal int[] triList = QuadTriangles.Create();
    internal MeshFilter? mf;
    internal MeshRenderer? mr;

    /// <summary>The effect quads' own material name -> <see cref="TexturePackConfig"/> table.</summary>
    public static new Hashtable configTable
    {
        get => _configTable;
        set => _configTable = value ?? new Hashtable();
    }

    public void ReInit()
    {
        if (TexturePackPrefab == null || SpriteNames == null || SpriteNames.Length == 0)
        {
            return;
        }
        isAnimation = SpriteNames.Length > 1;
        waitTime = 0;
        frameIndex = 0;
        currFrameName = SpriteNames[0];
        TextureConfig = null;
        frameTime = 1f / FPS;
        (mf, mr) = MeshComponents(gameObject);
        Mesh mesh = mf.sharedMesh!;
        for (int i = 0; i < 4; i++)
        {
            cList[i] = color;
        }
        // Vertices before the triangles that index them.
        mesh.vertices = vList;
        mesh.triangles = triList;
        mesh.colors = cList;
        mesh.uv = uvList;
        if (!InitTexturePackMaterial() || mat == null)
        {
            return;
        }
        TextureConfig = LookupConfig(_configTable, mat.name, spriteConfig);
        UpdateMesh();
        if (isAnimation)
        {
            WorldMapUpdateManager.AddItem(this);
        }
        else
        {
            WorldMapUpdateManager.RemoveItem(this);
        }
    }

    /// <summary>Takes the atlas material and description from the template; false (logged) when it has none.</summary>
    public virtual bool InitTexturePackMaterial()
    {
        TexturePackMaterial? pack = TemplateMaterial(TexturePackPrefab, nameof(BirdEffectQuadSprite));
        if (pack == null)
        {
            return false;
        }
        mat = pack.material;
        spriteConfig = pack.textureJsonConfig;
        if (mr != null)
        {
            mr.sharedMaterial = mat;
        }
        return true;
    }

    private void UpdateMesh()
    {
        Frame? f = TextureConfig?.GetFrameInfoByName(currFrameName);
        if (f == null)
        {
            return;
        }
        FrameUvs(f, TextureConfig!.TextureWidth, TextureConfig.TextureHeight, uvList);
        if (IsCenterSourceOrigin)
        {
            SourceOrigin = new Vector2(f.source_w / 2, f.source_h / 2);
        }
        FrameVertices(f, SourceOrigin, vList);
        for (int i = 0; i < 4; i++)
        {
            vList[i] /= PixelsPreUnit;
        }
        if (IsResve)
        {
            Mirror(vList, uvList);
        }
        Mesh? mesh = mf != null ? mf.sharedMesh : null;
        if (mesh != null)
        {
            mesh.vertices = vList;
            mesh.uv = uvList;
        }
    }

    public override void UpdateHandler()
    {
        if (!isAnimation)
        {
            return;
        }
        waitTime += Time.deltaTime;
        if (waitTime < frameTime)
        {
            return;
        }
        if (frameIndex == SpriteNames!.Length)
        {
            frameIndex = 0;
            if (!IsLoop)
            {
                isAnimation = false;
                return;
            }
        }
        currFrameName = SpriteNames[frameIndex];
        frameIndex++;
        waitTime = 0;
        UpdateMesh();
    }

    public void Clear()
    {
        isAnimation = false;
        WorldMapUpdateManager.RemoveItem(this);
    }

    public override void OnDestroy() => WorldMapUpdateManager.RemoveItem(this);
}
