using BenchmarkDotNet.Attributes;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Benchmarks.Rendering;

/// <summary>
/// What the window-frame benchmarks share: the window backend and its engine loop on the fake clock, a
/// frame's passes submitted, and the anchor of whole frames: <see cref="RawFrameProgram"/>, a plain
/// window-library program drawing the draw items the engine collected once. A benchmark of a whole
/// frame begins and swaps its buffer itself; for the others (<see cref="Submit"/>) a drawing is begun
/// before each iteration and ended (the buffer swap) after it. Needs a display (the benchmarks say how
/// to run them under a virtual X server).
/// </summary>
public abstract class WindowFrameBenchmarkBase
{
    protected EngineLoop? loop;
    protected RaylibBackend? backend;
    private RawFrameProgram? _raw;

    /// <summary>Whether the benchmark draws whole frames (begun and swapped inside the measured call).</summary>
    protected bool wholeFrames;

    /// <summary>Opens the 1280 × 720 window and an engine loop drawing into it.</summary>
    protected void OpenWindow()
    {
        backend = new RaylibBackend(1280, 720, "bench");
        loop = new EngineLoop(new ManualClock(), backend);
    }

    /// <summary>Copies the draw items of one collected frame into the raw program the anchor draws.</summary>
    protected void CopyFrameForRaw()
    {
        wholeFrames = true;
        _raw = new RawFrameProgram(RenderPipeline.Collect());
    }

    [IterationSetup]
    public void BeginFrame()
    {
        if (!wholeFrames)
        {
            Raylib.BeginDrawing();
        }
    }

    [IterationCleanup]
    public void EndFrame()
    {
        if (!wholeFrames)
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Submits every pass of <paramref name="frame"/> and flushes the window library's batch; answers the pass count.</summary>
    protected int Submit(RenderFrame frame)
    {
        foreach (CameraPass pass in frame.passes)
        {
            backend!.RenderPass(pass);
        }
        Rlgl.DrawRenderBatchActive();
        return frame.passes.Count;
    }

    /// <summary>A whole engine frame into the window: collected, drawn, swapped.</summary>
    protected int DrawWholeFrame(RenderFrame frame)
    {
        backend!.Render(frame);
        return frame.passes.Count;
    }

    /// <summary>The anchor's whole frame: the copied draw items drawn by the raw program, swapped.</summary>
    protected int DrawRawFrame()
    {
        _raw!.DrawFrame();
        return _raw.drawCalls;
    }

    protected void DisposeRaw()
    {
        _raw?.Dispose();
        _raw = null;
    }
}
