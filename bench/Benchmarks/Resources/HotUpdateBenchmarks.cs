using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace Benchmarks.Resources;

/// <summary>
/// A hot update of 200 files (40 MB: zipped and unzipped bundles and plain files) from the local
/// resource server into a fresh persistent folder, with the engine's frames run back to back, beside
/// curl fetching the same 200 files in one process over one connection.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateBenchmarks
{
    public const int Files = 200;
    public const int FileSize = 200 * 1024;

    private string _work = "";
    private ResourceServer _server = null!;
    private ServerSite _site = null!;
    private string _curlConfig = "";
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _work = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
        _site = new ServerSite("1.0.1");
        var random = new System.Random(1);
        for (int i = 0; i < Files; i++)
        {
            byte[] content = new byte[FileSize];
            // Half random, half repeated: content that LZ4 shrinks about by half, like real bundles.
            random.NextBytes(content.AsSpan(0, FileSize / 2));
            switch (i % 3)
            {
                case 0:
                    _site.Plain("GameData/Set" + (i % 7) + "/f" + i + ".bytes", content);
                    break;
                case 1:
                    _site.Bundle("Assets/ResourcesData/Raw/B" + i, "raw.b" + i + ".assetbundles", content, zipped: false);
                    break;
                default:
                    _site.Bundle("Assets/ResourcesData/Zipped/B" + i, "zipped.b" + i + ".assetbundles", content, zipped: true);
                    break;
            }
        }
        string site = Path.Combine(_work, "site");
        _site.Write(site);
        _server = ResourceServer.Start(site);
        _curlConfig = Path.Combine(_work, "curl.txt");
        File.WriteAllLines(_curlConfig, _site.Entries.SelectMany(e => new[] { "url = \"" + _server.BaseAddress + _site.ServerPath(e) + "\"", "output = \"/dev/null\"" }));
        Engine.Debug.PrintToStandardError = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", new[] { "-s", "-f", "--config", _curlConfig }) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl exited with " + curl.ExitCode);
        }
    }

    [Benchmark]
    public void HotUpdate()
    {
        string data = Path.Combine(_work, "data" + _round++);
        Application.persistentDataPath = data;
        Directory.CreateDirectory(data);
        using var loop = new EngineLoop(new SystemClock(), new NullBackend());
        PersistentFileUtil.SetRoots();
        PersistentFileUtil.InitPersistentPath();
        UnCompressFile.instance.SetText("Raw");
        GameVersion.instance.ResetForTests();
        ResUpdate.instance.Init();
        ResUpdate.instance.ResetHotUpdateForTests();
        ResManager.instance.ResetForTests();
        DecompressionAndWriteFileUtil.ResetForTests();
        DecompressionAndWriteFileUtil.IdleSleepMs = 1;
        Kelmo_Timer.ResetForTests();
        ResManager.COMPLETE_DELAY = 0f;
        GameVersion.instance.curVersionTime = "1.0.0";

        bool done = false;
        string? failure = null;
        ResManager.instance.HasServerResfresh(_server.BaseAddress, (newer, size) =>
            ResManager.instance.StartVersionResfresh(_server.BaseAddress, () => done = true, null, e => failure = e.msg));
        var wall = Stopwatch.StartNew();
        while (!done && failure == null && wall.Elapsed < TimeSpan.FromMinutes(5))
        {
            loop.RunFrame();
        }
        if (!done)
        {
            throw new InvalidOperationException("the update did not complete: " + (failure ?? "time-out"));
        }
        DecompressionAndWriteFileUtil.ResetForTests();
        Directory.Delete(data, recursive: true);
    }
}
