namespace Engine;

/// <summary>How a pass mixes its colour into the target.</summary>
public enum PassBlend
{
    /// <summary>Source alpha over the target (the default).</summary>
    Alpha,
    Additive,
    Multiply,
    /// <summary>Colours already multiplied by their alpha.</summary>
    Premultiplied,
    /// <summary>The colour replaces the target's.</summary>
    Off,
}

/// <summary>One GLSL program of a shader: vertex and fragment source, blending and depth use.</summary>
public sealed class ShaderPass
{
    public ShaderPass(string vertex, string fragment)
    {
        this.vertex = vertex ?? throw new ArgumentNullException(nameof(vertex));
        this.fragment = fragment ?? throw new ArgumentNullException(nameof(fragment));
    }

    /// <summary>GLSL 3.30 vertex source (see <see cref="ShaderPrograms"/> for the inputs and uniforms it gets).</summary>
    public string vertex { get; }

    public string fragment { get; }

    public PassBlend blend { get; init; } = PassBlend.Alpha;

    /// <summary>Whether the pass writes depth; null: only in queues before the transparent ones.</summary>
    public bool? depthWrite { get; init; }

    public bool depthTest { get; init; } = true;
}
