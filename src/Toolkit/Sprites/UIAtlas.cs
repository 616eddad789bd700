using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>
/// A texture page cut into named sprites, drawn with one material. The sprite list can be read from a
/// texture-packer JSON description (the "frames" table, as an object keyed by file name or as a list
/// with "filename"; optional "borders" {"left","right","top","bottom"} per frame for nine-slicing).
/// An atlas may stand for another one (<see cref="replacement"/>): it then answers with that atlas's
/// material and sprites.
/// </summary>
public sealed partial class UIAtlas : Behaviour
{
    private static readonly LiveInstances<UIAtlas> Atlases = new();

    [SerializeField] private Material? material;
    [SerializeField] private List<UISpriteData> mSprites = new();
    [SerializeField] private float mPixelSize = 1f;
    [SerializeField] private UIAtlas? mReplacement;
    [SerializeField] private bool mPremultipliedAlpha;

    [NonSerialized] private Dictionary<string, int>? _index;

    /// <summary>Length of the sprite list when <see cref="_index"/> was built (names may repeat, so the index can be shorter).</summary>
    [NonSerialized] private int _indexedCount;

    public UIAtlas()
    {
        Atlases.Add(this);
    }

    /// <summary>Every atlas that exists (in scenes or templates).</summary>
    public static List<UIAtlas> all => Atlases.Alive();

    /// <summary>The material sprites draw with (the replacement's when there is one).</summary>
    public Material? spriteMaterial
    {
        get => mReplacement != null ? mReplacement.spriteMaterial : material;
        set
        {
            if (mReplacement != null)
            {
                mReplacement.spriteMaterial = value;
                return;
            }
            if (material != value)
            {
                material = value;
                MarkAsChanged();
            }
        }
    }

    public Texture? texture => spriteMaterial?.mainTexture;

    public bool premultipliedAlpha
    {
        get => mReplacement != null ? mReplacement.premultipliedAlpha : mPremultipliedAlpha;
        set => mPremultipliedAlpha = value;
    }

    public List<UISpriteData> spriteList
    {
        get => mReplacement != null ? mReplacement.spriteList : mSprites;
        set
        {
            if (mReplacement != null)
            {
                mReplacement.spriteList = value;
                return;
            }
            mSprites = value ?? new List<UISpriteData>();
            MarkSpriteListAsChanged();
        }
    }

