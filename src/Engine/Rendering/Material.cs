namespace Engine;

/// <summary>
/// A shader with property values (by name or id), keywords and a render queue. "_Color" is
/// <see cref="color"/> and "_MainTex" is <see cref="mainTexture"/>.
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");

    private PropertyTable _properties = new();
    private HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    public Material(string shaderName)
        : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader (its queue is the material's unless the material sets its own).</summary>
    public Shader shader
    {
        get => _shader;
        set
        {
            _shader = value;
            SceneChangeCount.Note();
        }
    }

    private Shader _shader = null!;

    /// <summary>Counts changes (for backends that cache uploaded state).</summary>
    public int version { get; private set; }

    /// <summary>The queue this material draws in: its own when set, else its shader's.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : shader.renderQueue;
        set => SceneChangeCount.Set(ref _renderQueue, value);
    }

    public Color color
    {
        get => _properties.Has(ColorId) ? _properties.GetColor(ColorId) : Color.white;
        set => Set(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => _properties.GetTexture(MainTexId);
        set => Set(MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get
        {
            Vector4 st = mainTextureSt;
            return new Vector2(st.x, st.y);
        }
        set
        {
            Vector4 st = mainTextureSt;
            Set(MainTexStId, new Vector4(value.x, value.y, st.z, st.w));
        }
    }

    public Vector2 mainTextureOffset
    {
        get
        {
            Vector4 st = mainTextureSt;
            return new Vector2(st.z, st.w);
        }
        set
        {
            Vector4 st = mainTextureSt;
            Set(MainTexStId, new Vector4(st.x, st.y, value.x, value.y));
        }
    }

    /// <summary>The scale (1, 1) and offset (0, 0) of a texture that is neither scaled nor moved.</summary>
    internal static readonly Vector4 NoScaleOffset = new(1, 1, 0, 0);

    /// <summary>The main texture's scale (x, y) and offset (z, w); no scale and no offset until set.</summary>
    internal Vector4 mainTextureSt => _properties.Has(MainTexStId) ? _properties.GetVector(MainTexStId) : NoScaleOffset;

    internal PropertyTable properties => _properties;

    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords = new HashSet<string>(value ?? Array.Empty<string>(), StringComparer.Ordinal);
            version++;
        }
    }

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _properties.Has(id);
    public void SetFloat(string name, float value) => SetValue(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => SetValue(id, value);
    public void SetInt(string name, int value) => SetValue(Shader.PropertyToID(name), (float)value);
    public void SetInt(int id, int value) => SetValue(id, (float)value);
    public void SetColor(string name, Color value) => SetValue(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetValue(id, value);
    public void SetVector(string name, Vector4 value) => SetValue(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => SetValue(id, value);
    public void SetTexture(string name, Texture? value) => Set(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => SetValue(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => SetValue(id, value);
    public float GetFloat(string name) => _properties.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _properties.GetFloat(id);
    public int GetInt(string name) => (int)_properties.GetFloat(Shader.PropertyToID(name));
    public int GetInt(int id) => (int)_properties.GetFloat(id);
    public Color GetColor(string name) => _properties.GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.GetColor(id);
    public Vector4 GetVector(string name) => _properties.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _properties.GetVector(id);
    public Texture? GetTexture(string name) => _properties.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _properties.GetTexture(id);
    public Matrix4x4 GetMatrix(string name) => _properties.GetMatrix(Shader.PropertyToID(name));

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes over another material's values, keywords and queue (the shader stays).</summary>
    /// <summary>
    /// Whether this material draws exactly like <paramref name="other"/> apart from "_Color": the same
    /// shader, queue and keywords, and the same values for every other property. Copies of one material
    /// that only tint differently can then be drawn together, each with its colour in its vertices.
    /// </summary>
    internal bool SameDrawingApartFromColor(Material other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }
        if (!ReferenceEquals(shader, other.shader) || renderQueue != other.renderQueue || !_keywords.SetEquals(other._keywords))
        {
            return false;
        }
        int count = _properties.Count - (_properties.Has(ColorId) ? 1 : 0);
        int otherCount = other._properties.Count - (other._properties.Has(ColorId) ? 1 : 0);
        if (count != otherCount)
        {
            return false;
        }
        foreach (var kv in _properties.Entries)
        {
            if (kv.Key != ColorId && (!other._properties.Has(kv.Key) || !Equals(kv.Value, other._properties.Get(kv.Key))))
            {
                return false;
            }
        }
        return true;
    }

    public void CopyPropertiesFromMaterial(Material other)
    {
        _properties = other._properties.Copy();
        _keywords = new HashSet<string>(other._keywords, StringComparer.Ordinal);
        _renderQueue = other._renderQueue;
        SceneChangeCount.Note();
        version++;
    }

    protected override EngineObject CloneAsset() => new Material(this) { name = name };

    /// <summary>Sets a value unless the same one is there already (values set every frame then make no garbage).</summary>
    private void SetValue<T>(int id, T value) where T : struct, IEquatable<T>
    {
        if (_properties.Get(id) is T old && old.Equals(value))
        {
            return;
        }
        Set(id, value);
    }

    private void Set(int id, object? value)
    {
        _properties.Set(id, value);
        version++;
    }
}
