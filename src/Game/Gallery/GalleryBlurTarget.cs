using Engine;

namespace Game.Gallery;

/// <summary>
/// A second camera draws a white square on black into a 256 × 256 render texture; its image step
/// blurs that image ("Custom/RapidBlurEffect": down-sampled to a quarter, then blurred up-down and
/// left-right twice) into the texture, which the main camera shows on a 512 × 512 quad. The square's
/// centre stays white and its edges fade.
/// </summary>
public sealed class GalleryBlurTarget : Behaviour
{
    public const int TargetSize = 256;

    public override void Awake()
    {
        var target = new RenderTexture(TargetSize, TargetSize, 24) { name = "BlurTarget" };
        Camera source = GalleryStage.PixelCamera("Target Camera", Color.black, 1 << 8, -1f);
        source.orthographicSize = TargetSize / 2f;
        source.targetTexture = target;
        source.gameObject.AddComponent<BlurStep>();
        var white = new Material(Shader.UnlitColorName) { color = Color.white };
        GalleryStage.Quad("Square", Vector2.zero, new Vector2(128, 128), white, layer: 8);

        GalleryStage.PixelCamera("Camera", new Color(0.1f, 0.1f, 0.12f, 1f));
        var show = new Material(Shader.UnlitTextureName) { mainTexture = target };
        GalleryStage.Quad("Shown", Vector2.zero, new Vector2(512, 512), show);
    }

    /// <summary>The blur, as the camera's image step.</summary>
    private sealed class BlurStep : Behaviour
    {
        private Material? _blur;

        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _blur ??= new Material("Custom/RapidBlurEffect");
            _blur.SetFloat("_DownSampleValue", 1f);
            int w = source.width / 4, h = source.height / 4;
            RenderTexture d = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(source, d, _blur, 0);
            for (int i = 0; i < 2; i++)
            {
                RenderTexture t = RenderTexture.GetTemporary(w, h);
                Graphics.Blit(d, t, _blur, 1);
                Graphics.Blit(t, d, _blur, 2);
                RenderTexture.ReleaseTemporary(t);
            }
            Graphics.Blit(d, destination);
            RenderTexture.ReleaseTemporary(d);
        }
    }
}
