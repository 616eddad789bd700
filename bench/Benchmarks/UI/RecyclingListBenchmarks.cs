using BenchmarkDotNet.Attributes;
using Engine;
using GameFrameWork;
using Lunex;

namespace Benchmarks.UI;

/// <summary>
/// The ranking window's list: 10,000 rows of 40 units (a background and a label each) in a clipped
/// scroll view 400 units high, scrolled by one screen per frame, down to the end and back. A frame is
/// the scroll and an engine frame: the list's update (live range, reuse, positions, the scripts'
/// "SetData" and "RemoveItem"), the central rect and panel passes and the (headless) draw.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RecyclingListBenchmarks
{
    private const int Rows = 10_000;
    private const float Screen = 400f;

    private EngineLoop? _loop;
    private LuaSvr? _server;
    private CustomGrid? _grid;
    private UIScrollView? _view;
    private float _step = Screen;

    [GlobalSetup]
    public void Setup()
    {
        var backend = new NullBackend(1280, 720) { recordDraws = false };
        _loop = new EngineLoop(new ManualClock(), backend);
        UIRect.perObjectUpdate = false;
        _server = new LuaSvr();
        _server.init(null, null);
        while (!_server.inited)
        {
            _server.Step();
        }
        LuaState state = _server.mainState!;

        var root = new GameObject("UI Root") { layer = 5 };
        root.AddComponent<UIRoot>().UpdateScale();
        var cameraObject = new GameObject("UI Camera") { layer = 5 };
        cameraObject.transform.SetParent(root.transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.cullingMask = 1 << 5;
        cameraObject.AddComponent<UICamera>();
        new GameObject("Passes").AddComponent<WindowBenchmarks.CentralPasses>();
        var pool = new GameObject("Layer_Pool") { layer = 5 };
        pool.transform.SetParent(root.transform, false);
        LayerManager.instance.init();

        var viewObject = new GameObject("View") { layer = 5 };
        viewObject.transform.SetParent(root.transform, false);
        UIPanel panel = viewObject.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, -Screen / 2f, 300f, Screen);
        panel.clipSoftness = Vector2.zero;
        _view = viewObject.AddComponent<UIScrollView>();
        var anchorObject = new GameObject("Anchor") { layer = 5 };
        anchorObject.transform.SetParent(viewObject.transform, false);
        anchorObject.AddComponent<UIAnchor>();
        var gridObject = new GameObject("Grid") { layer = 5 };
        gridObject.transform.SetParent(anchorObject.transform, false);
        gridObject.AddComponent<BoxCollider>();
        _grid = gridObject.AddComponent<CustomGrid>();
        _grid.fixedHeight = true;
        _grid.itemMinHeight = 40;
        _grid.RegisterMethod("SetData", (LuaFunction)state.doString("return function(items, datas, tables) end")!);
        _grid.RegisterMethod("RemoveItem", (LuaFunction)state.doString("return function(a, b) end")!);

        // The row template, as a loaded template is: outside the scene's drawing, so it gets no panel of its own.
        var template = new GameObject("Row") { layer = 5 };
        template.SetActive(false);
        template.AddComponent<CustomGridItem>().itemName = "Row";
        UITexture background = template.AddComponent<UITexture>();
        background.mainTexture = Texture2D.whiteTexture;
        background.SetDimensions(300, 38);
        var labelObject = new GameObject("Name") { layer = 5 };
        labelObject.transform.SetParent(template.transform, false);
        UILabel label = labelObject.AddComponent<UILabel>();
        label.text = "Player";
        label.depth = 1;
        _grid.initGameObjGrid(template);
        _grid.SetData(Enumerable.Range(0, Rows).Cast<object>().ToList(), true);
        for (int i = 0; i < 50; i++)
        {
            ScrollOneScreen();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Close();
        _loop?.Dispose();
        UIRect.perObjectUpdate = true;
    }

    [Benchmark(Description = "10,000-row list: one screen scrolled per frame")]
    public void ScrollOneScreen()
    {
        float at = _grid!.GetCurrentDistance();
        if (at + _step > Rows * 40f - Screen || at + _step < 0f)
        {
            _step = -_step;
        }
        _view!.MoveRelative(new Vector3(0f, _step, 0f));
        _loop!.RunFrame(1.0 / 30.0);
    }
}
