namespace Engine;

/// <summary>The GLSL programs of the window backend, chosen by shader name.</summary>
internal static class RaylibShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Texture times vertex colour (the vertex colour carries the material tint).</summary>
    public const string UnlitTexture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Vertex colour only.</summary>
    public const string UnlitColor = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// The vertex program of items drawn in their own space: the model matrix is a uniform (so the
    /// fragment program sees model-space positions to clip by).
    /// </summary>
    public const string ModelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 uModel;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragModelPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragModelPos = vertexPosition.xy;
            gl_Position = mvp * uModel * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture times vertex colour, faded out beyond up to two clip rectangles given in model space:
    /// clipRangeN = (centre x, centre y, half width, half height), clipArgsN = (sharpness x, sharpness y,
    /// sin, cos of the rectangle's turn). Across an edge the alpha is (1 − |offset| / half size) × sharpness,
    /// clamped to 0..1.
    /// </summary>
    public const string ClippedTexture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragModelPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int clipCount;
        uniform vec4 clipRange0;
        uniform vec4 clipArgs0;
        uniform vec4 clipRange1;
        uniform vec4 clipArgs1;
        out vec4 finalColor;
        float clipFactor(vec2 p, vec4 range, vec4 args)
        {
            vec2 d = p - range.xy;
            d = vec2(d.x * args.w - d.y * args.z, d.x * args.z + d.y * args.w);
            vec2 f = (vec2(1.0) - abs(d) / max(range.zw, vec2(0.00001))) * args.xy;
            return clamp(min(f.x, f.y), 0.0, 1.0);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (clipCount > 0)
            {
                c.a *= clipFactor(fragModelPos, clipRange0, clipArgs0);
            }
            if (clipCount > 1)
            {
                c.a *= clipFactor(fragModelPos, clipRange1, clipArgs1);
            }
            finalColor = c;
        }
        """;

    /// <summary>Shader names of the toolkit's materials, which clip by their "_ClipRange0/1" and "_ClipArgs0/1" in model space.</summary>
    public const string ToolkitPrefix = "Toolkit/";

    /// <summary>Whether a shader name clips by the material's clip rectangles.</summary>
    public static bool ClipsByRange(string shaderName) => shaderName.StartsWith(ToolkitPrefix, StringComparison.Ordinal);

    /// <summary>Whether a shader name draws without its texture.</summary>
    public static bool IsColorOnly(string shaderName) =>
        shaderName == Shader.UnlitColorName || shaderName.EndsWith("/Color", StringComparison.Ordinal);
}
