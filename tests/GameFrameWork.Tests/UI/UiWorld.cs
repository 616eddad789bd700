using Engine;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.UI;

/// <summary>
/// One test's window world: the script host's engine on a manual clock (frames of 0.25 s), a UI root
/// with the layer objects, window templates served from memory and delivered one frame after they are
/// asked for, a pump doing what the frame driver does for the UI (clock copy, window pump, central
/// passes), and a log of the window hooks and window events, each entry prefixed by its frame number.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public static readonly string[] WindowEvents =
    {
        WinsManager.WINDOW_LIFE_READY_OPEN, WinsManager.WINDOW_LOAD, WinsManager.WINDOW_LOAD_COMPLEGE, WinsManager.WINDOW_OPEN,
        WinsManager.WINDOW_LIEF_READY_CLOSE, WinsManager.WINDOW_LOAD_STOP, WinsManager.WINDOW_CLOSE, WinsManager.WINDOW_SHOW,
        WinsManager.WINDOW_HIDE,
    };

    private readonly List<(string type, EventData data)> _handlers = new();

    public UiWorld()
    {
        Host = new ScriptHostScope();
        current = this;
        WinsManager.templateSource = Templates;
        UIRect.perObjectUpdate = false;
        Root = new GameObject("UI Root") { layer = 5 };
        Root.AddComponent<UIRoot>();
        foreach (string name in new[] { "Layer_Pool", "Layer_SCENE", "Layer_MENU", "Layer_UI", "Layer_TOP_UI", "Layer_TIPS" })
        {
            var layer = new GameObject(name) { layer = 5 };
            layer.transform.SetParent(Root.transform, false);
        }
        LayerManager.instance.init();
        new GameObject("Pump").AddComponent<UiTestPump>();
        foreach (string type in WindowEvents)
        {
            _handlers.Add((type, EventManager.instance.AddHandler(type, OnWindowEvent, null, null)));
        }
    }

    public static UiWorld? current { get; private set; }

    public ScriptHostScope Host { get; }

    public FakeTemplates Templates { get; } = new();

    public GameObject Root { get; }

    public WinsManager Manager => WinsManager.instance;

    public LayerManager Layers => LayerManager.instance;

    /// <summary>The number of the frame running (or about to run).</summary>
    public int Frame { get; private set; }

    public List<string> Log { get; } = new();

    public void Record(string entry) => Log.Add((_inFrame ? Frame : Frame + 1) + " " + entry);

    private bool _inFrame;

    /// <summary>Runs one frame; what happens between frames is logged under the number of the next one.</summary>
    public void RunFrame()
    {
        Frame++;
        _inFrame = true;
        try
        {
            Host.RunFrame();
        }
        finally
        {
            _inFrame = false;
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="frame"/> is the next one to run.</summary>
    public void RunUntil(int frame)
    {
        while (Frame + 1 < frame)
        {
            RunFrame();
        }
    }

    private void OnWindowEvent(object? self, string type, object?[]? args) =>
        Record(type + " " + string.Join(" ", (args ?? Array.Empty<object?>()).Select(a => a?.ToString())));

    public void Dispose()
    {
        foreach ((string type, EventData data) in _handlers)
        {
            EventManager.instance.DelHandler(type, data);
        }
        current = null;
        Host.Dispose();
    }
}

/// <summary>What the frame driver does for the UI: the clock copy and the window pump, then the central passes.</summary>
public sealed class UiTestPump : Behaviour
{
    public override void Update()
    {
        TimeUtil.unscaledTime = Time.unscaledTime;
        UiWorld.current?.Templates.Deliver();
        WinsManager.instance.Update();
    }

    public override void LateUpdate()
    {
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
    }
}

/// <summary>Window templates by path, each load answered <see cref="DelayFrames"/> frames after it was asked for.</summary>
internal sealed class FakeTemplates : IWindowTemplateSource
{
    private readonly List<(string path, Action<object?, object?> callback, object? param, int frames)> _pending = new();

    public Dictionary<string, GameObject> ByPath { get; } = new(StringComparer.Ordinal);

    public bool isReady { get; set; } = true;

    /// <summary>Frames between a request and its answer.</summary>
    public int DelayFrames { get; set; } = 1;

    public List<string> Requests { get; } = new();

    public List<string> Stops { get; } = new();

    public List<string> Destroys { get; } = new();

    public void Add(string path, string json) => ByPath[path] = Engine.Templates.Load(json, path);

    public void LoadAsset(string path, Action<object?, object?> callback, object? param)
    {
        Requests.Add(path);
        _pending.Add((path, callback, param, DelayFrames));
    }

    /// <summary>Once per frame, before the window pump: answers the requests that are due.</summary>
    public void Deliver()
    {
        var all = _pending.ToArray();
        _pending.Clear();
        foreach ((string path, Action<object?, object?> callback, object? param, int frames) in all)
        {
            if (frames > 1)
            {
                _pending.Add((path, callback, param, frames - 1));
                continue;
            }
            callback(ByPath.GetValueOrDefault(path), param);
        }
    }

    public void StopLoadAsset(string path) => Stops.Add(path);

    public void DestroyAsset(string path) => Destroys.Add(path);
}

/// <summary>A window that logs every lifecycle hook; it can be told to fail in its open.</summary>
public class UiTestWindow : Windows
{
    public bool throwOnOpen;

    private void Rec(string hook) => UiWorld.current?.Record(gameObject.name.Replace("(Clone)", "", StringComparison.Ordinal) + "." + hook);

    public override void Awake()
    {
        base.Awake();
        Rec("Awake");
    }

    public override void Start() => Rec("Start");

    public override void InitWins() => Rec("InitWins");

    public override void OpenWins(object? data, object? openParam)
    {
        base.OpenWins(data, openParam);
        Rec("OpenWins" + (data == null ? "" : " " + data));
        if (throwOnOpen)
        {
            throw new InvalidOperationException("open hook failed");
        }
    }

    public override void GUpdateWins(string updateType, object? data) => Rec("GUpdateWins " + updateType);

    public override void ShowWin(object? param)
    {
        base.ShowWin(param);
        Rec("ShowWin");
    }

    public override void HideWin(object? param)
    {
        base.HideWin(param);
        Rec("HideWin");
    }

    public override void AddEvent() => Rec("AddEvent");

    public override void RemoveEvent() => Rec("RemoveEvent");

    public override void DelayRemove(object? closeParam)
    {
        base.DelayRemove(closeParam);
        Rec("DelayRemove");
    }

    public override void DelayRemoveComplete(object? closeParam) => Rec("DelayRemoveComplete");

    public override void Remove(object? closeParam)
    {
        base.Remove(closeParam);
        Rec("Remove");
    }

    public override void Dispose() => Rec("Dispose");

    public override void SortWin(int depth)
    {
        base.SortWin(depth);
        Rec("SortWin " + depth);
    }

    public override void OnDestroy() => Rec("OnDestroy");
}
