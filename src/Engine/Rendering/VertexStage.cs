namespace Engine;

/// <summary>
/// The vertex program most programs start from: position through "uMVP", the first texture channel
/// scaled by "_MainTex_ST" into fragTexCoord, the vertex colour into fragColor. A program that needs
/// more (other vertex channels, uniforms, outputs) passes its own declarations and the statements that
/// fill its outputs; they go after the common ones.
/// </summary>
public static class VertexStage
{
    public static string Source(string[]? inputs = null, string[]? uniforms = null, string[]? outputs = null, string[]? body = null) => $$"""
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        {{Lines(inputs)}}
        uniform mat4 uMVP;
        uniform vec4 _MainTex_ST;
        {{Lines(uniforms)}}
        out vec2 fragTexCoord;
        out vec4 fragColor;
        {{Lines(outputs)}}
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            {{Lines(body)}}
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    private static string Lines(string[]? lines) => lines == null ? "" : string.Join("\n", lines);
}
