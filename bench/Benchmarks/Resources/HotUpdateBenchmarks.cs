using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace Benchmarks.Resources;

/// <summary>
/// A hot update of 200 files (40 MB: zipped and unzipped bundles and plain files) from the local
/// resource server into a fresh persistent folder with the shipped settings: once with the engine's
/// frames run back to back, once with frames at 30 a second (its frames per file are printed).
/// Beside them: curl fetching the same 200 files in one process over one connection, and the
/// baseline of curl followed by the durable writes the update makes (each file written to a
/// temporary file, flushed to disk and renamed into place, then the installed list rewritten the
/// same way).
/// </summary>
/// <remarks>
/// At 30 frames a second the transfers are polled once per frame, so the frames per file fall with
/// the transfers the update runs at once; the writer stores files beside them (its rows journaled
/// and the installed list saved once per burst), so its work adds frames only where it falls behind.
/// The baseline's list rewrite after every file is the durability the update had when each file
/// was followed by a complete save; it is kept so that figures before and after stay comparable.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 6)]
[MedianColumn]
public class HotUpdateBenchmarks
{
    public const int Files = 200;
    public const int FileSize = 200 * 1024;
    public const int FramesPerSecond = 30;

    private string _work = "";
    private ResourceServer _server = null!;
    private ServerSite _site = null!;
    private string _curlConfig = "";
    private string _listText = "";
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
        _listText = _site.ListJson();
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

    [Benchmark]
    public void Curl() => RunCurl();

    /// <summary>curl, then the update's durable writes: every file and, after each, the installed list.</summary>
    [Benchmark(Baseline = true)]
    public void CurlPlusDurableWrites()
    {
        RunCurl();
        string data = Path.Combine(_work, "writes" + _round++);
        Directory.CreateDirectory(data);
        string list = Path.Combine(data, "Version.txt");
        byte[] listBytes = System.Text.Encoding.UTF8.GetBytes(_listText);
        for (int i = 0; i < _site.Entries.Count; i++)
        {
            DurableWrite(Path.Combine(data, "file" + i), _site.Entries[i].Content);
            // The installed list grows by one row a file.
            DurableWrite(list, listBytes.AsSpan(0, (int)((long)listBytes.Length * (i + 1) / _site.Entries.Count)));
        }
        Directory.Delete(data, recursive: true);
    }

    [Benchmark]
    public void HotUpdate() => RunUpdate(paced: false);

    [Benchmark]
    public void HotUpdateAt30Fps()
    {
        int frames = RunUpdate(paced: true);
        Console.WriteLine($"// HotUpdateAt30Fps: {frames} frames for {Files} files, {(double)frames / Files:F2} frames per file");
    }

    private void RunCurl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", new[] { "-s", "-f", "--config", _curlConfig }) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl exited with " + curl.ExitCode);
        }
    }

    private static void DurableWrite(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    // The whole update with the shipped settings; answers the frames it took from the start to the completion.
    private int RunUpdate(bool paced)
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
        Kelmo_Timer.ResetForTests();
        ResManager.COMPLETE_DELAY = 0f;
        GameVersion.instance.curVersionTime = "1.0.0";

        bool done = false;
        string? failure = null;
        ResManager.instance.HasServerResfresh(_server.BaseAddress, (newer, size) =>
            ResManager.instance.StartVersionResfresh(_server.BaseAddress, () => done = true, null, e => failure = e.msg));
        var wall = Stopwatch.StartNew();
        int frames = 0;
        while (!done && failure == null && wall.Elapsed < TimeSpan.FromMinutes(5))
        {
            if (paced)
            {
                // Frame n starts at n / 30 s.
                TimeSpan next = TimeSpan.FromSeconds((double)frames / FramesPerSecond);
                TimeSpan wait = next - wall.Elapsed;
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
            throw new InvalidOperationException("the update did not complete: " + (failure ?? "time-out"));
        }
        DecompressionAndWriteFileUtil.ResetForTests();
        Directory.Delete(data, recursive: true);
        return frames;
    }
}
