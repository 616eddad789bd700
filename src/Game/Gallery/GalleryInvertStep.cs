using Engine;

namespace Game.Gallery;

/// <summary>
/// An image step that inverts the colours of everything its camera drew ("Gallery/Invert"): a red
/// square on black shows as a cyan square on white, a grey one stays grey.
/// </summary>
public sealed class GalleryInvertStep : Behaviour
{
    public const string ShaderName = "Gallery/Invert";

    private static readonly string Fragment = GalleryStage.TexelFragment("vec4(1.0 - t.rgb, 1.0)");

    private Material? _invert;

    public override void Awake()
    {
        ShaderPrograms.Register(new ShaderProgram(ShaderName, new ShaderPass(GalleryStage.Vertex, Fragment) { blend = PassBlend.Off, depthTest = false }));
        _invert = new Material(ShaderName);
        Camera cam = GalleryStage.PixelCamera("Camera", Color.black);
        cam.gameObject.AddComponent<Step>().owner = this;
        GalleryStage.Quad("Red", new Vector2(-200, 0), new Vector2(200, 200), new Material(Shader.UnlitColorName) { color = Color.red });
        GalleryStage.Quad("Grey", new Vector2(200, 0), new Vector2(200, 200), new Material(Shader.UnlitColorName) { color = new Color(0.5f, 0.5f, 0.5f, 1f) });
    }

    private sealed class Step : Behaviour
    {
        public GalleryInvertStep? owner;

        public override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, owner?._invert, 0);
    }
}
