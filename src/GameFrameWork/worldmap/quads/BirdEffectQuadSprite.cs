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
        if (!ResetFlipBook(TexturePackPrefab, SpriteNames, FPS, ref isAnimation, ref waitTime, ref frameIndex, ref currFrameName, ref TextureConfig, ref frameTime))
        {
            return;
        }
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
        SetTicked(isAnimation);
    }

    /// <summary>Takes the atlas material and description from the template; false (logged) when it has none.</summary>
    public virtual bool InitTexturePackMaterial()
    {
        return TakeTemplateMaterial(TexturePackPrefab, nameof(BirdEffectQuadSprite), mr, ref mat, ref spriteConfig);
    }

    private void UpdateMesh()
    {
        Frame? f = TextureConfig?.GetFrameInfoByName(currFrameName);
        if (f == null)
        {
            return;
        }
        // Mirroring is a sign change of x, so it may come before or after the scaling.
        FrameQuad(f, TextureConfig!, IsCenterSourceOrigin, ref SourceOrigin, IsResve, PixelsPreUnit, vList, uvList);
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
        if (StepFlipBook(SpriteNames!, IsLoop, frameTime, Time.deltaTime, ref isAnimation, ref waitTime, ref frameIndex, ref currFrameName))
        {
            UpdateMesh();
        }
    }

    public void Clear()
    {
        isAnimation = false;
        WorldMapUpdateManager.RemoveItem(this);
    }

    public override void OnDestroy() => WorldMapUpdateManager.RemoveItem(this);
}
