using BenchmarkDotNet.Attributes;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Benchmarks.Rendering;

/// <summary>
/// What the window-frame benchmarks share: the window backend and its engine loop on the fake clock, a
/// drawing begun before each iteration and ended (the buffer swap) after it, and a frame's passes
/// submitted. Needs a display (the benchmarks say how to run them under a virtual X server).
/// </summary>
public abstract class WindowFrameBenchmarkBase
{
    protected EngineLoop? loop;
    protected RaylibBackend? backend;

    /// <summary>Opens the 1280 × 720 window and an engine loop drawing into it.</summary>
    protected void OpenWindow()
    {
        backend = new RaylibBackend(1280, 720, "bench");
        loop = new EngineLoop(new ManualClock(), backend);
    }

    [IterationSetup]
    public void BeginFrame() => Raylib.BeginDrawing();

    [IterationCleanup]
    public void EndFrame() => Raylib.EndDrawing();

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
}
