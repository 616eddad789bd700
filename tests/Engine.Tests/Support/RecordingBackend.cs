/*
 * Forwards the whole backend interface to an inner null backend, adding a log line for rendering
 * on request. The line goes into the same log the probes use, which places drawing among the
 * component steps of a frame.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A null backend that also writes "render" into the probe log when it draws a frame.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public NullBackend Inner { get; } = new();

    public bool LogRender { get; set; }

    public int width => Inner.width;

    public int height => Inner.height;

    public float dpi => Inner.dpi;

    public bool closeRequested => Inner.closeRequested;

    public void Attach(EngineLoop loop) => Inner.Attach(loop);

    public void PollEvents() => Inner.PollEvents();

    public void Render(RenderFrame frame)
    {
        // Off by default, so tests that compare the exact log see component steps only. The line
        // is written before the inner backend gets the frame.
        if (LogRender)
        {
            Probe.Log.Add("render");
        }
        Inner.Render(frame);
    }

    public void RenderPass(CameraPass pass) => Inner.RenderPass(pass);

    public Color32[]? ReadPixels(RenderTexture? source, out int w, out int h) => Inner.ReadPixels(source, out w, out h);

    public void Blit(Texture? source, RenderTexture? dest, Material? material) => Inner.Blit(source, dest, material);

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass) => Inner.Blit(source, dest, material, pass);

    public void ReleaseTexture(Texture texture) => Inner.ReleaseTexture(texture);

    /// <summary>
    /// The inner backend is created here, so it is released here.
    /// </summary>
    public void Dispose() => Inner.Dispose();
}
