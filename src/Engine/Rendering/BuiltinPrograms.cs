namespace Engine;

/// <summary>The programs every engine has: unlit colour and texture, sprites, the toolkit's clipping program and the blurs.</summary>
internal static class BuiltinPrograms
{
    /// <summary>The vertex program of the unlit programs and full-screen passes.</summary>
    public static readonly string Vertex = VertexStage.Source();

    /// <summary>The toolkit's vertex program: the fragment program also gets the model-space position to clip by.</summary>
    public static readonly string ToolkitVertex = VertexStage.Source(outputs: ["out vec2 fragModelPos;"], body: ["fragModelPos = vertexPosition.xy;"]);

    /// <summary>Texture times "_Color" times vertex colour.</summary>
    public const string UnlitTexture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        }
        """;

    /// <summary>"_Color" times vertex colour.</summary>
    public const string UnlitColor = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color * fragColor;
        }
        """;

    /// <summary>
    /// Texture times colours, faded out beyond up to two clip rectangles given in model space:
    /// "_ClipRange0/1" = (centre x, centre y, half width, half height), "_ClipArgs0/1" = (sharpness x,
    /// sharpness y, sin, cos of the rectangle's turn). Across an edge the alpha is
    /// (1 − |offset| / half size) × sharpness, clamped to 0..1. Unset rectangles are too large to clip.
    /// </summary>
    public const string ToolkitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragModelPos;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRange0;
        uniform vec4 _ClipArgs0;
        uniform vec4 _ClipRange1;
        uniform vec4 _ClipArgs1;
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
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            c.a *= clipFactor(fragModelPos, _ClipRange0, _ClipArgs0);
            c.a *= clipFactor(fragModelPos, _ClipRange1, _ClipArgs1);
            finalColor = c;
        }
        """;

    /// <summary>A 1-D blur of nine taps along uBlurStep (in uv), weights of a Gaussian.</summary>
    private static string BlurFragment(string step) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _BlurSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main()
        {
            vec2 stepUv = {{step}};
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec4 c = texture(_MainTex, fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(_MainTex, fragTexCoord + stepUv * float(i)) * w[i];
                c += texture(_MainTex, fragTexCoord - stepUv * float(i)) * w[i];
            }
            finalColor = c;
        }
        """;

    /// <summary>Four bilinear taps half a texel (times "_DownSampleValue") around the point: a smoothed copy for down-sampling.</summary>
    private const string DownSampleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _MainTex_TexelSize.xy * (0.5 + _DownSampleValue);
            finalColor = 0.25 * (texture(_MainTex, fragTexCoord + vec2(d.x, d.y)) + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y))
                + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y)) + texture(_MainTex, fragTexCoord + vec2(-d.x, -d.y)));
        }
        """;

    /// <summary>The blur of the screenshot backgrounds' script utility: pass 0 down-samples, 1 blurs up-down, 2 left-right, by "_DownSampleValue".</summary>
    public const string RapidBlurName = "Custom/RapidBlurEffect";

    /// <summary>A two-pass blur (0 left-right, 1 up-down) whose step is "_BlurSize" texels.</summary>
    public const string TwoPassBlurName = "Custom/TwoPassBlur";

    /// <summary>A pass that replaces the target's pixels, without depth.</summary>
    internal static ShaderPass FullScreen(string fragment) => new(Vertex, fragment) { blend = PassBlend.Off, depthTest = false, depthWrite = false };

    public static IEnumerable<ShaderProgram> All()
    {
        yield return new ShaderProgram(Shader.UnlitColorName, new ShaderPass(Vertex, UnlitColor)) { batchable = true };
        yield return new ShaderProgram(Shader.UnlitTextureName, new ShaderPass(Vertex, UnlitTexture)) { batchable = true };
        yield return new ShaderProgram(Shader.UnlitTransparentName, new ShaderPass(Vertex, UnlitTexture)) { batchable = true };
        yield return new ShaderProgram(Shader.SpriteDefaultName, new ShaderPass(Vertex, UnlitTexture)) { batchable = true };
        var noClip = new Vector4(0f, 0f, 1e9f, 1e9f);
        var hardEdge = new Vector4(1000f, 1000f, 0f, 1f);
        yield return new ShaderProgram(ShaderPrograms.ToolkitProgramName, new ShaderPass(ToolkitVertex, ToolkitFragment))
        {
            defaults = new Dictionary<string, object> { ["_ClipRange0"] = noClip, ["_ClipArgs0"] = hardEdge, ["_ClipRange1"] = noClip, ["_ClipArgs1"] = hardEdge },
        };
        yield return new ShaderProgram(RapidBlurName,
            FullScreen(DownSampleFragment),
            FullScreen(BlurFragment("vec2(0.0, _MainTex_TexelSize.y * (1.0 + _DownSampleValue))")),
            FullScreen(BlurFragment("vec2(_MainTex_TexelSize.x * (1.0 + _DownSampleValue), 0.0)")));
        yield return new ShaderProgram(TwoPassBlurName,
            FullScreen(BlurFragment("vec2(_MainTex_TexelSize.x * _BlurSize, 0.0)")),
            FullScreen(BlurFragment("vec2(0.0, _MainTex_TexelSize.y * _BlurSize)")))
        {
            defaults = new Dictionary<string, object> { ["_BlurSize"] = 1f },
        };
    }
}
