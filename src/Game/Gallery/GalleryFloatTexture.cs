using Engine;

namespace Game.Gallery;

/// <summary>
/// Half and full float textures made from raw bytes, read by a program ("Gallery/FloatRead") that
/// shows (r / 4, −g, b × 2): a texel of (2, −1, 0.25) — beyond what an 8-bit texture can hold — shows
/// as (0.5, 1, 0.5). The half texture's quad is on the left, the full one's on the right.
/// </summary>
public sealed class GalleryFloatTexture : Behaviour
{
    public const string ShaderName = "Gallery/FloatRead";

    private static readonly string Fragment = GalleryStage.TexelFragment("vec4(t.r / 4.0, -t.g, t.b * 2.0, 1.0)");

    public override void Awake()
    {
        ShaderPrograms.Register(new ShaderProgram(ShaderName, new ShaderPass(GalleryStage.Vertex, Fragment)));
        GalleryStage.PixelCamera("Camera", new Color(0.1f, 0.1f, 0.12f, 1f));
        float[] texel = { 2f, -1f, 0.25f, 8f };
        GalleryStage.Quad("Half", new Vector2(-200, 0), new Vector2(200, 200), new Material(ShaderName) { mainTexture = Make(TextureFormat.RGBAHalf, texel) });
        GalleryStage.Quad("Float", new Vector2(200, 0), new Vector2(200, 200), new Material(ShaderName) { mainTexture = Make(TextureFormat.RGBAFloat, texel) });
    }

    /// <summary>A 2 × 2 texture of one texel value, from raw little-endian bytes.</summary>
    private static Texture2D Make(TextureFormat format, float[] texel)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < 4; i++)
        {
            foreach (float v in texel)
            {
                bytes.AddRange(format == TextureFormat.RGBAFloat ? BitConverter.GetBytes(v) : BitConverter.GetBytes(BitConverter.HalfToUInt16Bits((Half)v)));
            }
        }
        var t = new Texture2D(2, 2, format, false, true) { name = format.ToString() };
        t.LoadRawTextureData(bytes.ToArray());
        return t;
    }
}