    /// <summary>Size of one sprite pixel in UI pixels.</summary>
    public float pixelSize
    {
        get => mReplacement != null ? mReplacement.pixelSize : mPixelSize;
        set
        {
            float v = Math.Clamp(value, 0.25f, 4f);
            if (mPixelSize != v)
            {
                mPixelSize = v;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The atlas this one stands for.</summary>
    public UIAtlas? replacement
    {
        get => mReplacement;
        set
        {
            UIAtlas? rep = value;
            if (rep == this)
            {
                rep = null;
            }
            if (mReplacement != rep)
            {
                if (rep != null && rep.replacement == this)
                {
                    rep.replacement = null;
                }
                if (mReplacement != null)
                {
                    MarkAsChanged();
                }
                mReplacement = rep;
                if (rep != null)
                {
                    material = null;
                }
                MarkAsChanged();
            }
        }
    }

    /// <summary>The sprite of that name, or null.</summary>
    public UISpriteData? GetSprite(string? spriteName)
    {
        if (mReplacement != null)
        {
            return mReplacement.GetSprite(spriteName);
        }
        if (string.IsNullOrEmpty(spriteName))
        {
            return null;
        }
        if (_index == null || _indexedCount != mSprites.Count)
        {
            _indexedCount = mSprites.Count;
            _index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < mSprites.Count; i++)
            {
                _index.TryAdd(mSprites[i].name, i);
            }
        }
        return _index.TryGetValue(spriteName, out int at) && at < mSprites.Count ? mSprites[at] : null;
    }

    /// <summary>The sprite names in list order.</summary>
    public List<string> GetListOfSprites() => spriteList.Select(s => s.name).ToList();

    /// <summary>The sprite names containing <paramref name="match"/> (case-insensitive).</summary>
    public List<string> GetListOfSprites(string match) =>
        spriteList.Where(s => s.name.Contains(match, StringComparison.OrdinalIgnoreCase)).Select(s => s.name).ToList();

    public void MarkSpriteListAsChanged() => _index = null;

    /// <summary>
    /// Sprites and bitmap fonts drawn from this atlas (directly or through replacements) refill, and
    /// their panels rebuild their draw calls.
    /// </summary>
    public void MarkAsChanged()
    {
        _index = null;
        MarkSpritesAsChanged(activeOnly: false);
        foreach (UIFont f in UIFont.all)
        {
            if (CheckIfRelated(f.atlas, this))
            {
                f.MarkAsChanged();
            }
        }
    }

    /// <summary>
    /// Marks the sprites of every panel drawn from this atlas (with <paramref name="activeOnly"/> only those
    /// active in the hierarchy) as changed, and has each of their panels rebuild its draw calls once.
    /// </summary>
    private void MarkSpritesAsChanged(bool activeOnly)
    {
        var panels = new HashSet<UIPanel>();
        foreach (UIPanel p in UIPanel.list)
        {
            foreach (UIWidget w in p.widgets)
            {
                if (w is UISprite s && (!activeOnly || s.gameObject.activeInHierarchy) && CheckIfRelated(s.atlas, this))
                {
                    s.MarkAsChanged();
                    panels.Add(p);
                }
            }
        }
        foreach (UIPanel p in panels)
        {
            p.RebuildAllDrawCalls();
        }
    }

    /// <summary>Whether two atlases are the same or one stands (through replacements) for the other.</summary>
    public static bool CheckIfRelated(UIAtlas? a, UIAtlas? b)
    {
        if (a == null || b == null)
        {
            return false;
        }
        return a == b || References(a, b) || References(b, a);
    }

    private static bool References(UIAtlas from, UIAtlas to)
    {
        for (UIAtlas? r = from.mReplacement; r != null; r = r.mReplacement)
        {
            if (r == to)
            {
                return true;
            }
            if (r == from)
            {
                break;
            }
        }
        return false;
    }

    /// <summary>Reads the sprite list from a texture-packer JSON description; false (and a logged error) when it cannot be read.</summary>
    public bool LoadTexturePacker(string json)
    {
        List<UISpriteData>? sprites = ParseTexturePacker(json, out string? error);
        if (sprites == null)
        {
            Debug.LogError("The atlas description could not be read: " + error);
            return false;
        }
        mSprites = sprites;
        MarkSpriteListAsChanged();
        MarkAsChanged();
        return true;
    }

    /// <summary>The sprites of a texture-packer JSON description (names without their extension), or null.</summary>
    public static List<UISpriteData>? ParseTexturePacker(string json, out string? error)
    {
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("frames", out JsonElement frames))
            {
                error = "there is no \"frames\" table";
                return null;
            }
            var list = new List<UISpriteData>();
            if (frames.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in frames.EnumerateObject())
                {
                    list.Add(Frame(p.Name, p.Value));
                }
            }
            else if (frames.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement e in frames.EnumerateArray())
                {
                    string name = e.TryGetProperty("filename", out JsonElement fn) ? fn.GetString() ?? "" : "";
                    list.Add(Frame(name, e));
                }
            }
            else
            {
                error = "\"frames\" is neither a table nor a list";
                return null;
            }
            list.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    private static UISpriteData Frame(string fileName, JsonElement e)
    {
        string name = Path.ChangeExtension(fileName, null) ?? fileName;
        var sd = new UISpriteData { name = name };
        JsonElement frame = e.GetProperty("frame");
        sd.SetRect(Int(frame, "x"), Int(frame, "y"), Int(frame, "w"), Int(frame, "h"));
        bool rotated = e.TryGetProperty("rotated", out JsonElement rot) && rot.ValueKind == JsonValueKind.True;
        if (rotated)
        {
            Debug.LogWarning($"The atlas sprite \"{name}\" is stored rotated; rotated sprites are drawn unrotated.");
        }
        bool trimmed = e.TryGetProperty("trimmed", out JsonElement trim) && trim.ValueKind == JsonValueKind.True;
        if (trimmed && e.TryGetProperty("spriteSourceSize", out JsonElement sss) && e.TryGetProperty("sourceSize", out JsonElement ss))
        {
            int left = Int(sss, "x"), top = Int(sss, "y");
            sd.paddingLeft = left;
            sd.paddingTop = top;
            sd.paddingRight = Math.Max(0, Int(ss, "w") - left - sd.width);
            sd.paddingBottom = Math.Max(0, Int(ss, "h") - top - sd.height);
        }
        if (e.TryGetProperty("borders", out JsonElement b))
        {
            sd.SetBorder(Int(b, "left"), Int(b, "bottom"), Int(b, "right"), Int(b, "top"));
        }
        return sd;
    }

    private static int Int(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
        {
            return 0;
        }
        return v.ValueKind switch
        {
            JsonValueKind.Number => (int)MathF.Round((float)v.GetDouble()),
            JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0,
            _ => 0,
        };
    }
}
