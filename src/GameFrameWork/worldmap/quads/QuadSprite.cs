/*
 * Builds a quad from one atlas frame and swaps in later frames as time passes. ReInit is the entry
 * point: it resets the flip-book, gets the mesh and renderer, takes the material and atlas
 * description from the template, draws the first frame and sets the ticking. UpdateHandler then
 * advances the frame and redraws through UpdateMesh. Fill in the public settings before ReInit,
 * since Start builds nothing.
 */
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
        if (!ResetFlipBook(TexturePackPrefab, SpriteNames, FPS, ref isAnimation, ref waitTime, ref frameIndex, ref currFrameName, ref TextureConfig, ref frameTime))
        {
            return;
        }
        mf?.sharedMesh?.Clear();
        (mf, mr) = MeshComponents(gameObject);
        // Runs after MeshComponents because it is handed mr; on failure ReInit stops here, before
        // a frame is drawn or SetTicked is called.
        if (!InitTexturePackMaterial() || mat == null)
        {
            return;
        }
        TextureConfig = LookupConfig(configTable, mat.name, spriteConfig);
        UpdateMesh(true);
        SetTicked(isAnimation);
    }

    /// <summary>Takes the atlas material and description from the template; false (logged) when it has none.</summary>
    public virtual bool InitTexturePackMaterial()
    {
        return TakeTemplateMaterial(TexturePackPrefab, nameof(QuadSprite), mr, ref mat, ref spriteConfig);
    }

    /// <summary>
    /// Computes the current frame into vList and uvList, then hands both to the mesh. With isInit
    /// it also sets the triangles, which ReInit's clearing removed; frame steps pass false because
    /// the indices stay the same. When no frame is found the mesh is left untouched.
    /// </summary>
    public void UpdateMesh(bool isInit)
    {
        Frame? f = TextureConfig?.GetFrameInfoByName(currFrameName);
        if (f == null)
        {
            return;
        }
        FrameQuad(f, TextureConfig!, IsCenterSourceOrigin, ref SourceOrigin, IsScale, PixelsPreUnit, vList, uvList);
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
        // Off screen, waitTime is not advanced, so the flip-book pauses and later resumes from the
        // same frame. Without a renderer it keeps stepping.
        if (!isAnimation || (mr != null && !mr.isVisible))
        {
            return;
        }
        if (StepFlipBook(SpriteNames!, IsLoop, frameTime, Time.deltaTime, ref isAnimation, ref waitTime, ref frameIndex, ref currFrameName))
        {
            UpdateMesh(false);
        }
    }

    public void Clear()
    {
        mf?.sharedMesh?.Clear();
        isAnimation = false;
        // The template is dropped too, so assign one again before the next ReInit.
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
