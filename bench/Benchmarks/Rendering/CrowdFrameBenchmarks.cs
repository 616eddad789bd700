using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuilder;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// One frame of 500 baked crowd figures (the content builder's soldier, playing "walk"): the central
/// per-frame loop queues their time steps and the main-thread steps swap the baked meshes, the worker's
/// steps run, and the window backend collects and submits the pass. The worker's steps run on the
/// benchmark thread through the dispatcher's synchronous switch, so the figure is the CPU time of both
/// threads' work without the worker's idle wait; the buffer swap happens between iterations.
/// <see cref="WholeFrame"/> is the frame with its buffer swap, against <see cref="Raw"/>: the same steps,
/// then a plain window-library program drawing the draw items of one collected frame straight into the window. Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24"
/// dotnet run -c Release --project bench/Benchmarks -- --filter '*CrowdFrame*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmUpFrames, iterationCount: 30, invocationCount: 1)]
[MedianColumn]
public class CrowdFrameBenchmarks : WholeFrameBenchmarkBase
{
    private const int Figures = 500;


    [GlobalSetup(Targets = new[] { nameof(Steps), nameof(Collect), nameof(Frame) })]
    public void Setup()
    {
        ThreadMonoBehavior.synchronousSteps = true;
        OpenWindow();
        Camera cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 12f;
        cam.transform.position = new Vector3(0f, 0f, -20f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.25f, 0.45f, 0.25f, 1f);
        byte[] glb = FigureModels.Build("soldier");
        var material = new Material(Shader.UnlitTextureName);
        for (int i = 0; i < Figures; i++)
        {
            GameObject fig = GltfModel.Load(glb, "soldier", material);
            fig.SetActive(false);
            fig.transform.position = new Vector3(-20f + i % 25 * 1.6f, -11f + i / 25 * 1.1f, 0f);
            fig.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
            var baker = fig.AddComponent<DynamicBakeMesh>();
            baker.curAnimationName = "soldier";
            fig.SetActive(true);
            baker.ChangeMotion("walk", true);
            baker.SetMotionSpeed("walk", 0.5f + i % 7 * 0.1f);
        }
        loop!.RunFrames(3, 1.0 / 30.0);
    }

    protected override void SetupScene() => Setup();

    /// <summary>The figures' steps: meshes swapped, steps queued and run (a plain program would animate them too).</summary>
    protected override void FrameSteps() => ThreadMonoBehavior.StaticUpdate();

    [GlobalCleanup]
    public void Cleanup()
    {
        DisposeRaw();
        loop?.Dispose();
        DynamicBakeMesh.ClearBakeMeshCache();
        ThreadMonoBehavior.synchronousSteps = false;
    }

    /// <summary>The figures' share of a frame alone: meshes swapped, steps queued and run.</summary>
    [Benchmark]
    public int Steps()
    {
        ThreadMonoBehavior.StaticUpdate();
        return ThreadMonoBehavior._monos.Count;
    }

    /// <summary>The part of a frame before any GL call: the figures' steps and the pass collected.</summary>
    [Benchmark]
    public int Collect()
    {
        ThreadMonoBehavior.StaticUpdate();
        return RenderPipeline.Collect().passes.Count;
    }

    /// <summary>One frame: meshes swapped and steps queued, the worker's steps run, the pass drawn.</summary>
    [Benchmark]
    public int Frame()
    {
        ThreadMonoBehavior.StaticUpdate();
        return Submit(RenderPipeline.Collect());
    }
}
