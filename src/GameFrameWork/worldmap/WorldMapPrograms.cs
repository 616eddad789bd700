using Engine;

/// <summary>
/// The world map's GLSL programs, registered by shader name the first time a map component needs
/// them: fog patches, the full-screen fog quad, the rippling fog ground and the march lines.
/// </summary>
public static class WorldMapPrograms
{
    /// <summary>Fog patches: "_FogColor" times "_MainTex" (white without one), its alpha scaled by (1 - grey level of the vertex colour).</summary>
    public const string FogPatchName = "WorldMap/FogPatch";

    /// <summary>The full-screen fog quad: "_MainTex" (the camera's last image) tinted towards "_FogColor" by its alpha.</summary>
    public const string FogScreenName = "WorldMap/FogScreen";

    /// <summary>The rippling fog ground: "_MainTex" times "_Color", faded in by the vertex colour's red channel.</summary>
    public const string FogGroundName = "WorldMap/FogGround";

    /// <summary>March lines: "_MainTex" (repeating along the line) times "_Color" times the vertex colour, whose alpha is the line's fade.</summary>
    public const string MarchLineName = "WorldMap/MarchLine";

    private static readonly object Gate = new();
    private static bool _registered;

    private static readonly string Vertex = VertexStage.Source();

    // The patch's texture ("_MainTex", white when it has none) shapes it: a soft-edged cloud feathers
    // the patch's border into the map, its colour shades the fog.
    private const string FogPatch = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _FogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(_MainTex, fragTexCoord);
            finalColor = vec4(_FogColor.rgb * t.rgb, _FogColor.a * t.a * (1.0 - fragColor.r));
        }
        """;

    private const string FogScreen = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _FogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord);
            finalColor = vec4(mix(c.rgb, _FogColor.rgb, _FogColor.a), 1.0);
        }
        """;

    private const string FogGround = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color;
            finalColor = vec4(c.rgb, c.a * fragColor.r);
        }
        """;

    // The fade of a line (its mesh's second texture channel's x) is in its colours' alpha too, so that
    // lines batch: a batch carries positions, texture coordinates and colours (tinted) only.
    private const string MarchLine = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fract(fragTexCoord)) * _Color * fragColor;
        }
        """;

    /// <summary>Registers the programs once per process.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        var fogColor = new Dictionary<string, object> { ["_FogColor"] = new Vector4(0.08f, 0.09f, 0.12f, 0.85f) };
        ShaderPrograms.Register(new ShaderProgram(FogPatchName, new ShaderPass(Vertex, FogPatch) { depthWrite = false }) { defaults = fogColor, batchable = true });
        ShaderPrograms.Register(new ShaderProgram(FogScreenName, new ShaderPass(Vertex, FogScreen) { depthWrite = false })
        {
            defaults = new Dictionary<string, object> { ["_FogColor"] = new Vector4(0.08f, 0.09f, 0.12f, 0f) },
        });
        ShaderPrograms.Register(new ShaderProgram(FogGroundName, new ShaderPass(Vertex, FogGround) { depthWrite = false }));
        ShaderPrograms.Register(new ShaderProgram(MarchLineName, new ShaderPass(Vertex, MarchLine) { depthWrite = false }) { batchable = true });
    }
}
