namespace Engine;

/// <summary>The renderers and cameras that exist, in the order they were made.</summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> RendererList = new();
    private static readonly List<Camera> CameraList = new();

    public static IReadOnlyList<Renderer> renderers => RendererList;

    /// <summary>The renderers without a copy, for a pass that only reads them (nothing may add or remove one meanwhile).</summary>
    public static ReadOnlySpan<Renderer> rendererSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(RendererList);

    public static IReadOnlyList<Camera> cameras => CameraList;

    /// <summary>Grows whenever a renderer is added or removed.</summary>
    public static int rendererVersion { get; private set; }

    public static void Add(Renderer r)
    {
        RendererList.Add(r);
        rendererVersion++;
        SceneChangeCount.Note();
    }

    public static void Remove(Renderer r)
    {
        if (RendererList.Remove(r))
        {
            rendererVersion++;
            SceneChangeCount.Note();
        }
    }

    public static void Add(Camera c)
    {
        if (!CameraList.Contains(c))
        {
            CameraList.Add(c);
        }
    }

    public static void Remove(Camera c) => CameraList.Remove(c);

    public static void Reset()
    {
        RendererList.Clear();
        rendererVersion++;
        SceneChangeCount.Note();
        CameraList.Clear();
        CullingGroup.ResetAll();
        Camera.onPreRender = null;
    }
}
