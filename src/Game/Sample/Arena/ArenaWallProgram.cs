using Engine;
using GameFrameWork;

namespace Game.Sample.Arena;

/// <summary>
/// The program the arena's floor, walls and pillars draw with: their texture laid in world space ("_TexScale"
/// repeats of it per unit, on the face's own plane, so that a long wall and a short pillar show stones of one
/// size), times "_Color", lit like the engine's diffuse program (the ambient colour plus the directional light
/// "_LightDir" / "_LightColor"); with "CLIPMASK_ON" on its material (the camera rig's see-through walls) it draws nothing.
/// </summary>
public static class ArenaWallProgram
{
    public const string Name = "Arena/LitWall";

    private static readonly string Vertex = VertexStage.Source(
        inputs: ["layout(location = 2) in vec3 vertexNormal;"],
        uniforms: ["uniform mat4 uModel;"],
        outputs: ["out vec3 fragNormal;", "out vec3 fragWorld;"],
        body: ["fragNormal = normalize(mat3(uModel) * vertexNormal);", "fragWorld = (uModel * vec4(vertexPosition, 1.0)).xyz;"]);

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _TexScale;
        uniform vec4 _AmbientColor;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef CLIPMASK_ON
            discard;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 a = abs(n);
            vec2 plane = a.y > a.x && a.y > a.z ? fragWorld.xz : (a.x > a.z ? fragWorld.zy : fragWorld.xy);
            vec4 c = texture(_MainTex, fract(plane * _TexScale)) * _Color;
            float lambert = max(dot(n, normalize(_LightDir.xyz)), 0.0);
            finalColor = vec4(c.rgb * (_AmbientColor.rgb + _LightColor.rgb * lambert), c.a);
        }
        """;

    /// <summary>Registers the program once; later calls keep the registered one.</summary>
    public static void Register()
    {
        if (ShaderPrograms.Find(Name) == null)
        {
            ShaderPrograms.Register(new ShaderProgram(Name, new ShaderPass(Vertex, Fragment) { blend = PassBlend.Off })
            {
                keywords = new[] { ShootingCameraControl.CLIPMASK_KEYWORD },
                defaults = new Dictionary<string, object>
                {
                    ["_TexScale"] = 0.5f, [ArenaSun.LightDirName] = new Vector4(0, 1, 0, 0), [ArenaSun.LightColorName] = new Vector4(0, 0, 0, 1),
                },
            });
        }
    }
}
