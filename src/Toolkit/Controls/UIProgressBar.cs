/*
 * Turns a number into a visible bar and, the other way, a screen point into a number. Assigning
 * value clamps and stores it; if the stepped result differs, the onChange delegates run and
 * ForceUpdate redraws the foreground and places the thumb. Reads are stepped as well, so the
 * stored mValue can differ from what callers see. ScreenToValue only computes a result, which the
 * caller has to assign. Drawing, thumb and point conversion all follow mFill, which fixes the axis
 * and the end that counts as zero.
 */
using Engine;

/// <summary>
/// Shows a value 0..1 by its foreground widget: a filled sprite's fill amount, or otherwise the part of
/// the widget drawn; an optional thumb sits at the value's edge. <see cref="onChange"/> runs when the
/// value changes (<see cref="current"/> is the bar meanwhile).
/// </summary>
public class UIProgressBar : Behaviour
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public delegate void OnDragFinished(object? parmSelf);

    /// <summary>The bar whose change delegates are running.</summary>
    public static UIProgressBar? current { get; private set; }

    public Transform? thumb;
    [SerializeField] protected UIWidget? mBG;
    [SerializeField] protected UIWidget? mFG;
    [SerializeField] protected float mValue = 1f;
    [SerializeField] protected FillDirection mFill = FillDirection.LeftToRight;

    /// <summary>Values snap to this many steps (0 or 1: continuous).</summary>
    public int numberOfSteps;

    public List<EventDelegate> onChange = new();

    [NonSerialized] public object? parmSelf;
    [NonSerialized] public OnDragFinished? onDragFinished;

    public UIWidget? foregroundWidget
    {
        get => mFG;
        set
        {
            mFG = value;
            ForceUpdate();
        }
    }

    public UIWidget? backgroundWidget
    {
        get => mBG;
        set => mBG = value;
    }

    public FillDirection fillDirection
    {
        get => mFill;
        set
        {
            if (mFill != value)
            {
                mFill = value;
                ForceUpdate();
            }
        }
    }

    public bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    public float value
    {
        // With 5 steps there are 4 gaps: 0.3 * 4 = 1.2 rounds to 1, and 1 / 4 gives 0.25.
        // Requiring more than 1 step also keeps the divisor from being zero.
        get => numberOfSteps > 1 ? MathF.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set
        {
            // Both readings are stepped, so with 5 steps a move from 0.26 to 0.3 is stored but
            // reads 0.25 twice, and neither the delegates nor the redraw run.
            float before = this.value;
            mValue = Math.Clamp(value, 0f, 1f);
            float after = this.value;
            if (before != after)
            {
                // current is shared by all bars, so a value assigned to any bar from inside a
                // delegate is stored and redrawn but runs no delegates. Two bars that set each
                // other therefore can't loop.
                if (current == null)
                {
                    current = this;
                    try
                    {
                        EventDelegate.Execute(onChange);
                    }
                    finally
                    {
                        // Must happen even if a delegate throws, or no bar would notify again.
                        current = null;
                    }
                }
                ForceUpdate();
            }
        }
    }

    public float alpha
    {
        get => mFG?.alpha ?? mBG?.alpha ?? 1f;
        set
        {
            if (mFG != null) mFG.alpha = value;
            if (mBG != null) mBG.alpha = value;
        }
    }

    public override void Start() => ForceUpdate();

    /// <summary>Shows the current value.</summary>
    public virtual void ForceUpdate()
    {
        float v = value;
        if (mFG != null)
        {
            if (mFG is UIBasicSprite sprite && sprite.type == UIBasicSprite.Type.Filled)
            {
                sprite.fillDirection = isHorizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
                sprite.invert = isInverted;
                sprite.fillAmount = v;
            }
            else
            {
                // The region holds left, bottom, right and top shares: at 0.25, RightToLeft gives
                // 0.75 to 1 across.
                mFG.drawRegion = mFill switch
                {
                    FillDirection.LeftToRight => new Vector4(0f, 0f, v, 1f),
                    FillDirection.RightToLeft => new Vector4(1f - v, 0f, 1f, 1f),
                    FillDirection.BottomToTop => new Vector4(0f, 0f, 1f, v),
                    _ => new Vector4(0f, 1f - v, 1f, 1f),
                };
            }
        }
        if (thumb != null && (mFG != null || mBG != null))
        {
            // Each case joins the midpoints of two opposite edges and goes v of the way, which
            // keeps the thumb centred across the bar even when the widget is rotated.
            Vector3[] c = (mFG ?? mBG)!.worldCorners;
            Vector3 p = mFill switch
            {
                FillDirection.LeftToRight => Vector3.Lerp(Vector3.Lerp(c[0], c[1], 0.5f), Vector3.Lerp(c[3], c[2], 0.5f), v),
                FillDirection.RightToLeft => Vector3.Lerp(Vector3.Lerp(c[3], c[2], 0.5f), Vector3.Lerp(c[0], c[1], 0.5f), v),
                FillDirection.BottomToTop => Vector3.Lerp(Vector3.Lerp(c[0], c[3], 0.5f), Vector3.Lerp(c[1], c[2], 0.5f), v),
                _ => Vector3.Lerp(Vector3.Lerp(c[1], c[2], 0.5f), Vector3.Lerp(c[0], c[3], 0.5f), v),
            };
            thumb.position = p;
        }
    }

    /// <summary>The value at a screen point over the bar's background (or foreground).</summary>
    public float ScreenToValue(Vector2 screenPos)
    {
        UIWidget? w = mBG ?? mFG;
        Camera? cam = UICamera.currentCamera ?? (w != null ? UICamera.FindCameraForLayer(w.gameObject.layer) : null);
        if (w == null || cam == null)
        {
            return value;
        }
        Vector3[] c = w.worldCorners;
        Ray ray = cam.ScreenPointToRay(screenPos);
        // The plane lies on the widget's face, so tilted widgets convert correctly too. A ray that
        // misses yields the present value.
        var plane = new Plane(w.transform.rotation * Vector3.back, c[0]);
        if (!plane.Raycast(ray, out float dist))
        {
            return value;
        }
        Vector3 local = w.transform.InverseTransformPoint(ray.GetPoint(dist));
        Vector3[] lc = w.localCorners;
        float t = isHorizontal
            ? Mathf.InverseLerp(lc[0].x, lc[2].x, local.x)
            : Mathf.InverseLerp(lc[0].y, lc[1].y, local.y);
        // A point 0.2 of the way from the left reads 0.8 on a RightToLeft bar.
        return isInverted ? 1f - t : t;
    }
}
