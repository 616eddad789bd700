using Engine;

namespace Game.Gallery;

/// <summary>
/// Shared pieces of the gallery's rendering scenes: a camera that maps one world unit to one pixel of
/// the 1280 × 720 window (origin in the middle), and quads of a material.
/// </summary>
internal static class GalleryStage
{
    /// <summary>An orthographic camera at z −10 over the window, clearing to a colour, seeing the layers of a mask.</summary>
    public static Camera PixelCamera(string name, Color background, int cullingMask = ~(1 << 8), float depth = 0f)
    {
        Camera cam = new GameObject(name).AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 360f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.cullingMask = cullingMask;
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// A pixel camera carrying an image effect of the named program. The effect is set up by
    /// <paramref name="setup"/> while the camera is still inactive, so it wakes with its settings.
    /// </summary>
    public static T EffectCamera<T>(Color background, string shaderName, Action<T> setup) where T : PostEffectBase
    {
        Camera cam = PixelCamera("Camera", background);
        cam.gameObject.SetActive(false);
        var effect = cam.gameObject.AddComponent<T>();
        effect.shader = Shader.Find(shaderName);
        setup(effect);
        cam.gameObject.SetActive(true);
        return effect;
    }

    /// <summary>A quad of that size centred at a point, drawn with a material.</summary>
    public static MeshRenderer Quad(string name, Vector2 center, Vector2 size, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(center.x, center.y, 0f);
        go.transform.localScale = new Vector3(size.x, size.y, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>The vertex program of the gallery's own programs (the engine's inputs and matrix).</summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform mat4 uMVP;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A fragment program that shows <paramref name="color"/>, an expression of "t", the texel of "_MainTex" under the fragment.</summary>
    public static string TexelFragment(string color) => $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(_MainTex, fragTexCoord);
            finalColor = {{color}};
        }
        """;
}
