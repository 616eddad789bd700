namespace Engine;

/// <summary>
/// A backend without a window, for tests and servers: it keeps the last frame's render state
/// (<see cref="lastFrame"/>, with each pass's image-step calls), counts frames, and notes every draw
/// and full-screen pass with the program and uniform values the window backend would bind
/// (<see cref="draws"/>, <see cref="blitDraws"/>); the screen it "shows" is the clear colour of the
/// first screen camera that clears to a colour (black without one).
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

    /// <summary>The draws of the last frame (and of passes drawn since), when <see cref="recordDraws"/> is on.</summary>
    public List<DrawRecord> draws { get; } = new();

    /// <summary>Every full-screen pass made, with its program, pass and values, when <see cref="recordDraws"/> is on.</summary>
    public List<DrawRecord> blitDraws { get; } = new();

    /// <summary>Whether draws are noted (on by default; servers may turn it off).</summary>
    public bool recordDraws { get; set; } = true;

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
        draws.Clear();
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

    public void RenderPass(CameraPass pass) => ImageSteps.Run(pass, _drawPass ??= DrawPass);

    private Action<CameraPass, RenderTexture?>? _drawPass;

    private void DrawPass(CameraPass pass, RenderTexture? target)
    {
        if (target != null && (pass.clearFlags == CameraClearFlags.SolidColor || pass.clearFlags == CameraClearFlags.Skybox))
        {
            var fill = new Color32[target.width * target.height];
            Array.Fill(fill, (Color32)pass.clearColor);
            target.pixels = fill;
            target.MarkChanged();
        }
        if (!recordDraws)
        {
            return;
        }
        // Nothing changes values while a pass is drawn: consecutive items of one material and block share
        // their program, variant and (read-only) values.
        Material? lastMaterial = null;
        MaterialPropertyBlock? lastBlock = null;
        ShaderProgram? program = null;
        string variant = "";
        IReadOnlyDictionary<string, object?>? values = null;
        foreach (DrawItem item in pass.items)
        {
            if (program == null || !ReferenceEquals(item.material, lastMaterial))
            {
                program = ShaderPrograms.Of(item.material);
                variant = program.VariantOf(item.material);
                values = null;
            }
            if (values == null || !ReferenceEquals(item.block, lastBlock))
            {
                values = ShaderValues.ByName(program, item.material, item.block);
            }
            lastMaterial = item.material;
            lastBlock = item.block;
            draws.Add(new DrawRecord(item.renderer, pass.camera, program.name, variant, 0, values));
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

    public void Blit(Texture? source, RenderTexture? dest, Material? material) => Blit(source, dest, material, -1);

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        blits.Add((source, dest, material));
        if (recordDraws)
        {
            ShaderProgram program = material != null ? ShaderPrograms.Of(material) : ShaderPrograms.Resolve(Shader.UnlitTextureName);
            Dictionary<string, object?> values = ShaderValues.ByName(program, material, null);
            if (source != null)
            {
                values["_MainTex"] = source;
            }
            blitDraws.Add(new DrawRecord(null, null, program.name, program.VariantOf(material), pass, values));
        }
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
