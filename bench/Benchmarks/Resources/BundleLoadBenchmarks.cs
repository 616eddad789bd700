using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Benchmarks.Resources;

/// <summary>
/// Loading 500 small assets from 50 bundles with dependencies through the asset manager, as one
/// asynchronous batch driven frame by frame on a manual clock: each bundle is a folder of ten
/// templates (and a material) whose templates use a sprite of a shared atlas bundle and the material
/// of the next bundle in chains of five. Opening
/// runs synchronously (up to 999 bundles a frame) or asynchronously (one open started a frame);
/// callbacks are delivered for one bundle a frame. <see cref="Frames"/> is the frame count a batch took.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    public const int BundleCount = 50;
    public const int AssetsPerBundle = 10;

    private string _root = "";
    private string[] _paths = Array.Empty<string>();
    private EngineLoop? _loop;

    [Params(true, false)]
    public bool SyncOpen { get; set; }

    /// <summary>Frames the last batch took.</summary>
    public static int Frames { get; private set; }

    /// <summary>The longest frame of the last batch, in milliseconds.</summary>
    public static double LongestFrameMs { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(_root, "content");
        Write(content, "VersionTime.txt", "1.0.0");
        Write(content, "Resources/DeCompress.txt", "Assets/ResourcesData;ABAsset");
        var texture = new Texture2D(16, 16);
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(content, "UI", "Shared_A")).FullName + "/atlas.png", texture.EncodeToPNG());
        var paths = new List<string>();
        for (int b = 0; b < BundleCount; b++)
        {
            string folder = $"UI/Win{b:00}_A";
            Write(content, folder + "/look.mat", "{\"shader\": \"Unlit/Texture\", \"mainTexture\": {\"asset\": \"Assets/ResourcesData/UI/Shared_A/atlas.png\"}}");
            // Chains of five bundles: each uses the next one's material, the last of a chain none.
            string material = b % 5 == 4 ? $"Assets/ResourcesData/{folder}/look.mat" : $"Assets/ResourcesData/UI/Win{b + 1:00}_A/look.mat";
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                string json = "{\"name\": \"item" + a + "\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"Assets/ResourcesData/UI/Shared_A/atlas.png\"}}}], "
                    + "\"children\": [{\"name\": \"body\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterial\": {\"asset\": \"" + material + "\"}}}]}]}";
                string relative = $"{folder}/item{a}.prefab";
                Write(content, relative, json);
                paths.Add(relative);
            }
        }
        _paths = paths.ToArray();

        string app = Path.Combine(_root, "app");
        ContentBuild.Run(new BuildOptions { contentFolder = content, appPackageFolder = app });
        Engine.Debug.PrintToStandardError = false;
        Application.streamingAssetsPath = app;
        Application.persistentDataPath = Path.Combine(_root, "data");
        Directory.CreateDirectory(Application.persistentDataPath);
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        new GameObject("driver").AddComponent<Driver>();
        AssetBundle.openAsyncOnWorker = false;
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.SetRoots();
        PersistentFileUtil.InitDirectory();
        GameVersion.instance.InitGameVersionConfig(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// BundleLoad SyncOpen={SyncOpen}: {Frames} frames per batch, longest frame {LongestFrameMs:F2} ms");
        AssetManager.DestroyAll();
        _loop?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void Reset()
    {
        AssetManager.DestroyAll();
        AssetManager.LoadAllManifest(null);
        AssetManager.isSyncLoadAB = SyncOpen;
        LongestFrameMs = 0;
    }

    [Benchmark]
    public int LoadBatch()
    {
        int delivered = 0;
        bool complete = false;
        AssetManager.LoadAssets(_paths, _ => complete = true, (asset, _) =>
        {
            if (asset != null)
            {
                delivered++;
            }
        }, null);
        int frames = 0;
        var watch = new System.Diagnostics.Stopwatch();
        while (!complete)
        {
            watch.Restart();
            _loop!.RunFrame(0.033);
            LongestFrameMs = Math.Max(LongestFrameMs, watch.Elapsed.TotalMilliseconds);
            frames++;
            if (frames > 100_000)
            {
                throw new InvalidOperationException("the batch did not complete");
            }
        }
        if (delivered != _paths.Length)
        {
            throw new InvalidOperationException($"{delivered} of {_paths.Length} assets arrived");
        }
        Frames = frames;
        return frames;
    }

    private static void Write(string root, string relative, string text)
    {
        string file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, Encoding.UTF8);
    }

    private sealed class Driver : Behaviour
    {
        public override void Update() => AssetManager.Update();
    }
}
