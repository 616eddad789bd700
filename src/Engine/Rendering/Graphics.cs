namespace Engine;

/// <summary>Immediate drawing calls that go straight to the running backend.</summary>
public static class Graphics
{
    /// <summary>The running loop's backend, or null before one starts.</summary>
    public static IRenderBackend? backend => EngineLoop.current?.backend;

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="dest"/> (null: the screen) through a material
    /// (null: a plain copy) as its "_MainTex": through one pass of the material's program, or every pass
    /// in turn when <paramref name="pass"/> is -1.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null, int pass = -1) => backend?.Blit(source, dest, material, pass);

    internal static void RenderCameraNow(Camera camera) => backend?.RenderPass(RenderPipeline.CollectCamera(camera));

    /// <summary>Pixels of a render texture or of the screen (null), bottom row first; null without a backend.</summary>
    public static Color32[]? ReadPixels(RenderTexture? source, out int width, out int height)
    {
        width = 0;
        height = 0;
        return backend?.ReadPixels(source, out width, out height);
    }
}
