/*
 * Measures opening and closing windows, and idle frames of the UI passes, on a headless engine.
 * Setup builds one UI root holding a window layer and a separate grid of 2,000 widgets, and plugs
 * in a template source that answers without loading. Per-object rect updates are switched off, so
 * the CentralPasses behaviour drives rects and panels from LateUpdate in each frame the benchmarks
 * run. The static switch is restored in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.UI;

/// <summary>
/// The window framework's costs: opening and closing (with disposal) 100 windows of the sample's
/// login template on one layer, and a frame of the central rect and panel passes over 2,000 widgets
/// in 10 panels when nothing changed.
/// </summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    private const string Template = "UI/Login/LoginWin.prefab";

    private EngineLoop? _loop;
    private GameObject? _layer;
    /// <summary>
    /// Distinct paths make the manager see 100 different windows although one template serves them
    /// all.
    /// </summary>
    private readonly string[] _paths = Enumerable.Range(0, 100).Select(i => "UI/Bench/Win" + i + ".prefab").ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock(), new NullBackend(1280, 720));
        UIRect.perObjectUpdate = false;
        var rootGo = new GameObject("UI Root") { layer = 5 };
        rootGo.AddComponent<UIRoot>().UpdateScale();
        _layer = new GameObject("Layer_UI") { layer = 5 };
        _layer.transform.SetParent(rootGo.transform, false);
        LayerManager.instance.init();
        // Must be in place before the first window is opened. The template is read from disk once
        // here, which keeps file access out of the measurements.
        WinsManager.templateSource = new ReadyTemplates(Templates.LoadFile(Path.Combine(SolutionFolder(), "content", Template))!);
        new GameObject("Passes").AddComponent<CentralPasses>();

        // 10 panels of 200 widgets each, away from the windows' layer.
        var panels = new GameObject("Panels") { layer = 5 };
        panels.transform.SetParent(rootGo.transform, false);
        for (int p = 0; p < 10; p++)
        {
            var panelGo = new GameObject("Panel" + p) { layer = 5 };
            panelGo.transform.SetParent(panels.transform, false);
            panelGo.AddComponent<UIPanel>().depth = p;
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("W" + i) { layer = 5 };
                go.transform.SetParent(panelGo.transform, false);
                // Lays the widgets out in 20 columns and 10 rows, 60 units apart: i = 45 is column
                // 5, row 2, at (-300, 180).
                go.transform.localPosition = new Vector3(-600 + (i % 20) * 60, 300 - (i / 20) * 60, 0);
                UITexture t = go.AddComponent<UITexture>();
                t.mainTexture = Texture2D.whiteTexture;
                t.SetDimensions(50, 50);
                t.depth = i % 4;
            }
        }
        // Runs the new scene through its first frames, so that start-up work does not count as an
        // unchanged frame.
        _loop.RunFrames(3, 1.0 / 30.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        UIRect.perObjectUpdate = true;
    }

    [Benchmark]
    public int OpenAndClose100Windows()
    {
        WinsManager manager = WinsManager.instance;
        foreach (string path in _paths)
        {
            manager.RealyOpenWin(path, _layer, null, null, null);
        }
        // Read before the closing loop, while the windows are still registered.
        int open = manager.registeredCount;
        foreach (string path in _paths)
        {
            manager.RealyCloseWin(path, true, null);
        }
        // Disposal and one frame belong to the measured work, so what the closes leave for the
        // next frame is paid for in the same invocation.
        manager.CheckDispose(true);
        _loop!.RunFrame(1.0 / 30.0);
        return open;
    }

    [Benchmark]
    public int CentralPassesWhenNothingChanged()
    {
        _loop!.RunFrame(1.0 / 30.0);
        return UIRect.registry.Count;
    }

    private static string SolutionFolder()
    {
        // Climbs from the folder of the running binary; Parent is null at the drive root, which
        // ends the search and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("no solution folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Every path answers at once with the one template.</summary>
    private sealed class ReadyTemplates(GameObject template) : IWindowTemplateSource
    {
        public bool isReady => true;

        /// <summary>
        /// The callback runs before this call returns, so there is never a pending load for
        /// StopLoadAsset to cancel.
        /// </summary>
        public void LoadAsset(string path, Action<object?, object?> callback, object? param) => callback(template, param);

        public void StopLoadAsset(string path)
        {
        }

        /// <summary>
        /// Does nothing because the template is shared by all paths and must outlive the closing of
        /// any one window.
        /// </summary>
        public void DestroyAsset(string path)
        {
        }
    }

    /// <summary>The frame driver's UI share: the central passes after all updates.</summary>
    public sealed class CentralPasses : Behaviour
    {
        public override void LateUpdate()
        {
            UIRect.StaticUpdate();
            UIPanel.StaticLateUpdate();
        }
    }
}
