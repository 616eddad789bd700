using Engine;

namespace Game.Gallery;

/// <summary>
/// A program of its own chosen by shader name ("Gallery/BlockMix"): it mixes "_ColorA" into "_ColorB"
/// by the float "_Mix". Two quads share one material and differ only in their property blocks (_Mix 0
/// on the left, 1 on the right), so the left one shows orange and the right one teal; the material's
/// own _Mix (0.5) shows on a third quad without a block.
/// </summary>
public sealed class GalleryBlockPrograms : Behaviour
{
    public const string ShaderName = "Gallery/BlockMix";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _ColorA;
        uniform vec4 _ColorB;
        uniform float _Mix;
        out vec4 finalColor;
        void main()
        {
            finalColor = mix(_ColorA, _ColorB, _Mix);
        }
        """;

    public override void Awake()
    {
        ShaderPrograms.Register(new ShaderProgram(ShaderName, new ShaderPass(GalleryStage.Vertex, Fragment)));
        GalleryStage.PixelCamera("Camera", new Color(0.1f, 0.1f, 0.12f, 1f));
        var material = new Material(ShaderName) { name = "BlockMix" };
        material.SetColor("_ColorA", new Color(1f, 0.5f, 0f, 1f));
        material.SetColor("_ColorB", new Color(0f, 0.5f, 0.5f, 1f));
        material.SetFloat("_Mix", 0.5f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Mix", 0f);
        GalleryStage.Quad("Left", new Vector2(-300, 0), new Vector2(200, 200), material).SetPropertyBlock(block);
        block.SetFloat("_Mix", 1f);
        GalleryStage.Quad("Right", new Vector2(300, 0), new Vector2(200, 200), material).SetPropertyBlock(block);
        GalleryStage.Quad("Middle", new Vector2(0, 0), new Vector2(200, 200), material);
    }
}
