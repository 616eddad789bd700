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

    /// <summary>
    /// Vec4 properties that differ from renderer to renderer (at most <see cref="MaxInstancedProperties"/>),
    /// for drawing many renderers of one mesh and material at once. When set, renderers of one mesh and
    /// material whose other values agree are drawn in one instanced draw, through a variant compiled with
    /// <see cref="InstancingKeyword"/> defined: there the renderer's matrix is the vertex input
    /// "instanceModel" (with "uViewProjection" the camera's matrix) and each of these properties a vertex
    /// input of its own name, in place of the uniform the plain variant declares.
    /// </summary>
    public IReadOnlyList<string>? instancedProperties { get; init; }

    public const string InstancingKeyword = "INSTANCING";

    public const int MaxInstancedProperties = 4;

    /// <summary>Where the instanced inputs are: the matrix's four columns from 12, the properties from 6.</summary>
    public const int InstanceModelLocation = 12, FirstInstancedPropertyLocation = 6;

    /// <summary>The declarations of the instanced inputs, put at the head of the instancing variant's vertex source.</summary>
    public string InstancingInputs()
    {
        var text = new System.Text.StringBuilder();
        text.Append("layout(location = ").Append(InstanceModelLocation).Append(") in mat4 instanceModel;\n");
        IReadOnlyList<string> names = instancedProperties ?? Array.Empty<string>();
        for (int i = 0; i < names.Count && i < MaxInstancedProperties; i++)
        {
            text.Append("layout(location = ").Append(FirstInstancedPropertyLocation + i).Append(") in vec4 ").Append(names[i]).Append(";\n");
        }
        return text.ToString();
    }
}
