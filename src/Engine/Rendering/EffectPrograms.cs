/*
 * Supplies GLSL fragment sources and hands them to ShaderPrograms under fixed names when Ensure is
 * first called. The two image effects are wrapped by BuiltinPrograms.FullScreen, while the two
 * surface programs share the vertex stage in LitVertex and differ in their fragment source. Values
 * that vary per draw reach the shaders as uniforms, and the surface programs also carry defaults
 * for some of them. Ensure must have run before a program is looked up by one of these names;
 * further calls return at once.
 */
namespace Engine;

/// <summary>
/// Programs of the scene-rendering effects, registered by name on first use: the water ripple and the
/// television interference (full-screen image steps), an unlit program that multiplies a lightmap in
/// ("_LightMap", "_LightMapST": a renderer's own lightmap, or the material's) and a diffuse program lit by
/// the nearest light probe where the scene has probes, else by the ambient colour and one light
/// ("_AmbientColor", "_LightDir", "_LightColor").
/// </summary>
public static class EffectPrograms
{
    /// <summary>
    /// These strings are the keys the programs are registered under, and Names repeats them for
    /// lookups with ordinal, case-sensitive comparison. A program added to Ensure needs its name in
    /// that set too.
    /// </summary>
    public const string WaterWaveName = "Custom/WaterWaveEffect";
    public const string TvInterfereName = "Custom/TvInterfereEffect";
    public const string UnlitLightmapName = "Custom/UnlitLightmap";
    public const string DiffuseName = "Custom/Diffuse";

    /// <summary>The names of the programs registered here.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { WaterWaveName, TvInterfereName, UnlitLightmapName, DiffuseName };

    private static readonly object Gate = new();
    /// <summary>
    /// Guarded by Gate and never set back to false, so a later Ensure does not restore a program
    /// that was replaced under the same name.
    /// </summary>
    private static bool _registered;

    /// <summary>Registers the programs once (again after a program of the same name replaced them is up to the caller).</summary>
    public static void Ensure()
    {
        // The test and the set share one lock, so two threads arriving first together cannot both
        // see false and register twice.
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        // The ring fades with distance from its radius: with _waveWidth 0.3 and _curWaveDis 0.5, a
        // pixel at distance 0.6 gets band (0.3 - 0.1) / 0.3 = 0.67 and is brightened by about
        // 0.17. Horizontal distance is scaled by the image's aspect ratio to keep the ring round.
        ShaderPrograms.Register(new ShaderProgram(WaterWaveName, BuiltinPrograms.FullScreen(WaterWave)));
        // Pixels in one of 120 rows share a sideways shift of at most 0.02 times _Gain. _Gain
        // scales the bars and then the blend as well, so at 0.5 a bar adds 0.35 * 0.5 * 0.5 =
        // 0.0875.
        ShaderPrograms.Register(new ShaderProgram(TvInterfereName, BuiltinPrograms.FullScreen(TvInterfere)));
        // Scale 1 and offset 0 leave the second texture coordinates unchanged when nothing sets
        // _LightMapST.
        ShaderPrograms.Register(new ShaderProgram(UnlitLightmapName, new ShaderPass(LitVertex, UnlitLightmap))
        {
            defaults = new Dictionary<string, object> { ["_LightMapST"] = new Vector4(1, 1, 0, 0) },
        });
        // With these defaults the ambient branch runs and the black light adds nothing, leaving
        // _AmbientColor alone. The direction still has to be non-zero because the shader
        // normalizes it.
        ShaderPrograms.Register(new ShaderProgram(DiffuseName, new ShaderPass(LitVertex, Diffuse))
        {
            defaults = new Dictionary<string, object>
            {
                ["_LightDir"] = new Vector4(0, 1, 0, 0), ["_LightColor"] = new Vector4(0, 0, 0, 1), [Renderer.ProbeLitName] = 0f,
            },
            readsLightProbes = true,
        });
    }

    /// <summary>
    /// The outputs must match the fragment inputs of both surface programs in name and type.
    /// _LightMapST scales by xy, then shifts by zw: (0.5, 0.5, 0.5, 0) takes coordinate (0.3, 0.7)
    /// to (0.65, 0.35). Casting uModel to mat3 drops its translation, which must not affect a
    /// direction.
    /// </summary>
    private static readonly string LitVertex = VertexStage.Source(
        inputs: ["layout(location = 2) in vec3 vertexNormal;", "layout(location = 5) in vec2 vertexTexCoord2;"],
        uniforms: ["uniform mat4 uModel;", "uniform vec4 _LightMapST;"],
        outputs: ["out vec2 fragLightCoord;", "out vec3 fragNormal;"],
        body: ["fragLightCoord = vertexTexCoord2 * _LightMapST.xy + _LightMapST.zw;", "fragNormal = normalize(mat3(uModel) * vertexNormal);"]);

