using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// A whole window frame of a scene against its anchor in the same run: <see cref="WholeFrame"/> is the
/// scene's own per-frame steps, then the frame collected, drawn and swapped as the engine loop draws it;
/// <see cref="Raw"/> is the same steps, then a plain window-library program drawing the draw items of
/// one collected frame (copied once) straight into the window, swapped.
/// </summary>
public abstract class WholeFrameBenchmarkBase : WindowFrameBenchmarkBase
{
    /// <summary>
    /// Frames run before the measured ones, a couple of seconds of them: the engine's side of a frame is
    /// managed code that the runtime compiles again, optimised, only after it has run a while (the raw
    /// program's is mostly the window library's native code), so after a few frames its first
    /// unoptimised frames, a few tens of percent slower, would still be measured.
    /// </summary>
    public const int WarmUpFrames = 120;

    /// <summary>Opens the window and builds the scene.</summary>
    protected abstract void SetupScene();

    /// <summary>The scene's own work of a frame before it is collected.</summary>
    protected virtual void FrameSteps()
    {
    }

    /// <summary>The frame's passes (a scene may change something first).</summary>
    protected virtual RenderFrame Gather() => RenderPipeline.Collect();

    [GlobalSetup(Target = nameof(WholeFrame))]
    public void SetupWholeFrames()
    {
        SetupScene();
        wholeFrames = true;
    }

    [GlobalSetup(Target = nameof(Raw))]
    public void SetupRaw()
    {
        SetupScene();
        // Steps that put in what is drawn have run before the frame is copied.
        for (int i = 0; i < 3; i++)
        {
            FrameSteps();
        }
        CopyFrameForRaw();
    }

    /// <summary>The anchor: the scene's steps, then the draw items of one collected frame drawn by a plain program, buffer swap included.</summary>
    [Benchmark(Baseline = true)]
    public int Raw()
    {
        FrameSteps();
        return DrawRawFrame();
    }

    /// <summary>One whole frame: the scene's steps, the passes collected and drawn, the buffer swapped.</summary>
    [Benchmark]
    public int WholeFrame()
    {
        FrameSteps();
        return DrawWholeFrame(Gather());
    }
}
