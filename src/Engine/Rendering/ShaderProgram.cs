namespace Engine;

/// <summary>
/// What a shader name draws with: its passes (a renderer draws pass 0; full-screen passes choose one),
/// the keywords it has variants for, the values its uniforms take when nothing sets them, and whether
/// many renderers of one material may be drawn as one batch (their vertices moved into world space and
/// their "_Color" folded into the vertex colour, so the program must not depend on model space and must
/// multiply its colour by both).
/// </summary>
public sealed class ShaderProgram
{
    public ShaderProgram(string name, params ShaderPass[] passes)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A shader program needs a name.", nameof(name));
        }
        if (passes == null || passes.Length == 0)
        {
            throw new ArgumentException("A shader program needs at least one pass.", nameof(passes));
        }
        this.name = name;
        this.passes = passes;
    }

    public string name { get; }

    public IReadOnlyList<ShaderPass> passes { get; }

    public int passCount => passes.Count;

    /// <summary>Keywords with a variant each: an enabled one is defined (#define NAME) in every pass's source.</summary>
    public IReadOnlyList<string> keywords { get; init; } = Array.Empty<string>();

    /// <summary>Uniform values used when neither the global values, the material nor the block set them.</summary>
    public IReadOnlyDictionary<string, object> defaults { get; init; } = new Dictionary<string, object>();

    public bool batchable { get; init; }

    /// <summary>Whether the program lights by the scene's light probes (renderers then bind the nearest probe's values).</summary>
    public bool readsLightProbes { get; init; }

    /// <summary>
    /// The keywords of this program enabled for a material (by the material or globally), in the
    /// program's order, space-separated: the name of the variant drawn; empty for the plain one.
    /// </summary>
    public string VariantOf(Material? material)
    {
        if (keywords.Count == 0)
        {
            return "";
        }
        string? result = null;
        foreach (string k in keywords)
        {
            if ((material != null && material.IsKeywordEnabled(k)) || Shader.IsKeywordEnabled(k))
            {
                result = result == null ? k : result + " " + k;
            }
        }
        return result ?? "";
    }

    /// <summary>A pass's source with the variant's keywords defined after the version line.</summary>
    public static string WithDefines(string source, string variant)
    {
        if (variant.Length == 0)
        {
            return source;
        }
        return WithHead(source, string.Concat(variant.Split(' ').Select(k => "#define " + k + "\n")));
    }

    /// <summary>The source with <paramref name="head"/> put right after its "#version" line (at its start when it has none).</summary>
    public static string WithHead(string source, string head)
    {
        int lineEnd = source.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') : -1;
        return lineEnd < 0 ? head + source : source[..(lineEnd + 1)] + head + source[(lineEnd + 1)..];
    }
}