    /// <summary>
    /// Only the lightmap's colour is used; alpha comes from texture, tint and vertex colour.
    /// </summary>
    private const string UnlitLightmap = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLightCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _LightMap;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(c.rgb * texture(_LightMap, fragLightCoord).rgb, c.a);
        }
        """;

    /// <summary>
    /// The normal is normalized again because interpolation across a triangle shortens it.
    /// _LightDir points towards the light: a surface tilted 60 degrees from it gets ambient plus
    /// half of _LightColor, and one facing away gets ambient alone. In the probe branch, the nine
    /// coefficient sets are weighted by the normal and negative sums are clamped to zero.
    /// </summary>
    private const string Diffuse = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLightCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _AmbientColor;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform float _ProbeLit;
        uniform vec4 _ProbeSH0;
        uniform vec4 _ProbeSH1;
        uniform vec4 _ProbeSH2;
        uniform vec4 _ProbeSH3;
        uniform vec4 _ProbeSH4;
        uniform vec4 _ProbeSH5;
        uniform vec4 _ProbeSH6;
        uniform vec4 _ProbeSH7;
        uniform vec4 _ProbeSH8;
        out vec4 finalColor;
        // The light of the nearest probe received by a surface facing n (the basis of the coefficients).
        vec3 probeLight(vec3 n)
        {
            vec3 l = _ProbeSH0.rgb * 0.282095;
            l += _ProbeSH1.rgb * (0.488603 * n.y) + _ProbeSH2.rgb * (0.488603 * n.z) + _ProbeSH3.rgb * (0.488603 * n.x);
            l += _ProbeSH4.rgb * (1.092548 * n.x * n.y) + _ProbeSH5.rgb * (1.092548 * n.y * n.z);
            l += _ProbeSH6.rgb * (0.315392 * (3.0 * n.z * n.z - 1.0)) + _ProbeSH7.rgb * (1.092548 * n.x * n.z);
            l += _ProbeSH8.rgb * (0.546274 * (n.x * n.x - n.y * n.y));
            return max(l, vec3(0.0));
        }
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light;
            if (_ProbeLit > 0.5)
            {
                light = probeLight(n);
            }
            else
            {
                float lambert = max(dot(n, normalize(_LightDir.xyz)), 0.0);
                light = _AmbientColor.rgb + _LightColor.rgb * lambert;
            }
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    // A ring spreading from _startPos: inside a band of _waveWidth around _curWaveDis the picture is pushed
    // along the ring by a sine of distance and time.
    private const string WaterWave = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _startPos;
        uniform float _distanceFactor;
        uniform float _timeFactor;
        uniform float _totalFactor;
        uniform float _waveWidth;
        uniform float _curWaveDis;
        out vec4 finalColor;
        void main()
        {
            vec2 aspect = vec2(_MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0), 1.0);
            vec2 dv = (_startPos.xy - fragTexCoord) * aspect;
            float dis = length(dv);
            float s = sin(dis * _distanceFactor + _curWaveDis * _timeFactor) * _totalFactor * 0.01;
            float band = clamp(_waveWidth - abs(dis - _curWaveDis), 0.0, 1.0) / max(_waveWidth, 0.0001);
            vec2 offset = normalize(dv + vec2(0.00001)) * s * band;
            vec4 c = texture(_MainTex, fragTexCoord + offset);
            finalColor = vec4(c.rgb + vec3(band * 0.25), 1.0);
        }
        """;

    // Rolling bright bars and per-line jitter, scaled by _Gain (0 the picture, 1 full interference).
    private const string TvInterfere = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float _Gain;
        out vec4 finalColor;
        float hash(float n) { return fract(sin(n) * 43758.5453); }
        void main()
        {
            float line = floor(fragTexCoord.y * 120.0);
            float jitter = (hash(line) - 0.5) * 0.04 * _Gain;
            vec4 c = texture(_MainTex, vec2(fragTexCoord.x + jitter, fragTexCoord.y));
            float bars = step(0.5, fract(fragTexCoord.y * 12.0)) * 0.35 * _Gain;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 mixed = mix(c.rgb, vec3(grey) + bars, _Gain);
            finalColor = vec4(mixed, 1.0);
        }
        """;
}
