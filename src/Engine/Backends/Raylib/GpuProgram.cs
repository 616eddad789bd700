using Raylib_cs;
using NumMatrix = System.Numerics.Matrix4x4;
using NumVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>
/// One compiled pass of a shader program (one keyword variant): its GL program, uniform locations by
/// property id, and the values last bound, so a draw sets only what changed and resets what the last
/// draw set and this one does not.
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Raylib_cs.Shader _shader;
    private readonly Dictionary<int, int> _locations = new();
    private readonly Dictionary<int, int> _texelLocations = new();
    private readonly Dictionary<int, object?> _bound = new();
    private readonly List<int> _stale = new();
    private readonly int _model, _view, _projection, _mvp, _viewProjection;

    private GpuProgram(Raylib_cs.Shader shader, ShaderProgram program, ShaderPass pass)
    {
        _shader = shader;
        this.program = program;
        this.pass = pass;
        _model = Raylib.GetShaderLocation(shader, "uModel");
        _view = Raylib.GetShaderLocation(shader, "uView");
        _projection = Raylib.GetShaderLocation(shader, "uProjection");
        _mvp = Raylib.GetShaderLocation(shader, "uMVP");
        _viewProjection = Raylib.GetShaderLocation(shader, "uViewProjection");
        foreach (var kv in program.defaults)
        {
            defaults[Shader.PropertyToID(kv.Key)] = kv.Value;
        }
    }

    public ShaderProgram program { get; }

    public ShaderPass pass { get; }

    public uint id => _shader.Id;

    /// <summary>The program's defaults by property id, with white "_Color" and plain "_MainTex_ST" under them.</summary>
    public Dictionary<int, object?> defaults { get; } = new()
    {
        [Material.ColorId] = Color.white,
        [Material.MainTexStId] = new Vector4(1, 1, 0, 0),
    };

    /// <summary>Compiles a pass of a variant; null (logged) when it does not compile.</summary>
    public static GpuProgram? Compile(ShaderProgram program, int passIndex, string variant)
    {
        ShaderPass pass = program.passes[passIndex];
        bool instancing = Array.IndexOf(variant.Split(' '), ShaderPass.InstancingKeyword) >= 0;
        string vertex = instancing ? ShaderProgram.WithHead(pass.vertex, pass.InstancingInputs()) : pass.vertex;
        Raylib_cs.Shader s = Raylib.LoadShaderFromMemory(ShaderProgram.WithDefines(vertex, variant), ShaderProgram.WithDefines(pass.fragment, variant));
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"The program of shader \"{program.name}\" (pass {passIndex}{(variant.Length > 0 ? ", " + variant : "")}) does not compile.");
            return null;
        }
        return new GpuProgram(s, program, pass);
    }

    public void Use() => Rlgl.EnableShader(_shader.Id);

    public void SetMatrices(Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection) =>
        SetMatrices(model, view, projection, projection * view);

    /// <summary>Sets the matrices with the pass's projection × view worked out once by the caller.</summary>
    public void SetMatrices(Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection, Matrix4x4 viewProjection)
    {
        if (_model >= 0) Rlgl.SetUniformMatrix(_model, ToNumerics(model));
        if (_view >= 0) Rlgl.SetUniformMatrix(_view, ToNumerics(view));
        if (_projection >= 0) Rlgl.SetUniformMatrix(_projection, ToNumerics(projection));
        if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, ToNumerics(viewProjection * model));
        if (_viewProjection >= 0) Rlgl.SetUniformMatrix(_viewProjection, ToNumerics(viewProjection));
    }

    /// <summary>
    /// Sets the changed values of a block holding the same properties, none a texture, as the one the last
    /// <see cref="Bind"/> or <see cref="BindBlock"/> of this draw run bound; everything else stays bound.
    /// </summary>
    public void BindBlock(MaterialPropertyBlock? block)
    {
        if (block == null)
        {
            return;
        }
        foreach (var kv in block.table)
        {
            SetIfChanged(kv.Key, kv.Value);
        }
    }

    /// <summary>Sets a non-texture value unless it is the one last bound.</summary>
    private void SetIfChanged(int key, object? value)
    {
        if (_bound.TryGetValue(key, out object? last) && Equals(last, value))
        {
            return;
        }
        int loc = Location(key);
        if (loc >= 0 && value != null)
        {
            SetValue(loc, value);
        }
        _bound[key] = value;
    }

    /// <summary>
    /// Binds one draw's values (the program must be in use): defaults where the values have none,
    /// textures on units from 0 ("_MainTex" always on 0, white when unset), the rest by type.
    /// </summary>
    public void Bind(Dictionary<int, object?> values, Func<Texture?, uint> textureId)
    {
        foreach (var kv in defaults)
        {
            values.TryAdd(kv.Key, kv.Value);
        }
        int unit = 1;
        BindTexture(Material.MainTexId, values.TryGetValue(Material.MainTexId, out object? main) ? main as Texture : null, 0, textureId);
        foreach (var kv in values)
        {
            if (kv.Key == Material.MainTexId)
            {
                continue;
            }
            if (kv.Value is Texture t)
            {
                if (Location(kv.Key) >= 0)
                {
                    BindTexture(kv.Key, t, unit++, textureId);
                }
                continue;
            }
            SetIfChanged(kv.Key, kv.Value);
        }
        _stale.Clear();
        foreach (int key in _bound.Keys)
        {
            if (!values.ContainsKey(key))
            {
                _stale.Add(key);
            }
        }
        foreach (int key in _stale)
        {
            int loc = Location(key);
            if (loc >= 0 && _bound[key] is { } old)
            {
                SetValue(loc, Zero(old));
            }
            _bound.Remove(key);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void BindTexture(int key, Texture? texture, int unit, Func<Texture?, uint> textureId)
    {
        int loc = Location(key);
        if (loc < 0)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId(texture));
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        if (!_texelLocations.TryGetValue(key, out int texel))
        {
            texel = Raylib.GetShaderLocation(_shader, (Shader.IdToName(key) ?? "") + "_TexelSize");
            _texelLocations[key] = texel;
        }
        if (texel >= 0)
        {
            int w = texture?.width ?? 1, h = texture?.height ?? 1;
            var v = new NumVector4(1f / w, 1f / h, w, h);
            Rlgl.SetUniform(texel, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private int Location(int key)
    {
        if (!_locations.TryGetValue(key, out int loc))
        {
            string? name = Shader.IdToName(key);
            loc = name == null ? -1 : Raylib.GetShaderLocation(_shader, name);
            _locations[key] = loc;
        }
        return loc;
    }

    private static object Zero(object value) => value switch
    {
        float => 0f,
        Matrix4x4 => Matrix4x4.identity,
        _ => Vector4.zero,
    };

    private static void SetValue(int loc, object value)
    {
        switch (value)
        {
            case float f:
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case int i:
                float fi = i;
                Rlgl.SetUniform(loc, &fi, (int)ShaderUniformDataType.Float, 1);
                break;
            case Color c:
                var cv = new NumVector4(c.r, c.g, c.b, c.a);
                Rlgl.SetUniform(loc, &cv, (int)ShaderUniformDataType.Vec4, 1);
                break;
            case Vector4 v:
                var vv = new NumVector4(v.x, v.y, v.z, v.w);
                Rlgl.SetUniform(loc, &vv, (int)ShaderUniformDataType.Vec4, 1);
                break;
            case Matrix4x4 m:
                Rlgl.SetUniformMatrix(loc, ToNumerics(m));
                break;
        }
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    /// <summary>Our matrix (mRC = row R, column C, column vectors) in the layout the window library reads.</summary>
    public static NumMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
