namespace Engine;

/// <summary>
/// A backend without a window, for tests and servers: it keeps the last frame's render state
/// (<see cref="lastFrame"/>) and counts frames; the screen it "shows" is the clear colour of the first
/// screen camera that clears to a colour (black without one).
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    private Color _screenColor = Color.black;

    public NullBackend(int width = 1280, int height = 720, float dpi = 96f)
    {
        this.width = width;
        this.height = height;
        this.dpi = dpi;
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public float dpi { get; }

    public bool closeRequested { get; private set; }

    /// <summary>The last frame drawn.</summary>
    public RenderFrame? lastFrame { get; private set; }

    public int framesRendered { get; private set; }

    /// <summary>Full-screen passes made, in order.</summary>
    public List<(Texture? source, RenderTexture? dest, Material? material)> blits { get; } = new();

    public void Attach(EngineLoop loop)
    {
    }

    public void PollEvents()
    {
    }

    /// <summary>Pretends the window was resized.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    /// <summary>Pretends the user closed the window.</summary>
    public void RequestClose() => closeRequested = true;

    public void Render(RenderFrame frame)
    {
        lastFrame = frame;
        framesRendered++;
        bool screenCleared = false;
        foreach (CameraPass pass in frame.passes)
        {
            RenderPass(pass);
            if (pass.target == null && !screenCleared && (pass.clearFlags == CameraClearFlags.SolidColor || pass.clearFlags == CameraClearFlags.Skybox))
            {
                _screenColor = pass.clearColor;
                _screenColor.a = 1f;
                screenCleared = true;
            }
        }
    }

    public void RenderPass(CameraPass pass)
    {
        if (pass.target != null && (pass.clearFlags == CameraClearFlags.SolidColor || pass.clearFlags == CameraClearFlags.Skybox))
        {
            var fill = new Color32[pass.target.width * pass.target.height];
            Array.Fill(fill, (Color32)pass.clearColor);
            pass.target.pixels = fill;
            pass.target.MarkChanged();
        }
    }

    public Color32[]? ReadPixels(RenderTexture? source, out int w, out int h)
    {
        if (source != null)
        {
            w = source.width;
            h = source.height;
            return source.pixels != null ? (Color32[])source.pixels.Clone() : new Color32[w * h];
        }
        w = width;
        h = height;
        var screen = new Color32[w * h];
        Array.Fill(screen, (Color32)_screenColor);
        return screen;
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material)
    {
        blits.Add((source, dest, material));
        if (dest != null && source is RenderTexture src && src.pixels != null && src.width == dest.width && src.height == dest.height)
        {
            dest.pixels = (Color32[])src.pixels.Clone();
            dest.MarkChanged();
        }
    }

    public void ReleaseTexture(Texture texture)
    {
    }

    public void Dispose()
    {
    }
}
