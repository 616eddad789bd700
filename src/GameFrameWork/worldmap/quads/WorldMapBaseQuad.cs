using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// Base of the world map's atlas quads. Holds the process-wide table of parsed atlas descriptions
/// keyed by the atlas material's name, which all quads of one atlas share.
/// </summary>
public class WorldMapBaseQuad : Behaviour
{
    private static Hashtable _configTable = new();

    /// <summary>Material name -> <see cref="TexturePackConfig"/>; never cleared by the system.</summary>
    public static Hashtable configTable
    {
        get => _configTable;
        set => _configTable = value ?? new Hashtable();
    }

    /// <summary>The ticker's per-frame step (called while the object is active).</summary>
    public virtual void UpdateHandler()
    {
    }

    /// <summary>
    /// Loads and parses the description at each url and adds it under the name of the same index.
    /// A url without a name, or whose text cannot be read or parsed, is logged with its path and
    /// skipped; the other entries still load. A name already in the table raises an error and stops
    /// the call (the entries before it stay).
    /// </summary>
    public static void LoadPackConfig(IList? urlList, IList? nameList)
    {
        if (urlList == null)
        {
            return;
        }
        int names = nameList?.Count ?? 0;
        if (names < urlList.Count)
        {
            LogManager.instance.LogError("LoadPackConfig: " + names + " names for " + urlList.Count + " texture pack urls");
        }
        for (int i = 0; i < urlList.Count; i++)
        {
            string? url = urlList[i]?.ToString();
            if (i >= names || nameList![i] is not string name)
            {
                LogManager.instance.LogError("LoadPackConfig: no material name for texture pack " + url);
                continue;
            }
            if (_configTable.ContainsKey(name))
            {
                throw new ArgumentException("texture pack material name already loaded: " + name);
            }
            string? text = url == null ? null : AssetManager.LoadTextFileStringSync(url);
            if (text == null)
            {
                LogManager.instance.LogError("LoadPackConfig: texture pack description not found: " + url);
                continue;
            }
            try
            {
                _configTable.Add(name, new TexturePackConfig(text));
            }
            catch (FormatException e)
            {
                LogManager.instance.LogError("LoadPackConfig: texture pack description " + url + " is malformed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// The configuration of the material name in the table, parsing <paramref name="spriteConfig"/>
    /// and adding it under that name when absent. Null (logged) when the text cannot be parsed.
    /// </summary>
    internal static TexturePackConfig? LookupConfig(Hashtable table, string materialName, string? spriteConfig)
    {
        if (table[materialName] is TexturePackConfig found)
        {
            return found;
        }
        try
        {
            var config = new TexturePackConfig(spriteConfig ?? "");
            table[materialName] = config;
            return config;
        }
        catch (FormatException e)
        {
            LogManager.instance.LogError("texture pack description of material " + materialName + " is malformed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The template's <see cref="TexturePackMaterial"/> when it has a material with a shader; otherwise
    /// logs which part is missing and answers null.
    /// </summary>
    internal static TexturePackMaterial? TemplateMaterial(GameObject? template, string owner)
    {
        if (template == null)
        {
            return null;
        }
        TexturePackMaterial? pack = template.GetComponent<TexturePackMaterial>();
        if (pack == null || pack.material == null || pack.material.shader == null)
        {
            LogManager.instance.LogError(owner + ": texture pack template " + template.name + " has no atlas material");
            return null;
        }
        return pack;
    }

    /// <summary>
    /// Puts a flip-book back on its first name before the quad is rebuilt: false when there is no
    /// template or no name, and then nothing is touched.
    /// </summary>
    internal static bool ResetFlipBook(GameObject? template, string[]? names, int fps,
        ref bool isAnimation, ref float waitTime, ref int frameIndex, ref string? currFrameName,
        ref TexturePackConfig? config, ref float frameTime)
    {
        if (template == null || names == null || names.Length == 0)
        {
            return false;
        }
        isAnimation = names.Length > 1;
        waitTime = 0;
        frameIndex = 0;
        currFrameName = names[0];
        config = null;
        frameTime = 1f / fps;
        return true;
    }

    /// <summary>
    /// One flip-book step after <paramref name="dt"/> seconds: true when the next name went on show
    /// (the caller then updates its mesh). A non-looping book stops on its last name.
    /// </summary>
    internal static bool StepFlipBook(string[] names, bool isLoop, float frameTime, float dt,
        ref bool isAnimation, ref float waitTime, ref int frameIndex, ref string? currFrameName)
    {
        waitTime += dt;
        if (waitTime < frameTime)
        {
            return false;
        }
        if (frameIndex == names.Length)
        {
            frameIndex = 0;
            if (!isLoop)
            {
                isAnimation = false;
                return false;
            }
        }
        currFrameName = names[frameIndex];
        frameIndex++;
        waitTime = 0;
        return true;
    }

    /// <summary>
    /// The template's atlas material and description, set on the renderer when there is one; false
    /// (logged) when the template has no atlas material.
    /// </summary>
    internal static bool TakeTemplateMaterial(GameObject? template, string owner, Renderer? renderer, ref Material? mat, ref string? spriteConfig)
    {
        TexturePackMaterial? pack = TemplateMaterial(template, owner);
        if (pack == null)
        {
            return false;
        }
        mat = pack.material;
        spriteConfig = pack.textureJsonConfig;
        if (renderer != null)
        {
            renderer.sharedMaterial = mat;
        }
        return true;
    }

    /// <summary>The object's mesh holder and renderer, added when missing, and a mesh on the holder.</summary>
    internal static (MeshFilter filter, MeshRenderer renderer) MeshComponents(GameObject go)
    {
        MeshFilter filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.sharedMesh ??= new Mesh();
        MeshRenderer renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        return (filter, renderer);
    }

    /// <summary>
    /// The corners of a frame in world units and their texture coordinates: anchored at the origin
    /// (the untrimmed image's centre when <paramref name="centre"/>, which then becomes the origin),
    /// mirrored left-right when asked.
    /// </summary>
    internal static void FrameQuad(Frame f, TexturePackConfig config, bool centre, ref Vector2 origin, bool mirror, int pixelsPerUnit, Vector3[] v, Vector2[] uv)
    {
        FrameUvs(f, config.TextureWidth, config.TextureHeight, uv);
        if (centre)
        {
            origin = new Vector2(f.source_w / 2, f.source_h / 2);
        }
        FrameVertices(f, origin, v);
        if (mirror)
        {
            Mirror(v, uv);
        }
        for (int i = 0; i < 4; i++)
        {
            v[i] /= pixelsPerUnit;
        }
    }

    /// <summary>Registers with the ticker while animating, else unregisters.</summary>
    protected void SetTicked(bool animating)
    {
        if (animating)
        {
            WorldMapUpdateManager.AddItem(this);
        }
        else
        {
            WorldMapUpdateManager.RemoveItem(this);
        }
    }

    /// <summary>Texture coordinates of the four corners of a frame: top-left, bottom-left, top-right, bottom-right.</summary>
    internal static void FrameUvs(Frame f, float width, float height, Vector2[] uv)
    {
        if (!f.rotated)
        {
            uv[0] = new Vector2(f.x / width, (height - f.y) / height);
            uv[1] = new Vector2(uv[0].x, (height - f.y - f.h) / height);
            uv[2] = new Vector2((f.x + f.w) / width, uv[0].y);
            uv[3] = new Vector2(uv[2].x, uv[1].y);
        }
        else
        {
            uv[0] = new Vector2((f.x + f.h) / width, (height - f.y) / height);
            uv[1] = new Vector2(f.x / width, uv[0].y);
            uv[2] = new Vector2(uv[0].x, (height - f.y - f.w) / height);
            uv[3] = new Vector2(uv[1].x, uv[2].y);
        }
    }

    /// <summary>Corner positions in pixels of a frame placed with its anchor (ox, oy) at the origin.</summary>
    internal static void FrameVertices(Frame f, Vector2 origin, Vector3[] v)
    {
        v[0] = new Vector3(f.source_x - origin.x, origin.y - f.source_y, 0);
        v[1] = new Vector3(v[0].x, v[0].y - f.h, 0);
        v[2] = new Vector3(v[0].x + f.w, v[0].y, 0);
        v[3] = new Vector3(v[2].x, v[1].y, 0);
    }

    /// <summary>Mirrors the quad left-right about the anchor: positions and texture coordinates.</summary>
    internal static void Mirror(Vector3[] v, Vector2[] uv)
    {
        Vector3 v0 = v[0], v1 = v[1];
        v[0] = new Vector3(-v[2].x, v[2].y, 0);
        v[2] = new Vector3(-v0.x, v0.y, 0);
        v[1] = new Vector3(-v[3].x, v[3].y, 0);
        v[3] = new Vector3(-v1.x, v1.y, 0);
        (uv[0], uv[2]) = (uv[2], uv[0]);
        (uv[1], uv[3]) = (uv[3], uv[1]);
    }
}
