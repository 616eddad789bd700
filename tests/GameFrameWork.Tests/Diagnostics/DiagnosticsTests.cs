/*
 * Drives the read-outs through a ScriptHostScope frame by frame and compares their fields with the
 * text in GUI.labels; the sample counter and the crash reporter are called directly. Memory
 * numbers come from the replaceable MemoryFigures.current, which makes the expected text exact.
 * That source is static, so DiagnosticsTests restores it on Dispose. Crash reports are checked in
 * three places: the kept list, the console and the report folder.
 */
using Engine;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.Diagnostics;

/// <summary>The frame-rate and memory read-outs, drawn as overlay labels, and the scripts' sample counter.</summary>
public sealed class DiagnosticsTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    /// <summary>
    /// Captured before a test swaps the source, so Dispose can put it back.
    /// </summary>
    private readonly Func<MemoryFigures> _oldFigures = MemoryFigures.current;

    public void Dispose()
    {
        MemoryFigures.current = _oldFigures;
        _host.Dispose();
    }

    [Fact]
    public void The_frame_rate_shows_2_after_the_first_frame_then_the_frames_of_each_half_second()
    {
        FpsView view = new GameObject("FPS").AddComponent<FpsView>();

        _host.Loop.RunFrame(0.125);
        Assert.Equal(2f, view.fps);
        TextRenderer label = Assert.Single(GUI.labels);
        Assert.Equal("FPS:2", label.text);
        Assert.Equal(TextAnchor.UpperRight, label.anchor);
        Assert.Equal(Screen.width / 20, label.fontSize);

        // After the first frame, three more make only 0.375 s and the figure stays at 2. The
        // fourth completes 0.5 s, and 4 frames / 0.5 s gives 8.
        _host.Loop.RunFrames(3, 0.125);
        Assert.Equal(2f, view.fps);
        _host.Loop.RunFrame(0.125);
        Assert.Equal(8f, view.fps);
        Assert.Equal("FPS:8", Assert.Single(GUI.labels).text);

        EngineObject.Destroy(view.gameObject);
        _host.Loop.RunFrames(2, 0.1);
        Assert.Empty(GUI.labels);
    }

    [Fact]
    public void The_memory_read_out_shows_the_managed_figures_refreshed_every_600_frames()
    {
        // A decimal million and not 1048576, so 30 * mb reads as exactly 30M in one text and
        // 30000k in the other.
        long mb = 1000000;
        MemoryFigures.current = () => new MemoryFigures(50 * mb, 30 * mb, 50 * mb, 80 * mb, 30 * mb, 200 * mb);
        var go = new GameObject("Memory");
        // Kept inactive until the option is set and the bridge is unbound, so the component first
        // becomes active in that state.
        go.SetActive(false);
        Debugger debugger = go.AddComponent<Debugger>();
        debugger.OnMemoryGUI = true;
        UnbindBridge();
        go.SetActive(true);

        _host.Loop.RunFrame(0.1);
        Assert.Equal("MonoUsed:30M\nAllMemory:50M\nUnUsedReserved:30M\nMAX!!!!:50M\n", debugger.sUserMemory);
        // The six figures appear in the order they were passed in: 50, 30, 50, 80, 30 and 200
        // million become 50000k to 200000k.
        Assert.Equal(" MonoHeap:50000k MonoUsed:30000k Allocated:50000k Reserved:80000k UnusedReserved:30000k UsedHeap:200000k", debugger.s);
        Assert.Equal(debugger.sUserMemory, Assert.Single(GUI.labels).text);

        MemoryFigures.current = () => new MemoryFigures(40 * mb, 10 * mb, 40 * mb, 80 * mb, 40 * mb, 200 * mb);
        // With the first frame this makes 600, and the old numbers must still show; the two frames
        // after it cross the refresh.
        _host.Loop.RunFrames(599, 0.001);
        Assert.StartsWith("MonoUsed:30M", debugger.sUserMemory);
        _host.Loop.RunFrames(2, 0.001);
        // The MAX figure keeps the highest value seen, so it stays at 50M although the memory in
        // use fell to 40M.
        Assert.Equal("MonoUsed:10M\nAllMemory:40M\nUnUsedReserved:40M\nMAX!!!!:50M\n", debugger.sUserMemory);
    }

    private static void UnbindBridge()
    {
        if (AndroidBright.instance)
        {
            EngineObject.DestroyImmediate(AndroidBright.instance);
        }
        // Cleared in either case, since the static reference would otherwise still point to the
        // destroyed object.
        AndroidBright.instance = null;
    }

    [Fact]
    public void The_sample_depth_never_goes_below_zero_and_names_are_kept_by_id()
    {
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler.sampleDepth);

        ClientProfiler.BeginSample(7, "battle");
        // A second begin without a name deepens the count but must not wipe "battle", the name
        // kept for id 7.
        ClientProfiler.BeginSample(7);
        ClientProfiler.BeginSample("plain");
        ClientProfiler.BeginSample(8, null);
        Assert.Equal(4, ClientProfiler.sampleDepth);
        Assert.Equal("battle", ClientProfiler.NameOf(7));
        Assert.Equal("", ClientProfiler.NameOf(8));
        // Six ends for four begins: the depth goes from 4 to 0 and the two extra ends leave it
        // there.
        for (int i = 0; i < 6; i++)
        {
            ClientProfiler.EndSample();
        }
        Assert.Equal(0, ClientProfiler.sampleDepth);
    }
}

/// <summary>Crash reports: kept, written into their folder and, when reported directly, put on the console.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reports_go_to_the_console_and_into_a_file_each_and_logged_exceptions_become_reports()
    {
        string folder = Path.Combine(Application.persistentDataPath, "CrashReports");
        CrashReporter.reportFolder = folder;
        CrashReporter.userId = "device-1";
        // The reporter is static, so reports kept from other tests have to go before the list is
        // compared.
        CrashReporter.ClearReports();

        CrashReporter.ReportException("Handled", "it broke", "at A.B()");
        // The first report is made directly, before the handler is on; the exception logged next
        // becomes a report through the handler.
        CrashReporter.EnableExceptionHandler();
        Debug.LogException(new InvalidOperationException("logged"));

        Assert.Equal(new[] { "it broke", "logged" }, CrashReporter.reports.Select(r => r.message));
        Assert.Single(_host.Errors, e => e.Contains("CrashReporter: Handled: it broke", StringComparison.Ordinal));
        string[] files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        // Picks the file by content, because nothing here fixes the file names. Single also fails
        // if both files held the first report.
        string first = File.ReadAllText(files.Single(f => File.ReadAllText(f).Contains("it broke", StringComparison.Ordinal)));
        Assert.Contains("userId: device-1", first);
        Assert.Contains("at A.B()", first);
    }
}
