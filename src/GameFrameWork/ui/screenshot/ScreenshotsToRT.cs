using Engine;

namespace GameFrameWork;

/// <summary>
/// On a camera: when a window that needs the screenshot background is about to open or is shown, the
/// next image the camera renders is shrunk, blurred, written into <see cref="OutputRT"/> (which the
/// background layer shows) and kept under the window's name, so that going back to that window reuses
/// its picture. A window's picture goes when the window closes, when its open fails (no template, a
/// failed set-up, a load stopped by a close) and when an older window's picture is reused. The bus
/// listeners and the kept pictures go with the component.
/// </summary>
public class ScreenshotsToRT : Behaviour
{
    private static readonly int BlurSizeId = Shader.PropertyToID("_BlurSize");

    public int TextureWidth = 128;
    public int TextureHeight = 256;
    public Material? BlurMaterial;
    public int BlurSize = 1;
    public int BlurCount = 1;
    public RenderTexture? OutputRT;
    public int ShowCount;
    public ScreenshotsStack TextureStack = new();
    public bool shot;
    public string shotWinName = "";

    private readonly List<(string type, EventData data)> _listeners = new();

    // Windows whose template was delivered this frame; the ones that did not open by the end of the frame failed.
    private readonly List<string> _delivered = new();

    public override void Awake()
    {
        Listen(WinsManager.WINDOW_LIFE_READY_OPEN, OnReadyOrShow);
        Listen(WinsManager.WINDOW_SHOW, OnReadyOrShow);
        Listen(WinsManager.WINDOW_CLOSE, OnClose);
        Listen(WinsManager.WINDOW_LOAD_STOP, OnLoadStop);
        Listen(WinsManager.WINDOW_LOAD_COMPLEGE, OnDelivered);
        TextureStack ??= new ScreenshotsStack();
    }

    private void Listen(string type, EventManager.EventHandler handler) => _listeners.Add((type, EventManager.instance.AddHandler(type, handler, null, null)));

    public override void OnDestroy()
    {
        foreach ((string type, EventData data) in _listeners)
        {
            EventManager.instance.DelHandler(type, data);
        }
        _listeners.Clear();
        TextureStack.Clear();
        ShowCount = 0;
        shot = false;
        shotWinName = "";
    }

    private static string? PathOf(object?[]? parms) => parms is { Length: > 0 } ? parms[0] as string : null;

    private void OnReadyOrShow(object? self, string type, object?[]? parms)
    {
        string? path = PathOf(parms);
        if (path != null && parms!.Length > 1 && parms[1] is true)
        {
            PictureStep(path);
        }
    }

    private void OnClose(object? self, string type, object?[]? parms)
    {
        string? path = PathOf(parms);
        if (path != null)
        {
            TextureStack.RemoveWithKey(path);
            ShowCount = TextureStack.Count;
        }
    }

    private void OnLoadStop(object? self, string type, object?[]? parms)
    {
        string? path = PathOf(parms);
        if (path != null)
        {
            Forget(path);
        }
    }

    private void OnDelivered(object? self, string type, object?[]? parms)
    {
        string? path = PathOf(parms);
        if (path != null && (TextureStack.CheckHasTexture(path) || (shot && shotWinName == path)))
        {
            _delivered.Add(path);
        }
    }

    /// <summary>A delivered window that is not open by now failed to open: its picture goes.</summary>
    public override void LateUpdate()
    {
        if (_delivered.Count == 0)
        {
            return;
        }
        foreach (string path in _delivered)
        {
            Windows? win = WinsManager.instance.GetWin(path);
            if (win == null || !win.isAlive)
            {
                Forget(path);
            }
        }
        _delivered.Clear();
    }

    /// <summary>Drops the picture of a window that did not open, and a capture still waiting for it.</summary>
    private void Forget(string path)
    {
        if (shot && shotWinName == path)
        {
            shot = false;
            shotWinName = "";
        }
        TextureStack.RemoveWithKey(path);
        ShowCount = TextureStack.Count;
    }

    private void PictureStep(string name)
    {
        if (TextureStack.CheckHasTexture(name))
        {
            TextureInfoData? kept = TextureStack.PopToKey(name);
            ShowCount = TextureStack.Count;
            if (kept?.texture != null && OutputRT != null)
            {
                Graphics.Blit(kept.texture, OutputRT);
            }
            return;
        }
        shotWinName = name;
        shot = true;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (shot)
        {
            Capture(source);
            shot = false;
            shotWinName = "";
        }
        Graphics.Blit(source, destination);
    }

    private void Capture(RenderTexture source)
    {
        int w = Math.Max(1, TextureWidth), h = Math.Max(1, TextureHeight);
        RenderTexture current = RenderTexture.GetTemporary(w, h, 0);
        current.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, current);
        if (BlurMaterial != null)
        {
            int passes = ShaderPrograms.Of(BlurMaterial).passCount;
            for (int i = 0; i < BlurCount; i++)
            {
                BlurMaterial.SetFloat(BlurSizeId, BlurSize + i * BlurSize);
                current = BlurInto(current, w, h, 0);
                if (passes > 1)
                {
                    current = BlurInto(current, w, h, 1);
                }
            }
        }
        var kept = new RenderTexture(w, h, 0) { name = "Screenshot " + shotWinName };
        kept.Create();
        Graphics.Blit(current, kept);
        if (OutputRT != null)
        {
            Graphics.Blit(current, OutputRT);
        }
        RenderTexture.ReleaseTemporary(current);
        TextureStack.Add(new TextureInfoData { textureName = shotWinName, texture = kept });
        ShowCount = TextureStack.Count;
    }

    private RenderTexture BlurInto(RenderTexture from, int w, int h, int pass)
    {
        RenderTexture to = RenderTexture.GetTemporary(w, h, 0);
        Graphics.Blit(from, to, BlurMaterial, pass);
        RenderTexture.ReleaseTemporary(from);
        return to;
    }
}
