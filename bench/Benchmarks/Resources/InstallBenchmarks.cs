using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Benchmarks.Resources;

/// <summary>
/// The first-run install of the benchmark package (200 bundles of 512 KB, half random and half
/// repeated, about 50 MB packed) from the app package into a fresh persistent folder: the copies out
/// of the app package, the decodes on the thread pool (side by side, as many as the install allows)
/// and the splits into bundle files; the package packed into one archive and into four, with the
/// engine's frames run back to back or at the game's 30 a second. Beside it: "xz -dc" decoding the
/// same archives one after another into one file.
/// </summary>
/// <remarks>
/// Frames run back to back cost the decode jobs time: millions of frames allocate gigabytes, and the
/// collections that follow stop the pool threads too.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class InstallBenchmarks
{
    public const int Bundles = 200;
    public const int BundleSize = 512 * 1024;

    private string _work = "";
    private string _package = "";
    private string[] _archives = Array.Empty<string>();
    private int _round;

    public const int FramesPerSecond = 30;

    [Params(1, 4)]
    public int Archives { get; set; }

    [Params(false, true)]
    public bool FramesAt30 { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _work = Path.Combine(Path.GetTempPath(), "install-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_work);
        // The built app package is kept between runs: packing 100 MB takes a while.
        _package = Path.Combine(Path.GetTempPath(), "install-bench-package-v1-" + Archives);
        if (!File.Exists(Path.Combine(_package, ".content-build")))
        {
            string content = Path.Combine(_work, "content");
            var random = new System.Random(3);
            for (int i = 0; i < Bundles; i++)
            {
                byte[] bytes = new byte[BundleSize];
                random.NextBytes(bytes.AsSpan(0, BundleSize / 2));
                string file = Path.Combine(content, "Pack", "Set" + (i % 10), "b" + i + ".bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            Directory.CreateDirectory(Path.Combine(content, "Resources"));
            File.WriteAllText(Path.Combine(content, "Resources", "DeCompress.txt"), "Assets/ResourcesData;ABAsset");
            File.WriteAllText(Path.Combine(content, "VersionTime.txt"), "1.0.0");
            ContentBuild.Run(new BuildOptions { contentFolder = content, appPackageFolder = _package, packArchives = Archives });
            Directory.Delete(content, recursive: true);
        }
        _archives = Enumerable.Range(0, Archives).Select(i => Path.Combine(_package, "ABAsset.pkglzma_" + i)).ToArray();
        Console.WriteLine("// packed archives: " + Archives + ", " + _archives.Sum(a => new FileInfo(a).Length) / (1024 * 1024) + " MB");
        Engine.Debug.PrintToStandardError = false;
        Application.streamingAssetsPath = _package;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    [Benchmark(Baseline = true)]
    public void XzDecode()
    {
        string output = Path.Combine(_work, "xz-out.bin");
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        foreach (string a in new[] { "-c", "xz -dc --format=lzma \"$@\" > \"$0\"", output }.Concat(_archives))
        {
            start.ArgumentList.Add(a);
        }
        using Process xz = Process.Start(start)!;
        xz.WaitForExit();
        if (xz.ExitCode != 0)
        {
            throw new InvalidOperationException("xz exited with " + xz.ExitCode);
        }
        File.Delete(output);
    }

    [Benchmark]
    public void Install()
    {
        string data = Path.Combine(_work, "data" + _round++);
        Application.persistentDataPath = data;
        Directory.CreateDirectory(data);
        using var loop = new EngineLoop(new SystemClock(), new NullBackend());
        AppFolders.ResetForTests();
        PersistentFileUtil.SetRoots();
        StreamingFileUtil.InitStreamPath();
        PathData.SetFolderPaths();
        PersistentFileUtil.InitPersistentPath();
        GameVersion.instance.ResetForTests();
        ResourceHooks.ResetForTests();
        StreamingAssetsCopyUtil.ResetForTests();
        Kelmo_Timer.ResetForTests();
        DecompressPackage.StartDelay = 0f;
        DecompressPackage.LogStartupProgress = false;
        AndroidBright.CreateBridgeObject();
        AndroidFrameWorkManager.Init();
        GameVersion.instance.InitGameVersionConfig(false);

        bool done = false;
        string failure = "";
        UpdateHooks.callAlertWindow = (content, button, click) => failure = content;
        var installer = new GameObject(DecompressPackage.OBJECT_NAME);
        installer.AddComponent<DecompressPackage>().DoDecompress(() => done = true);
        var wall = Stopwatch.StartNew();
        int frames = 0;
        while (!done && failure.Length == 0 && wall.Elapsed < TimeSpan.FromMinutes(5))
        {
            if (FramesAt30)
            {
                // Frame n starts at n / 30 s.
                TimeSpan wait = TimeSpan.FromSeconds((double)frames / FramesPerSecond) - wall.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
            loop.RunFrame();
            frames++;
        }
        if (!done)
        {
            throw new InvalidOperationException("the install did not complete: " + (failure.Length > 0 ? failure : "time-out"));
        }
        Directory.Delete(data, recursive: true);
    }
}
