namespace Engine;

/// <summary>
/// A texture cameras can draw into (<see cref="Camera.targetTexture"/>) and materials can sample.
/// The backend owns its pixels; <see cref="Graphics.ReadPixels"/> reads them back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = new();

    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A render texture of {width} x {height} pixels cannot be made.");
        }
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    /// <summary>The render texture that reads and full-screen passes use; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int depth { get; }

    public bool isCreated { get; private set; }

    /// <summary>Pixels the backend last left here (bottom row first), when it keeps a copy; else null.</summary>
    public Color32[]? pixels { get; internal set; }

    public bool Create()
    {
        isCreated = true;
        return true;
    }

    public bool IsCreated() => isCreated;

    public void Release()
    {
        isCreated = false;
        pixels = null;
        Graphics.backend?.ReleaseTexture(this);
    }

    /// <summary>Marks new content (backends call this after drawing into it).</summary>
    public void MarkChanged() => version++;

    /// <summary>A render texture of that size from a shared pool.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        lock (Pool)
        {
            int i = Pool.FindIndex(rt => rt.width == width && rt.height == height && rt.depth == depthBuffer && !rt.isDestroyed);
            if (i >= 0)
            {
                RenderTexture rt = Pool[i];
                Pool.RemoveAt(i);
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depthBuffer);
        created.Create();
        return created;
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp == null)
        {
            return;
        }
        lock (Pool)
        {
            if (!Pool.Contains(temp))
            {
                Pool.Add(temp);
            }
        }
    }

    protected override void OnAssetDestroyed() => Release();
}
