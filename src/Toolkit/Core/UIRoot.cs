using Engine;

/// <summary>
/// The root of a 2D interface: it scales its object so that one local unit below it is one UI pixel
/// and the screen is <see cref="activeHeight"/> UI pixels high. With <see cref="Scaling.Flexible"/> UI
/// pixels are screen pixels (kept between the minimum and maximum heights); with
/// <see cref="Scaling.Constrained"/> the design size (<see cref="manualWidth"/> × <see cref="manualHeight"/>)
/// is fitted to the screen by width, height or both.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public enum Scaling
    {
        Flexible,
        Constrained,
        ConstrainedOnMobiles,
    }

    private static readonly List<UIRoot> Roots = new();

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;
    public bool adjustByDPI;
    public bool shrinkPortraitUI;

    /// <summary>The roots that are enabled.</summary>
    public static IReadOnlyList<UIRoot> list => Roots;

    /// <summary>The active scaling: the constrained kind counts as flexible on desktops only for ConstrainedOnMobiles.</summary>
    public Scaling activeScaling => scalingStyle == Scaling.ConstrainedOnMobiles
        ? (Application.isMobilePlatform ? Scaling.Constrained : Scaling.Flexible)
        : scalingStyle;

    /// <summary>The screen's height in UI pixels.</summary>
    public int activeHeight
    {
        get
        {
            int sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
            if (activeScaling == Scaling.Flexible)
            {
                float height = sh;
                if (adjustByDPI && Screen.dpi > 0f)
                {
                    height = height * 96f / Screen.dpi;
                }
                if (shrinkPortraitUI && sh > sw)
                {
                    height *= (float)sh / sw;
                }
                return Math.Clamp((int)MathF.Round(height), minimumHeight, Math.Max(minimumHeight, maximumHeight));
            }
            float aspect = sw / (float)sh;
            float designAspect = manualWidth / (float)Math.Max(1, manualHeight);
            if (fitWidth && fitHeight)
            {
                return aspect < designAspect ? (int)MathF.Round(manualWidth / aspect) : manualHeight;
            }
            if (fitWidth)
            {
                return (int)MathF.Round(manualWidth / aspect);
            }
            return manualHeight;
        }
    }

    /// <summary>UI pixels per screen pixel.</summary>
    public float pixelSizeAdjustment => activeHeight / (float)Math.Max(1, Screen.height);

    /// <summary>UI pixels per screen pixel for the root of <paramref name="go"/> (1 without a root).</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        UIRoot? root = go.GetComponentInParent<UIRoot>(true);
        return root != null ? root.pixelSizeAdjustment : 1f;
    }

    public override void Awake() => UpdateScale();

    public override void OnEnable()
    {
        if (!Roots.Contains(this))
        {
            Roots.Add(this);
        }
        UpdateScale();
    }

    public override void OnDisable() => Roots.Remove(this);

    public override void Update() => UpdateScale();

    /// <summary>Sets the root's scale from the screen size (runs every frame).</summary>
    public void UpdateScale()
    {
        float size = 2f / Math.Max(1, activeHeight);
        Vector3 ls = transform.localScale;
        if (MathF.Abs(ls.x - size) > 1e-7f || MathF.Abs(ls.y - size) > 1e-7f || MathF.Abs(ls.z - size) > 1e-7f)
        {
            transform.localScale = new Vector3(size, size, size);
        }
    }

    /// <summary>Calls a method by name on every object under every enabled root.</summary>
    public static void Broadcast(string funcName, object? param = null)
    {
        foreach (UIRoot root in Roots.ToArray())
        {
            if (root != null && !root.isDestroyed)
            {
                root.BroadcastMessage(funcName, param, SendMessageOptions.DontRequireReceiver);
            }
        }
    }
}
