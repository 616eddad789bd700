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

/// <summary>Which faces a pass leaves out.</summary>
public enum PassCull
{
    /// <summary>Both sides are drawn (the default).</summary>
    Off,
    /// <summary>Faces seen from behind are left out: for closed meshes, the image is the same for less work.</summary>
    Back,
    Front,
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

    /// <summary>
    /// Which faces are left out. A face's front is the side from which its corners run clockwise, as the
    /// engine's meshes are wound; a renderer whose matrix mirrors its mesh keeps its fronts.
    /// </summary>
    public PassCull cull { get; init; } = PassCull.Off;
}
