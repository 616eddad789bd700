using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Benchmarks.Rendering;
using Engine;

namespace Benchmarks.WorldMap;

/// <summary>
/// One whole window frame of the world map of <see cref="WorldMapFrameBenchmarks.BuildScene"/> (5,000
/// tiles, 1,225 in view, march lines, fog): the central main-thread steps and the quad ticker, the
/// passes collected and drawn, the buffer swapped; against <see cref="Raw"/>, a plain window-library
/// program drawing the draw items of one collected frame straight into the window. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*WorldMapWindow*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmUpFrames, iterationCount: 30, invocationCount: 1)]
[MedianColumn]
public class WorldMapWindowFrameBenchmarks : WholeFrameBenchmarkBase
{
    protected override void SetupScene()
    {
        OpenWindow();
        WorldMapFrameBenchmarks.BuildScene();
        loop!.RunFrames(3, 1.0 / 30.0);
    }

    /// <summary>The central main-thread steps and the quad ticker.</summary>
    protected override void FrameSteps()
    {
        ThreadMonoBehavior.StaticUpdate();
        WorldMapUpdateManager.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DisposeRaw();
        loop?.Dispose();
    }
}
