namespace Engine;

/// <summary>
/// Draws the engine's render state and talks to the window system. The engine loop calls
/// <see cref="PollEvents"/> at the start of each frame (the backend feeds <see cref="Input"/> and reports
/// window events to the loop) and <see cref="Render"/> in the frame's render phase.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Size of the drawing surface in pixels.</summary>
    int width { get; }

    int height { get; }

    /// <summary>Dots per inch of the screen.</summary>
    float dpi { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool closeRequested { get; }

    /// <summary>Called once when the loop starts.</summary>
    void Attach(EngineLoop loop);

    void PollEvents();

    void Render(RenderFrame frame);

    /// <summary>Draws one camera pass now into its target (outside the frame's render phase).</summary>
    void RenderPass(CameraPass pass);

    /// <summary>The pixels (bottom row first) of a render texture, or of the screen's last frame when null.</summary>
    Color32[]? ReadPixels(RenderTexture? source, out int width, out int height);

    /// <summary>A full-screen pass: draws <paramref name="source"/> into <paramref name="dest"/> (null: the screen) through a material.</summary>
    void Blit(Texture? source, RenderTexture? dest, Material? material);

    /// <summary>A full-screen pass through one pass of the material's program (-1: every pass in turn).</summary>
    void Blit(Texture? source, RenderTexture? dest, Material? material, int pass) => Blit(source, dest, material);

    /// <summary>Forgets what the backend holds for a texture.</summary>
    void ReleaseTexture(Texture texture);
}
