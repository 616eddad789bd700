namespace Engine;

/// <summary>
/// The programs shader names draw with. A name finds its program exactly; else names starting with
/// "Toolkit/" take the toolkit's clipping program and names ending in "/Color" the plain colour one;
/// any other name is logged once and draws with "Unlit/Texture". Programs are GLSL 3.30; a pass gets:
/// <list type="bullet">
/// <item>vertex inputs at fixed locations: 0 vec3 vertexPosition, 1 vec2 vertexTexCoord, 2 vec3 vertexNormal,
/// 3 vec4 vertexColor, 4 vec4 vertexTangent, 5 vec2 vertexTexCoord2, 10 vec2 vertexTexCoord3, 11 vec2
/// vertexTexCoord4 (missing channels read colour white, the others zero);</item>
/// <item>the uniforms mat4 uModel, uView, uProjection and uMVP (projection × view × model);</item>
/// <item>every global, material and property-block value under its property name (a block's value over the
/// material's, the material's over the global one): floats as float, colours and vectors as vec4, matrices
/// as mat4, textures as sampler2D, with "NAME_TexelSize" = (1 / width, 1 / height, width, height) for
/// each texture; "_MainTex" is white, "_Color" white and "_MainTex_ST" (1, 1, 0, 0) unless set.</item>
/// </list>
/// </summary>
public static class ShaderPrograms
{
    public const string ToolkitPrefix = "Toolkit/";
    public const string ToolkitProgramName = "Toolkit/Transparent Colored";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, ShaderProgram> Programs = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static int _version;

    static ShaderPrograms()
    {
        foreach (ShaderProgram p in BuiltinPrograms.All())
        {
            Programs[p.name] = p;
        }
    }

    /// <summary>Counts registrations (backends drop compiled programs of a name registered again).</summary>
    public static int version => _version;

    /// <summary>Adds a program, or replaces the one of the same name.</summary>
    public static void Register(ShaderProgram program)
    {
        ArgumentNullException.ThrowIfNull(program);
        lock (Gate)
        {
            Programs[program.name] = program;
            Reported.Remove(program.name);
            _version++;
        }
    }

    /// <summary>The program a shader name draws with, or null when no rule finds one.</summary>
    public static ShaderProgram? Find(string shaderName)
    {
        lock (Gate)
        {
            if (Programs.TryGetValue(shaderName, out ShaderProgram? p))
            {
                return p;
            }
            if (shaderName.StartsWith(ToolkitPrefix, StringComparison.Ordinal))
            {
                return Programs[ToolkitProgramName];
            }
            if (shaderName.EndsWith("/Color", StringComparison.Ordinal))
            {
                return Programs[Shader.UnlitColorName];
            }
        }
        // The effect programs are registered on first use, also by a material of a scene or template.
        if (EffectPrograms.Names.Contains(shaderName))
        {
            EffectPrograms.Ensure();
            lock (Gate)
            {
                return Programs.GetValueOrDefault(shaderName);
            }
        }
        return null;
    }

    /// <summary>The program a shader name draws with; an unknown name is logged (once) and draws unlit.</summary>
    public static ShaderProgram Resolve(string shaderName)
    {
        ShaderProgram? p = Find(shaderName);
        if (p != null)
        {
            return p;
        }
        bool first;
        lock (Gate)
        {
            first = Reported.Add(shaderName);
        }
        if (first)
        {
            Debug.LogWarning($"Shader \"{shaderName}\" has no program: it draws as \"{Shader.UnlitTextureName}\".");
        }
        return Find(Shader.UnlitTextureName)!;
    }

    /// <summary>The program of a material (none: plain colour).</summary>
    public static ShaderProgram Of(Material? material) => Resolve(material?.shader.name ?? Shader.UnlitColorName);
}
