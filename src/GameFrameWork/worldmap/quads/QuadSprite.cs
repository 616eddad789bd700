using Engine;

/// <summary>
/// A four-vertex mesh showing one frame of a texture atlas, anchored at <see cref="SourceOrigin"/> of
/// the untrimmed image; several frame names make a flip-book stepped by <see cref="WorldMapUpdateManager"/>.
/// Vertex order: 0 top-left, 1 bottom-left, 2 top-right, 3 bottom-right.
/// </summary>
public class QuadSprite : WorldMapBaseQuad
{
    public GameObject? TexturePackPrefab;
    public int PixelsPreUnit = 128;
    public Vector2 SourceOrigin;
    public bool IsCenterSourceOrigin;
    public string[]? SpriteNames;
    public int FPS = 10;
    public bool IsLoop = true;
    public bool IsScale;
    public Material? mat;
    public int frameIndex;
    public string? currFrameName;
    public TexturePackConfig? TextureConfig;
    public string? spriteConfig = "";
    public bool isAnimation;
    public float waitTime;
    public float frameTime = 0.1f;
    public Vector3[] vList = new Vector3[4];
    public Vector2[] uvList = new Vector2[4];
    public int[] triList = QuadTriangles.Create();
    public MeshFilter? mf;
    public MeshRenderer? mr;

    public override void Start()
    {
        if (TexturePackPrefab == null)
        {
            isAnimation = false;
        }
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
        mf?.sharedMesh?.Clear();
        (mf, mr) = MeshComponents(gameObject);
        if (!InitTexturePackMaterial() || mat == null)
        {
            return;
        }
        TextureConfig = LookupConfig(configTable, mat.name, spriteConfig);
        UpdateMesh(true);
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
        TexturePackMaterial? pack = TemplateMaterial(TexturePackPrefab, nameof(QuadSprite));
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

    public void UpdateMesh(bool isInit)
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
        if (IsScale)
        {
            Mirror(vList, uvList);
        }
        for (int i = 0; i < 4; i++)
        {
            vList[i] /= PixelsPreUnit;
        }
        Mesh? mesh = mf != null ? mf.sharedMesh : null;
        if (mesh == null)
        {
            return;
        }
        mesh.vertices = vList;
        if (isInit)
        {
            mesh.triangles = triList;
        }
        mesh.uv = uvList;
    }

    public override void UpdateHandler()
    {
        if (!isAnimation || (mr != null && !mr.isVisible))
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
        UpdateMesh(false);
    }

    public void Clear()
    {
        mf?.sharedMesh?.Clear();
        isAnimation = false;
        TexturePackPrefab = null;
        WorldMapUpdateManager.RemoveItem(this);
    }

    public override void OnDestroy()
    {
        mat = null;
        mf = null;
        mr = null;
        TexturePackPrefab = null;
        WorldMapUpdateManager.RemoveItem(this);
    }
}
