/*
 * Checks how a shader name leads to a program, which keyword variant is used and which values a
 * draw binds, with a small program registered as "Tests/Tinted". The constructor registers it and
 * adds a camera; the drawing tests then place quads, step frames and read the backend's draw
 * records. Values are looked up in the order block, material, global, program default. The last
 * tests build shader text directly and draw nothing.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Programs by shader name, keyword variants and the values a draw binds (as the headless backend notes them).</summary>
public sealed class ShaderProgramTests : EngineTest
{
    /// <summary>
    /// The order of the keywords here is the order in which they appear in a variant's name.
    /// </summary>
    private static readonly ShaderProgram Tinted = new("Tests/Tinted", new ShaderPass("#version 330\nvoid main(){}", "#version 330\nvoid main(){}"))
    {
        keywords = new[] { "FANCY_ON", "CLIPMASK_ON" },
        defaults = new Dictionary<string, object> { ["_Amount"] = 0.5f },
    };

    private MeshRenderer Quad(Material m, string name = "q")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Needs a frame drawn first, and throws unless the renderer has exactly one record.
    /// </summary>
    private DrawRecord DrawOf(Renderer r) => Backend.Inner.draws.Single(d => d.renderer == r);

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and registers
    /// the same program name again and again.
    /// </summary>
    public ShaderProgramTests()
    {
        ShaderPrograms.Register(Tinted);
        Camera c = new GameObject("cam").AddComponent<Camera>();
        c.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// Names without a program of their own fall back: "Toolkit/Anything" to a program of the same
    /// prefix, "Legacy Shaders/Color" to "Unlit/Color", and a wholly unknown name to
    /// "Unlit/Texture".
    /// </summary>
    [Theory]
    [InlineData("Unlit/Color", "Unlit/Color")]
    [InlineData("Unlit/Transparent", "Unlit/Transparent")]
    [InlineData("Toolkit/Transparent Colored", "Toolkit/Transparent Colored")]
    [InlineData("Toolkit/Anything", "Toolkit/Transparent Colored")]
    [InlineData("Legacy Shaders/Color", "Unlit/Color")]
    [InlineData("Tests/Tinted", "Tests/Tinted")]
    [InlineData("Nobody/Knows", "Unlit/Texture")]
    public void A_shader_name_finds_its_program(string shader, string program)
    {
        Assert.Equal(program, ShaderPrograms.Resolve(shader).name);
        // Only the last fallback counts as unsupported. "Toolkit/Anything" resolves to another
        // program than "Unlit/Texture", so true is expected; "Nobody/Knows" ends at
        // "Unlit/Texture" without being that name, so false.
        Assert.Equal(program != "Unlit/Texture" || shader == "Unlit/Texture", Shader.Find(shader).isSupported);
    }

    [Fact]
    public void An_unknown_shader_is_logged_once()
    {
        var logged = new List<string>();
        // A named local function, so that the same handler can be taken off again in the finally
        // block, even when a frame throws.
        void OnLog(LogLevel level, string text) => logged.Add(text);
        Debug.MessageLogged += OnLog;
        try
        {
            // Two materials with the same unknown name over three frames give many occasions to
            // log, yet one message is allowed: it goes by name, not by material or draw.
            Quad(new Material("Nobody/Draws This"), "a");
            Quad(new Material("Nobody/Draws This"), "b");
            Frames(3);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.Single(logged, t => t.Contains("\"Nobody/Draws This\"", StringComparison.Ordinal));
        Assert.All(Backend.Inner.draws, d => Assert.Equal("Unlit/Texture", d.program));
    }

    [Fact]
    public void Block_values_win_over_the_material_and_the_material_over_globals()
    {
        Shader.SetGlobalFloat("_Amount", 0.1f);
        Shader.SetGlobalColor("_Tint", Color.green);
        var m = new Material("Tests/Tinted");
        m.SetColor("_Tint", Color.red);
        m.SetMatrix("_Turn", Matrix4x4.Scale(new Vector3(2, 2, 2)));
        MeshRenderer plain = Quad(m, "plain");
        MeshRenderer blocked = Quad(m, "blocked");
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Amount", 0.9f);
        block.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        blocked.SetPropertyBlock(block);
        Frames();
        // The program's default for _Amount is 0.5, so 0.1 also shows that a global wins over a
        // default.
        Assert.Equal(0.1f, DrawOf(plain).uniforms["_Amount"]);
        Assert.Equal(Color.red, DrawOf(plain).uniforms["_Tint"]);
        Assert.Equal(0.9f, DrawOf(blocked).uniforms["_Amount"]);
        Assert.Equal(new Vector4(1, 2, 3, 4), DrawOf(blocked).uniforms["_Offset"]);
        Assert.Equal(Matrix4x4.Scale(new Vector3(2, 2, 2)), DrawOf(blocked).uniforms["_Turn"]);
        // Both quads share one material, so a value from the other's block must not leak into this
        // draw.
        Assert.False(DrawOf(plain).uniforms.ContainsKey("_Offset"));
    }

    [Fact]
    public void Program_defaults_stand_in_for_unset_values()
    {
        Quad(new Material("Tests/Tinted"));
        Frames();
        // Holds only while no global _Amount is set, since a global would win.
        Assert.Equal(0.5f, Backend.Inner.draws[0].uniforms["_Amount"]);
    }

    /// <summary>
    /// Undeclared keywords are dropped and the rest follow the program's order, not the material's:
    /// CLIPMASK_ON, FANCY_ON, NOT_DECLARED becomes "FANCY_ON CLIPMASK_ON". A globally enabled
    /// keyword counts as well.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, "")]
    [InlineData(new[] { "FANCY_ON" }, false, "FANCY_ON")]
    [InlineData(new[] { "CLIPMASK_ON", "FANCY_ON", "NOT_DECLARED" }, false, "FANCY_ON CLIPMASK_ON")]
    [InlineData(new string[0], true, "CLIPMASK_ON")]
    public void The_variant_is_the_declared_keywords_enabled(string[] materialKeywords, bool globalClip, string variant)
    {
        var m = new Material("Tests/Tinted") { shaderKeywords = materialKeywords };
        if (globalClip)
        {
            Shader.EnableKeyword("CLIPMASK_ON");
        }
        Quad(m);
        Frames();
        Assert.Equal(variant, Backend.Inner.draws[0].variant);
    }

    [Fact]
    public void Defines_go_after_the_version_line()
    {
        // GLSL wants #version ahead of other directives, so the defines go below it; text without
        // that line gets them at the top.
        Assert.Equal("#version 330\n#define A\n#define B\nvoid main(){}", ShaderProgram.WithDefines("#version 330\nvoid main(){}", "A B"));
        Assert.Equal("#define A\nvoid main(){}", ShaderProgram.WithDefines("void main(){}", "A"));
    }

    [Fact]
    public void The_instanced_inputs_are_declared_at_their_locations_after_the_version_line()
    {
        // Properties take locations from 6 upward in array order, so _Frame gets 6 and _Fade 7.
        // The matrix starts at 12 and, being a mat4, fills 12 to 15. The inputs are inserted first
        // and the define second, both right after the version line, which puts the define above
        // them.
        var pass = new ShaderPass("#version 330\nvoid main(){}", "") { instancedProperties = new[] { "_Frame", "_Fade" } };
        string head = pass.InstancingInputs();
        Assert.Equal(
            "#version 330\n#define INSTANCING\nlayout(location = 12) in mat4 instanceModel;\nlayout(location = 6) in vec4 _Frame;\nlayout(location = 7) in vec4 _Fade;\nvoid main(){}",
            ShaderProgram.WithDefines(ShaderProgram.WithHead(pass.vertex, head), ShaderPass.InstancingKeyword));
        // Locations 6 to 9 are all there is for properties: a fifth is not declared.
        var many = new ShaderPass("", "") { instancedProperties = new[] { "a", "b", "c", "d", "e" } };
        Assert.DoesNotContain(" e;", many.InstancingInputs());
    }
}
