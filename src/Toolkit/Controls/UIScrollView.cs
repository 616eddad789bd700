/*
 * Slides a panel's content by shifting its transform and moving the panel's clip offset the
 * opposite way. Press and Drag follow UICamera's current touch, and Scroll collects wheel turns;
 * Drag moves the content at once, while LateUpdate applies the remaining momentum and wheel
 * amount. These moves end in MoveRelative, which also refreshes the scroll bars; a bar's own
 * change comes back through OnScrollBar and SetDragAmount. The content bounds are cached,
 * mShouldMove gates Drag and LateUpdate, and mMomentum is in world space. Press(true) must come
 * before Drag, because it sets the drag plane and the last position.
 */
using Engine;

/// <summary>
/// Scrolls the content of a clipping panel (the widgets below the scroll view's object) by dragging,
/// with momentum after release, a spring back inside the content's bounds, the scroll wheel and
/// optional scroll bars. Its drag notifications pass <see cref="parmSelf"/> first.
/// </summary>
public class UIScrollView : Behaviour
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    public delegate void OnDragNotification(object? parmSelf);

    /// <summary>
    /// Holds the views enabled now: OnEnable adds each once and OnDisable removes it.
    /// </summary>
    private static readonly List<UIScrollView> Views = new();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    public bool smoothDragStart = true;

    /// <summary>Dragging past the edges moves the content only half as far.</summary>
    public bool iOSDragEmulation = true;

    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 35f;
    public float dampenStrength = 9f;
    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;
    /// <summary>
    /// Factors for Movement.Custom on the local axes: (0.5, 0) follows the pointer half as far
    /// sideways and not at all vertically.
    /// </summary>
    public Vector2 customMovement = new(1f, 0f);
    public UIPivot contentPivot = UIPivot.TopLeft;

    /// <summary>Passed first to every notification.</summary>
    [NonSerialized] public object? parmSelf;

    [NonSerialized] public OnDragNotification? onDragStarted;
    [NonSerialized] public OnDragNotification? onDragFinished;
    [NonSerialized] public OnDragNotification? onMomentumMove;
    [NonSerialized] public OnDragNotification? onStoppedMoving;

    /// <summary>Centres a child after each drag (set by <see cref="UICenterOnChild"/>).</summary>
    [NonSerialized] public UICenterOnChild? centerOnChild;

    [NonSerialized] protected UIPanel? mPanel;
    [NonSerialized] protected Plane mPlane;
    [NonSerialized] protected Vector3 mLastPos;
    [NonSerialized] protected bool mPressed;
    [NonSerialized] protected Vector3 mMomentum = Vector3.zero;
    [NonSerialized] protected float mScroll;
    [NonSerialized] protected Bounds mBounds;
    [NonSerialized] protected bool mCalculatedBounds;
    /// <summary>
    /// Press sets this from shouldMove, and Scroll and the currentMomentum setter can turn it on.
    /// LateUpdate turns it off once momentum, wheel and spring are all at rest.
    /// </summary>
    [NonSerialized] protected bool mShouldMove;
    /// <summary>
    /// True while this view writes the bars or handles a bar's change, so OnScrollBar doesn't
    /// answer the view's own updates.
    /// </summary>
    [NonSerialized] protected bool mIgnoreCallbacks;
    /// <summary>
    /// -10 stands for no touch: Drag records the current touch's id when it finds this value, and
    /// Press restores it when that same touch is released.
    /// </summary>
    [NonSerialized] protected int mDragID = -10;
    [NonSerialized] protected Vector2 mDragStartOffset = Vector2.zero;
    [NonSerialized] protected bool mDragStarted;

    public static IReadOnlyList<UIScrollView> list => Views;

    /// <summary>
    /// Looked up on first use, with an exception if there is none, unlike the methods that test
    /// mPanel and quietly return.
    /// </summary>
    public UIPanel panel => mPanel ??= GetComponent<UIPanel>() ?? throw new InvalidOperationException("A scroll view needs a panel on its object.");

    public bool isDragging => mPressed && mDragStarted;

    /// <summary>The content's bounds in the panel's space.</summary>
    public virtual Bounds bounds
    {
        // Measured relative to the view's own transform, so scrolling alone doesn't change the
        // result and the cache survives MoveRelative. Adding, moving or resizing content does
        // change it and calls for InvalidateBounds.
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mBounds = UIMath.CalculateRelativeWidgetBounds(transform, transform);
            }
            return mBounds;
        }
    }

    /// <summary>How far the content follows the pointer along each local axis: 1 or 0, or the custom movement's factors.</summary>
    private Vector2 movementAxes => movement switch
    {
        Movement.Horizontal => new Vector2(1f, 0f),
        Movement.Vertical => new Vector2(0f, 1f),
        Movement.Unrestricted => new Vector2(1f, 1f),
        _ => customMovement,
    };

    public bool canMoveHorizontally => movementAxes.x != 0f;

    public bool canMoveVertically => movementAxes.y != 0f;

    public virtual bool shouldMoveHorizontally
    {
        get
        {
            float size = bounds.size.x;
            if (panel.clipping == UIPanel.Clipping.SoftClip)
            {
                size += panel.clipSoftness.x * 2f;
            }
            // Rounding lets content overhang by a fraction and still count as fitting: 200.4
            // against a clip width of 200 rounds to 0, while 201 gives 1.
            return MathF.Round(size - panel.finalClipRegion.z) > 0f;
        }
    }

    public virtual bool shouldMoveVertically
    {
        get
        {
            float size = bounds.size.y;
            if (panel.clipping == UIPanel.Clipping.SoftClip)
            {
                size += panel.clipSoftness.y * 2f;
            }
            return MathF.Round(size - panel.finalClipRegion.w) > 0f;
        }
    }

    protected virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits)
            {
                return true;
            }
            return (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);
        }
    }

    /// <summary>The momentum the content moves with.</summary>
    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            // Without this, LateUpdate could return before it applies a momentum set from outside.
            mShouldMove = true;
        }
    }

    /// <summary>Scroll-wheel amount still to be applied.</summary>
    public float currentScroll
    {
        get => mScroll;
        set => mScroll = value;
    }

    public override void Awake()
    {
        mPanel = GetComponent<UIPanel>();
        // Press, Drag and LateUpdate skip the edge restriction for Clipping.None, so a panel set
        // that way is given another mode here.
        if (mPanel != null && mPanel.clipping == UIPanel.Clipping.None)
        {
            mPanel.clipping = UIPanel.Clipping.ConstrainButDontClip;
        }
    }

    public override void OnEnable()
    {
        if (!Views.Contains(this))
        {
            Views.Add(this);
        }
    }

    public override void OnDisable() => Views.Remove(this);

    public override void Start()
    {
        if (horizontalScrollBar != null)
        {
            EventDelegate.Add(horizontalScrollBar.onChange, OnScrollBar);
        }
        if (verticalScrollBar != null)
        {
            EventDelegate.Add(verticalScrollBar.onChange, OnScrollBar);
        }
        // Writing the bars here doesn't scroll the content, although OnScrollBar is already
        // subscribed: mIgnoreCallbacks is on meanwhile.
        UpdateScrollbars(true);
    }

    /// <summary>The content bounds must be measured again.</summary>
    public void InvalidateBounds() => mCalculatedBounds = false;

    /// <summary>Moves the content back inside the panel; true when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>
    /// Takes the offset that would bring the content back, drops the axes not asked for, and
    /// ignores a remainder shorter than about 0.32 (0.1 squared length). The spring branch only
    /// starts a motion, so a true result doesn't mean the content has arrived.
    /// </summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (mPanel == null)
        {
            return false;
        }
        Bounds b = bounds;
        Vector3 constraint = mPanel.CalculateConstrainOffset(b.min, b.max);
        if (!horizontal)
        {
            constraint.x = 0f;
        }
        if (!vertical)
        {
            constraint.y = 0f;
        }
        if (constraint.sqrMagnitude > 0.1f)
        {
            if (!instant && dragEffect == DragEffect.MomentumAndSpring)
            {
                Vector3 pos = transform.localPosition + constraint;
                pos.x = MathF.Round(pos.x);
                pos.y = MathF.Round(pos.y);
                SpringPanel.Begin(mPanel.gameObject, pos, 8f);
            }
            else
            {
                MoveRelative(constraint);
                // Only the corrected axes lose their momentum, so hitting a side edge doesn't stop
                // a vertical glide. The wheel amount is dropped for both.
                if (MathF.Abs(constraint.x) > 0.01f)
                {
                    mMomentum.x = 0f;
                }
                if (MathF.Abs(constraint.y) > 0.01f)
                {
                    mMomentum.y = 0f;
                }
                if (MathF.Abs(constraint.z) > 0.01f)
                {
                    mMomentum.z = 0f;
                }
                mScroll = 0f;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Called before a press, the wheel or SetDragAmount takes over; a spring left running would
    /// keep pulling the content to its old target.
    /// </summary>
    public void DisableSpring()
    {
        SpringPanel? sp = GetComponent<SpringPanel>();
        if (sp != null)
        {
            sp.enabled = false;
        }
    }

    /// <summary>Sets the scroll bars from the content's position.</summary>
    public virtual void UpdateScrollbars(bool recalculateBounds = true)
    {
        if (mPanel == null)
        {
            return;
        }
        if (recalculateBounds)
        {
            // Comes before the check for bars, so passing true drops the cached bounds even in a
            // view without any.
            mCalculatedBounds = false;
        }
        if (horizontalScrollBar == null && verticalScrollBar == null)
        {
            return;
        }
        Bounds b = bounds;
        Vector4 clip = mPanel.finalClipRegion;
        Vector2 soft = mPanel.clipping == UIPanel.Clipping.SoftClip ? mPanel.clipSoftness : Vector2.zero;
        mIgnoreCallbacks = true;
        if (horizontalScrollBar != null && b.max.x > b.min.x)
        {
            // Finds the content hidden on each side. With content from 0 to 400 and a hard clip
            // 200 wide centred on 150, before is 150 - 100 - 0 = 50 and after is 400 - 100 - 150 =
            // 150, so the bar reads 50 / 200 = 0.25.
            float extents = clip.z * 0.5f - soft.x;
            float before = clip.x - extents - b.min.x;
            float after = b.max.x - extents - clip.x;
            horizontalScrollBar.value = Share(before, after);
        }
        if (verticalScrollBar != null && b.max.y > b.min.y)
        {
            float extents = clip.w * 0.5f - soft.y;
            // Counted from the top, so the bar reads 0 there, in line with the y of SetDragAmount.
            float before = b.max.y - extents - clip.y;
            float after = clip.y - extents - b.min.y;
            verticalScrollBar.value = Share(before, after);
        }
        mIgnoreCallbacks = false;
    }

    /// <summary>
    /// Content dragged past an end makes one length negative, hence the clamp: -20 and 220 give 0.
    /// A total at or below 0.001 means the content fits, and gives 0 without dividing.
    /// </summary>
    private static float Share(float before, float after)
    {
        float total = before + after;
        return total > 0.001f ? Math.Clamp(before / total, 0f, 1f) : 0f;
    }

    /// <summary>Scrolls to a position of the content: 0..1 from left to right and from top to bottom.</summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (mPanel == null)
        {
            mPanel = GetComponent<UIPanel>();
            if (mPanel == null)
            {
                return;
            }
        }
        DisableSpring();
        Bounds b = bounds;
        // Content that is empty or flat on either axis leaves both axes where they are.
        if (b.min.x == b.max.x || b.min.y == b.max.y)
        {
            return;
        }
        Vector4 clip = mPanel.finalClipRegion;
        float hx = clip.z * 0.5f, hy = clip.w * 0.5f;
        // These are the clip centre's positions at the content's ends. For content from 0 to 400
        // and a hard clip 200 wide, left is 100 and right 300, so x = 0.25 gives 150, the reverse
        // of UpdateScrollbars. Content narrower than the clip makes left exceed right, yet x = 0
        // still lines up the left edges.
        float left = b.min.x + hx, right = b.max.x - hx, bottom = b.min.y + hy, top = b.max.y - hy;
        if (mPanel.clipping == UIPanel.Clipping.SoftClip)
        {
            left -= mPanel.clipSoftness.x;
            right += mPanel.clipSoftness.x;
            bottom -= mPanel.clipSoftness.y;
            top += mPanel.clipSoftness.y;
        }
        float ox = Mathf.Lerp(left, right, x);
        float oy = Mathf.Lerp(top, bottom, y);
        // MoveRelative subtracts this from the clip offset, so the clip centre goes from clip.x to
        // clip.x - (clip.x - ox) = ox.
        var delta = new Vector3(canMoveHorizontally ? clip.x - ox : 0f, canMoveVertically ? clip.y - oy : 0f, 0f);
        MoveRelative(delta);
        if (updateScrollbars)
        {
            UpdateScrollbars(false);
        }
    }

    /// <summary>Scrolls back to the content's pivot corner.</summary>
    public void ResetPosition()
    {
        mCalculatedBounds = false;
        // SetDragAmount counts y downwards, hence 1 - y: a pivot offset of (0, 1) becomes the
        // amounts 0 and 0, the top left corner.
        Vector2 pv = UIMath.GetPivotOffset(contentPivot);
        SetDragAmount(pv.x, 1f - pv.y, false);
        SetDragAmount(pv.x, 1f - pv.y, true);
    }

    private void OnScrollBar()
    {
        if (mIgnoreCallbacks)
        {
            return;
        }
        mIgnoreCallbacks = true;
        // A missing bar counts as 0, which SetDragAmount ignores on an axis that can't move.
        float x = horizontalScrollBar != null ? horizontalScrollBar.value : 0f;
        float y = verticalScrollBar != null ? verticalScrollBar.value : 0f;
        SetDragAmount(x, y, false);
        mIgnoreCallbacks = false;
    }

    /// <summary>Moves the content by a local offset (the clip region stays where it is on screen).</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        transform.localPosition += relative;
        Vector2 co = panel.clipOffset;
        co.x -= relative.x;
        co.y -= relative.y;
        panel.clipOffset = co;
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        // Subtracting the converted origin cancels the transform's position, so only its rotation
        // and scale act on the offset.
        Vector3 a = transform.InverseTransformPoint(absolute);
        Vector3 b = transform.InverseTransformPoint(Vector3.zero);
        MoveRelative(a - b);
    }

    /// <summary>A press on the content began or ended (sent by <see cref="UIDragScrollView"/>).</summary>
    public void Press(bool pressed)
    {
        UICamera.MouseOrTouch? touch = UICamera.currentTouch;
        if (touch == null)
        {
            return;
        }
        // With smoothDragStart the drag begins at the first Drag call, so a press and release
        // without movement sends neither onDragStarted nor onDragFinished.
        if (smoothDragStart && pressed)
        {
            mDragStarted = false;
            mDragStartOffset = Vector2.zero;
        }
        if (!isActiveAndEnabled)
        {
            return;
        }
        if (!pressed && mDragID == UICamera.currentTouchID)
        {
            mDragID = -10;
        }
        // The content may have changed since it was last measured, and shouldMove may read the
        // bounds, so the cache is dropped first.
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        if (!mShouldMove)
        {
            return;
        }
        mPressed = pressed;
        if (pressed)
        {
            mMomentum = Vector3.zero;
            mScroll = 0f;
            DisableSpring();
            mLastPos = UICamera.lastWorldPosition;
            // Drag intersects pointer rays with this plane through the pressed point, which turns
            // screen movement into world movement at the content's depth.
            mPlane = new Plane(transform.rotation * Vector3.back, mLastPos);
            Vector2 co = panel.clipOffset;
            co.x = MathF.Round(co.x);
            co.y = MathF.Round(co.y);
            panel.clipOffset = co;
            Vector3 v = transform.localPosition;
            v.x = MathF.Round(v.x);
            v.y = MathF.Round(v.y);
            transform.localPosition = v;
            if (!smoothDragStart)
            {
                mDragStarted = true;
                mDragStartOffset = Vector2.zero;
                onDragStarted?.Invoke(parmSelf);
            }
        }
        else if (centerOnChild != null)
        {
            if (mDragStarted)
            {
                onDragFinished?.Invoke(parmSelf);
            }
            // Recenter picks the resting place, so the edge restriction is left out here, as it is
            // in LateUpdate.
            centerOnChild.Recenter();
        }
        else
        {
            if (restrictWithinPanel && panel.clipping != UIPanel.Clipping.None)
            {
                // The Momentum effect isn't instant by this argument, but it is still corrected at
                // once, since RestrictWithinBounds springs only for MomentumAndSpring.
                RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
            }
            if (mDragStarted)
            {
                onDragFinished?.Invoke(parmSelf);
            }
            if (!mShouldMove)
            {
                onStoppedMoving?.Invoke(parmSelf);
            }
        }
    }

    /// <summary>The pressed pointer moved (sent by <see cref="UIDragScrollView"/>).</summary>
    public void Drag()
    {
        UICamera.MouseOrTouch? touch = UICamera.currentTouch;
        if (!mPressed || touch == null || !isActiveAndEnabled || !mShouldMove)
        {
            return;
        }
        if (mDragID == -10)
        {
            mDragID = UICamera.currentTouchID;
        }
        touch.clickNotification = UICamera.ClickNotification.BasedOnDelta;
        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            // The distance already covered is taken off later pointer positions so that the
            // content doesn't jump. Pressed at 100 and first dragged at 112, the offset is 12 and
            // the ray goes through 100; at 120 it goes through 108.
            mDragStartOffset = touch.totalDelta;
            onDragStarted?.Invoke(parmSelf);
        }
        Camera? cam = touch.pressedCam ?? UICamera.currentCamera;
        if (cam == null)
        {
            return;
        }
        Ray ray = cam.ScreenPointToRay(smoothDragStart ? touch.pos - mDragStartOffset : touch.pos);
        if (!mPlane.Raycast(ray, out float dist))
        {
            return;
        }
        Vector3 currentPos = ray.GetPoint(dist);
        Vector3 offset = currentPos - mLastPos;
        mLastPos = currentPos;
        if (offset.x != 0f || offset.y != 0f || offset.z != 0f)
        {
            // The axis factors apply in the view's own space, so a rotated view still scrolls
            // along its own sides.
            offset = transform.InverseTransformDirection(offset);
            Vector2 axes = movementAxes;
            offset = transform.TransformDirection(new Vector3(offset.x * axes.x, offset.y * axes.y, 0f));
        }
        // The blend adds 67% of the scaled offset: with momentumAmount 35, an offset of 10 adds 10
        // * 0.35 * 0.67, about 2.35.
        mMomentum = dragEffect == DragEffect.None ? Vector3.zero : Vector3.Lerp(mMomentum, mMomentum + offset * (0.01f * momentumAmount), 0.67f);
        if (!iOSDragEmulation || dragEffect != DragEffect.MomentumAndSpring)
        {
            MoveAbsolute(offset);
        }
        else
        {
            Bounds b = bounds;
            Vector3 constraint = panel.CalculateConstrainOffset(b.min, b.max);
            // Measured before this move: more than 1 unit past an edge, both the step and the
            // whole momentum are halved, so repeated drags out there soon leave little to glide
            // with.
            if (constraint.magnitude > 1f)
            {
                MoveAbsolute(offset * 0.5f);
                mMomentum *= 0.5f;
            }
            else
            {
                MoveAbsolute(offset);
            }
        }
        mCalculatedBounds = false;
        // MomentumAndSpring may overshoot while held and is brought back after release; the other
        // effects are stopped at the edge on each drag.
        if (restrictWithinPanel && panel.clipping != UIPanel.Clipping.None && dragEffect != DragEffect.MomentumAndSpring)
        {
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
        }
    }

    /// <summary>The scroll wheel turned over the content.</summary>
    public void Scroll(float delta)
    {
        if (isActiveAndEnabled && scrollWheelFactor != 0f)
        {
            DisableSpring();
            // A wheel turn can start movement but doesn't cancel one already under way, even if
            // shouldMove is false.
            mShouldMove |= shouldMove;
            // Turning back discards what is pending: with 0.5 left and a factor of 0.25, a delta
            // of -1 leaves -0.25 rather than 0.25.
            if (MathF.Sign(mScroll) != MathF.Sign(delta))
            {
                mScroll = 0f;
            }
            mScroll += delta * scrollWheelFactor;
        }
    }

    public override void LateUpdate()
    {
        if (!Application.isPlaying || mPanel == null)
        {
            return;
        }
        // Unscaled time keeps the scrolling going while the game's time scale is slowed or zero.
        float delta = Time.unscaledDeltaTime;
        if (!mShouldMove)
        {
            return;
        }
        if (!mPressed)
        {
            if (mMomentum.magnitude > 0.0001f || MathF.Abs(mScroll) > 0.0001f)
            {
                Vector2 axes = movementAxes;
                // The wheel feeds the momentum, not the position: 0.25 pending on a horizontal
                // view takes 0.0125 off the local x momentum this frame, and the next line then
                // draws the pending amount towards 0.
                mMomentum -= transform.TransformDirection(new Vector3(mScroll * axes.x * 0.05f, mScroll * axes.y * 0.05f, 0f));
                mScroll = UIMath.SpringLerp(mScroll, 0f, 20f, delta);
                Vector3 offset = UIMath.SpringDampen(ref mMomentum, dampenStrength, delta);
                MoveAbsolute(offset);
                mCalculatedBounds = false;
                if (restrictWithinPanel && mPanel.clipping != UIPanel.Clipping.None)
                {
                    if (centerOnChild == null)
                    {
                        RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
                    }
                }
                onMomentumMove?.Invoke(parmSelf);
            }
            else
            {
                mScroll = 0f;
                mMomentum = Vector3.zero;
                SpringPanel? sp = GetComponent<SpringPanel>();
                if (sp != null && sp.enabled)
                {
                    // mShouldMove stays on while the spring runs, so onStoppedMoving waits until
                    // the spring is disabled and is then sent once.
                    return;
                }
                mShouldMove = false;
                onStoppedMoving?.Invoke(parmSelf);
            }
        }
        else
        {
            mScroll = 0f;
            // Momentum fades while the pointer is held, so pausing before release doesn't fling
            // the content. The returned offset is ignored because Drag does the moving.
            UIMath.SpringDampen(ref mMomentum, 9f, delta);
        }
    }
}
