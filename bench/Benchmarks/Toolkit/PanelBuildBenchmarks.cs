/*
 * Measures the cost of a UI panel's frame with a manual clock and a null backend. BenchmarkDotNet
 * calls the setup before measuring and the cleanup after; the setup builds the scene and keeps the
 * loop, panel and widgets in fields that both benchmarks share. Each benchmark advances that loop
 * by one frame of 1/30 s, and they differ only in whether the widgets are marked as changed first.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Toolkit;

/// <summary>
/// Lays out and builds the draw calls of one panel of 1,000 sprite-like widgets and 200 labels:
/// a full rebuild (every widget refilled and batched), and a frame where nothing changed.
/// </summary>
[MemoryDiagnoser]
public class PanelBuildBenchmarks
{
    private EngineLoop? _loop;
    private UIPanel? _panel;
    private readonly List<UIWidget> _widgets = new();

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock(), new NullBackend(1280, 720));
        var rootGo = new GameObject("UI Root") { layer = 5 };
        UIRoot root = rootGo.AddComponent<UIRoot>();
        root.UpdateScale();
        var camGo = new GameObject("Camera") { layer = 5 };
        camGo.transform.SetParent(rootGo.transform, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        // The mask is bit 5 (value 32), matching the layer 5 given to the scene's objects; change
        // both together, or the camera no longer selects them.
        cam.cullingMask = 1 << 5;
        camGo.AddComponent<UICamera>();
        var panelGo = new GameObject("Panel") { layer = 5 };
        panelGo.transform.SetParent(rootGo.transform, false);
        _panel = panelGo.AddComponent<UIPanel>();
        _panel.clipping = UIPanel.Clipping.SoftClip;
        _panel.baseClipRegion = new Vector4(0, 0, 1280, 720);
        var textures = new[] { new Texture2D(64, 64) { name = "a" }, new Texture2D(64, 64) { name = "b" } };
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("W" + i) { layer = 5 };
            go.transform.SetParent(panelGo.transform, false);
            go.transform.localPosition = new Vector3(-600 + (i % 40) * 30, 330 - (i / 40) * 25, 0);
            UITexture t = go.AddComponent<UITexture>();
            // Texture and depth change together every 100 widgets: widget 250 gets texture "a" at
            // depth 2, widget 350 "b" at depth 3. Neighbouring depths thus never share a texture.
            t.mainTexture = textures[(i / 100) % 2];
            t.SetDimensions(28, 22);
            t.depth = i / 100;
            _widgets.Add(t);
        }
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("L" + i) { layer = 5 };
            go.transform.SetParent(panelGo.transform, false);
            go.transform.localPosition = new Vector3(-600 + (i % 8) * 150, 330 - (i / 8) * 28, 0);
            UILabel l = go.AddComponent<UILabel>();
            l.SetDimensions(140, 24);
            l.fontSize = 18;
            l.overflowMethod = UILabel.Overflow.ClampContent;
            // Above the textures' depths, which run from 0 to 9.
            l.depth = 20;
            l.text = "[FFCC00]Item " + i + "[-] [url=" + i + "]link[/url]";
            _widgets.Add(l);
        }
        // Runs the first frames here, so that start-up work stays out of the measurements.
        _loop.RunFrames(3, 1.0 / 30.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark]
    public int RebuildAll()
    {
        foreach (UIWidget w in _widgets)
        {
            w.MarkAsChanged();
        }
        _loop!.RunFrame(1.0 / 30.0);
        // Returning the count gives BenchmarkDotNet a result to consume.
        return _panel!.drawCalls.Count;
    }

    [Benchmark]
    public int UnchangedFrame()
    {
        _loop!.RunFrame(1.0 / 30.0);
        return _panel!.drawCalls.Count;
    }
}
