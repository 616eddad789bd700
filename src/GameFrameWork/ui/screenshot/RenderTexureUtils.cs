using Engine;

namespace GameFrameWork;

/// <summary>The scripts' blur of a render texture and their colour blend of pixel arrays.</summary>
public static class RenderTexureUtils
{
    private static readonly int DownSampleValueId = Shader.PropertyToID("_DownSampleValue");

    public static string ShaderName = "Custom/RapidBlurEffect";
    public static Shader? CurShader;
    public static Material? CurMaterial;
    public static int DownSampleNum;
    public static float BlurSpreadSize;
    public static int BlurIterations = 6;

    /// <summary>The blur material, made from the blur shader when missing.</summary>
    public static Material material
    {
        get
        {
            CurShader ??= Shader.Find(ShaderName);
            CurMaterial ??= new Material(CurShader) { name = ShaderName };
            return CurMaterial;
        }
    }

    /// <summary>
    /// The source down-sampled by 2^<see cref="DownSampleNum"/> (pass 0), then blurred up-down and
    /// left-right (passes 1 and 2) <see cref="BlurIterations"/> times; a temporary texture the caller releases.
    /// </summary>
    public static RenderTexture BlurRenderTexure(RenderTexture sourceTexture)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        Material m = material;
        float f = 1f / (1 << DownSampleNum);
        m.SetFloat(DownSampleValueId, BlurSpreadSize * f);
        sourceTexture.filterMode = FilterMode.Bilinear;
        int w = Math.Max(1, sourceTexture.width >> DownSampleNum), h = Math.Max(1, sourceTexture.height >> DownSampleNum);
        RenderTexture d = Temporary(w, h);
        Graphics.Blit(sourceTexture, d, m, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            m.SetFloat(DownSampleValueId, BlurSpreadSize * f + i);
            RenderTexture t = Temporary(w, h);
            Graphics.Blit(d, t, m, 1);
            RenderTexture.ReleaseTemporary(d);
            d = Temporary(w, h);
            Graphics.Blit(t, d, m, 2);
            RenderTexture.ReleaseTemporary(t);
        }
        return d;
    }

    private static RenderTexture Temporary(int w, int h)
    {
        RenderTexture t = RenderTexture.GetTemporary(w, h, 0);
        t.filterMode = FilterMode.Bilinear;
        return t;
    }

    /// <summary>
    /// Blends each target colour over the source colour of the same index by the target's alpha: a
    /// partly transparent one mixes red, green and blue (the source alpha stays), an opaque one replaces
    /// the entry, any other alpha leaves it. Returns <paramref name="source"/>, changed in place.
    /// </summary>
    public static Color[] DoColor(Color[] source, Color[] target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (target.Length < source.Length)
        {
            LogManager.instance.LogError("RenderTexureUtils.DoColor: " + target.Length + " target colours for " + source.Length + " source colours; the rest stay");
        }
        int n = Math.Min(source.Length, target.Length);
        for (int i = 0; i < n; i++)
        {
            Color c = target[i];
            if (c.a > 0f && c.a < 1f)
            {
                Color s = source[i];
                source[i] = new Color((1f - c.a) * s.r + c.a * c.r, (1f - c.a) * s.g + c.a * c.g, (1f - c.a) * s.b + c.a * c.b, s.a);
            }
            else if (c.a == 1f)
            {
                source[i] = c;
            }
        }
        return source;
    }
}
