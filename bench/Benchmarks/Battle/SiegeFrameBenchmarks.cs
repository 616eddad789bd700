using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Benchmarks.Rendering;
using ContentBuilder;
using Engine;

namespace Benchmarks.Battle;

/// <summary>
/// One whole frame of a siege battle of 2,000 GPU-skinned soldiers (the content builder's baked soldier,
/// most of them past the distance of its low-detail mesh) in ten troops fighting, seen by a perspective
/// camera: the central loop's main-thread steps with the worker on its own thread, as the game runs
/// them, the figures' loop, and the window backend collecting and submitting the pass. The buffer swap
/// happens between iterations. <see cref="Steps"/> runs the worker's steps on the benchmark thread too
/// (the dispatcher's synchronous switch), to show the soldiers' whole share. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*SiegeFrame*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
[MedianColumn]
public class SiegeFrameBenchmarks : WindowFrameBenchmarkBase
{
    private const int Soldiers = 2000;


    [GlobalSetup(Target = nameof(Steps))]
    public void SetupWithStepsHere() => Setup(synchronous: true);

    [GlobalSetup(Targets = new[] { nameof(Draw), nameof(Frame) })]
    public void SetupWithWorker() => Setup(synchronous: false);

    private void Setup(bool synchronous)
    {
        ThreadMonoBehavior.synchronousSteps = synchronous;
        OpenWindow();
        Camera cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 300f;
        cam.transform.position = new Vector3(0f, 26f, -22f);
        cam.transform.LookAt(new Vector3(0f, 0f, 6f));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.42f, 0.55f, 0.3f, 1f);

        (string json, byte[] texture) = TravexBake.Bake("soldier");
        (TravexAnimation anim, Mesh mesh) = TravexAnimationFile.Read(json, texture);
        TravexPrograms.EnsureRegistered();
        var material = new Material(TravexPrograms.SkinningName);
        var raw = new TextAsset(texture);

        SiegeBattleBenchmarks.Armies(Soldiers, sgo =>
        {
            var body = new GameObject("body");
            body.transform.SetParent(sgo.transform, false);
            var mono = body.AddComponent<TravexPlayerMono>();
            mono.anim = anim;
            mono.mesh = mesh;
            mono.mtrl = material;
            mono.textureRawData = raw;
            return sgo.AddComponent<SiegeArmyBehavior>();
        });
        loop!.RunFrames(60, 1.0 / 30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop?.Dispose();
        ThreadMonoBehavior.DestroyThread();
        ThreadMonoBehavior.synchronousSteps = false;
        SiegeBattleData.isBattling = false;
    }

    /// <summary>The soldiers' and figures' share of a frame alone: main and worker steps (both here), the figures' loop.</summary>
    [Benchmark]
    public int Steps()
    {
        ThreadMonoBehavior.StaticUpdate();
        TravexPlayerMono.StaticUpdate();
        return ThreadMonoBehavior._monos.Count;
    }

    /// <summary>Collecting and submitting the pass alone.</summary>
    [Benchmark]
    public int Draw() => Submit(RenderPipeline.Collect());

    /// <summary>One frame of the main thread: soldiers' main steps (the worker runs beside it), the figures' loop, the pass collected and drawn.</summary>
    [Benchmark]
    public int Frame()
    {
        ThreadMonoBehavior.StaticUpdate();
        TravexPlayerMono.StaticUpdate();
        return Submit(RenderPipeline.Collect());
    }
}
