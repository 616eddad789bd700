/*
 * Times how long a saved script or image takes to have its effect in a running game. Setup builds
 * a scratch content folder with a probe image and a probe log line in it, starts the game on that
 * folder as a child process and waits for its login window. The output handlers collect the game's
 * lines in one locked list. Each change benchmark notes the list's length, saves a file under a
 * new version number and blocks until a later line holds the expected text. Cleanup ends the game
 * before it deletes the folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.Dev;

/// <summary>
/// The developer's loop, change to visible effect: the sample game runs headless with --watch on a
/// scratch copy of content/ (its login window open, showing a probe image of its own); a benchmark
/// saves a new version of a loaded module and waits for the new code's log line, or saves the probe
/// image in a new colour and waits for the game to have replaced its texture. The anchor, measured in
/// the same run: the bare save of the module's text and its read back.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MedianColumn]
[MaxColumn]
public class WatchLoopBenchmarks
{
    public const string Module = "LuaScript/UI/Format.lua";
    /// <summary>
    /// Relative to the content folder; the same text goes into the prefab's asset path and into the
    /// log line that ImageChange waits for, so all three must agree.
    /// </summary>
    public const string Image = "UI/Login/WatchProbe.png";

    /// <summary>How long a change may take before the benchmark gives up (the game is stuck, not slow).</summary>
    public static TimeSpan Limit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Standard output and error together. The list is also the lock and the monitor WaitFor sleeps
    /// on; lines are only appended, so an index taken earlier stays valid.
    /// </summary>
    private readonly List<string> _lines = new();
    private string _root = "";
    private string _content = "";
    private string _module = "";
    private Process? _game;
    /// <summary>
    /// Raised before every save by all three benchmarks, so no save repeats a number; Setup writes
    /// version 0.
    /// </summary>
    private int _version;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "watch-bench-" + Guid.NewGuid().ToString("N"));
        _content = Path.Combine(_root, "content");
        string source = Path.Combine(Repository(), "content");
        // The separator after "Gallery" limits the exclusion to that folder: a sibling whose name
        // merely begins that way is still copied.
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(source, "Gallery") + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            string target = Path.Combine(_content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The login window shows the probe image in a corner of its panel.
        File.WriteAllBytes(Path.Combine(_content, Image), Png(0));
        string template = Path.Combine(_content, "UI", "Login", "LoginWin.prefab");
        string text = File.ReadAllText(template);
        // The position just past the first "children" bracket. The probe goes in there as first
        // child and ends in a comma, so the array must already hold a child.
        int children = text.IndexOf("\"children\": [", StringComparison.Ordinal) + "\"children\": [".Length;
        File.WriteAllText(template, text[..children]
            + "{\"name\": \"WatchProbe\", \"layer\": 5, \"transform\": {\"position\": [250, 160, 0]}, \"components\": [{\"type\": \"UITexture\", \"fields\": {\"mWidth\": 48, \"mHeight\": 48, \"mDepth\": 50, \"mTexture\": {\"asset\": \"Assets/ResourcesData/" + Image + "\"}}}]},"
            + text[children..]);
        _module = Path.Combine(_content, Module);
        File.WriteAllText(_module, ModuleVersion(0));

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--data", Path.Combine(_root, "data"), "--watch", _content })
        {
            start.ArgumentList.Add(a);
        }
        _game = new Process { StartInfo = start };
        _game.OutputDataReceived += (_, e) => Take(e.Data);
        _game.ErrorDataReceived += (_, e) => Take(e.Data);
        _game.Start();
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        WaitFor("[GameUI] login window open", 0, TimeSpan.FromMinutes(3));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_game != null && !_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
            // Waiting for the exit matters because the game watches and writes inside the folder
            // deleted next.
            _game.WaitForExit();
        }
        _game?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "anchor: save the module's text and read it back")]
    public int SaveAndReadBack()
    {
        // Lies beside the content folder, not in it, so the anchor's saves do not touch what the
        // game watches.
        string side = Path.Combine(_root, "side.lua");
        File.WriteAllText(side, ModuleVersion(++_version));
        return File.ReadAllText(side).Length;
    }

    [Benchmark(Description = "a module saved -> its new code runs in the game")]
    public void ScriptChange()
    {
        int version = ++_version;
        // Taken before the save; taken after it, a quick reply could fall before the mark and be
        // missed.
        int mark = LineCount();
        File.WriteAllText(_module, ModuleVersion(version));
        WaitFor($"[Probe] v{version} running", mark, Limit);
    }

    [Benchmark(Description = "an image saved -> its texture replaced in the game")]
    public void ImageChange()
    {
        int version = ++_version;
        int mark = LineCount();
        File.WriteAllBytes(Path.Combine(_content, Image), Png(version));
        // This line carries no version, so only the mark tells a new replacement from an earlier
        // one.
        WaitFor("[watch] replaced the texture " + Image, mark, Limit);
    }

    /// <summary>
    /// Starts from the repository's module each time, so probes do not pile up. The function goes
    /// in before the last "return Format", while the table is still in scope; without that line the
    /// slice throws.
    /// </summary>
    private string ModuleVersion(int version)
    {
        string original = File.ReadAllText(Path.Combine(Repository(), "content", Module));
        int end = original.LastIndexOf("\nreturn Format", StringComparison.Ordinal);
        return original[..end] + $"\nfunction Format.OnReload() GameFrameWork.LogManager.instance:LogNormal(\"[Probe] v{version} running\") end" + original[end..];
    }

    // A 64 × 64 image of one colour that differs from version to version.
    private static byte[] Png(int version)
    {
        var pixels = new Color32[64 * 64];
        // The casts keep the low eight bits: version 7 gives red 259 - 256 = 3, green 178 and blue
        // 35.
        Array.Fill(pixels, new Color32((byte)(version * 37), (byte)(255 - version * 11), (byte)(version * 5), 255));
        var texture = new Texture2D(64, 64);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    private void Take(string? line)
    {
        // Null marks the end of a stream, not a line.
        if (line == null)
        {
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    private int LineCount()
    {
        lock (_lines)
        {
            return _lines.Count;
        }
    }

    private void WaitFor(string text, int from, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            while (true)
            {
                for (int i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].Contains(text, StringComparison.Ordinal))
                    {
                        return;
                    }
                }
                // Lines already searched are skipped next time: with from 10 and 12 lines, 10 and
                // 11 are checked and the next pass starts at 12.
                from = _lines.Count;
                TimeSpan left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || (_game?.HasExited ?? true))
                {
                    throw new InvalidOperationException($"the game did not write \"{text}\" within {limit}:\n" + string.Join("\n", _lines.TakeLast(40)));
                }
                // Wait gives up the lock so that Take can add lines. It lasts at most a second, so
                // a game that exits silently is noticed long before the limit.
                Monitor.Wait(_lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>
    /// Climbs from the program's folder to the first parent that holds the solution file.
    /// </summary>
    private static string Repository()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("The solution folder was not found above " + AppContext.BaseDirectory);
    }
}
