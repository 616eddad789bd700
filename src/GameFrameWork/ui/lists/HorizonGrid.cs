using Engine;

namespace GameFrameWork;

/// <summary>
/// The horizontal twin of <see cref="CustomGrid"/>; with <see cref="fixedWidth"/> and
/// <see cref="fixedScroll"/> it is a pager that springs to a whole page after each drag.
/// </summary>
public class HorizonGrid : RecyclingGrid
{
    /// <summary>Drags up to this many pixels never change the page.</summary>
    public const float ShortDrag = 20f;

    public const float SpringStrength = 8f;

    public int itemMinWidth = 20;
    public bool fixedWidth;
    public bool fixedScroll;
    public int itemMaxWidth = 100;
    public int lastX;
    public Vector3 _totalDelta;

    public GameObject? left => _startMarker;

    public GameObject? right => _endMarker;

    protected override bool horizontal => true;

    protected override bool fixedSize => fixedWidth;

    protected override (int width, int height) FixedEntrySize => (itemMinWidth, 0);

    protected override int maxEntrySize
    {
        get => itemMaxWidth;
        set => itemMaxWidth = value;
    }

    private bool paging => fixedWidth && fixedScroll;

    protected override void Subscribe(UIScrollView view)
    {
        base.Subscribe(view);
        if (paging)
        {
            view.onDragFinished += OnDragFinished;
            view.onMomentumMove += OnMomentumMove;
        }
    }

    protected override void Unsubscribe(UIScrollView view)
    {
        base.Unsubscribe(view);
        if (paging)
        {
            view.onDragFinished -= OnDragFinished;
            view.onMomentumMove -= OnMomentumMove;
        }
    }

    /// <summary>A parked item also lets go of its data.</summary>
    protected override void Park(CustomGridItem item)
    {
        base.Park(item);
        item.Destory();
    }

    protected override GameObject CopyTemplate()
    {
        GameObject copy = base.CopyTemplate();
        copy.name = _copyItem!.name;
        return copy;
    }

    public override void SetBoxInfo()
    {
        if (box != null)
        {
            box.size = new Vector3(totalWidth, box.size.y, box.size.z);
            box.center = new Vector3(totalWidth / 2, box.center.y, box.center.z);
        }
        float max = _size.x > totalWidth ? _size.x : totalWidth;
        lastX = (int)MathF.Round(max);
        if (right != null)
        {
            right.transform.localPosition = new Vector3(max, 0f, 0f);
        }
        scrollView?.InvalidateBounds();
    }

    public float GetPanelPosX() => _uiPanel?.clipOffset.x ?? 0f;

    public Vector2 GetScrollViewInfo() =>
        scrollView == null || _uiPanel == null ? Vector2.zero : new Vector2(MathF.Abs(scrollView.bounds.size.x), _uiPanel.finalClipRegion.w);

    /// <summary>How far the content is scrolled to the left: 0 with its left edge at the view's left edge.</summary>
    public float GetOffset()
    {
        if (scrollView == null || _uiPanel == null)
        {
            return 0f;
        }
        // The final clip region already holds the clip offset; its centre here is the base region's.
        return _uiPanel.clipOffset.x + _uiPanel.baseClipRegion.x - _uiPanel.finalClipRegion.z / 2f - scrollView.bounds.min.x;
    }

    protected override float CurrentOffset() => GetOffset();

    protected override float relayoutStep => itemMaxWidth;

    protected override float endLimit => lastX;

    private void OnDragFinished(object? parmSelf)
    {
        Vector2 delta = UICamera.currentTouch?.totalDelta ?? Vector2.zero;
        _totalDelta = new Vector3(delta.x, delta.y, 0f);
    }

    private void OnMomentumMove(object? parmSelf)
    {
        if (scrollView == null)
        {
            return;
        }
        scrollView.currentMomentum = Vector3.zero;
        scrollView.currentScroll = 0f;
        if (_uiPanel == null || (_totalDelta.x == 0f && _totalDelta.y == 0f))
        {
            return;
        }
        Bounds content = scrollView.bounds;
        int page = Page(GetOffset(), itemMinWidth, _totalDelta.x);
        float h = SnapX(itemMinWidth * page, itemMinWidth, content.min.x, content.max.x);
        float x = -(_uiPanel.finalClipRegion.z / 2f + content.min.x + h - _uiPanel.baseClipRegion.x);
        SpringPanel.Begin(_uiPanel.gameObject, new Vector3(x, _uiPanel.transform.localPosition.y, 0f), SpringStrength);
        _totalDelta = new Vector3(0f, 0f, _totalDelta.z);
    }

    /// <summary>
    /// The page a drag ends on: a short drag returns to the page it started on; a longer one turns the
    /// page once it covered more than a fifth of a page to the left, or at least a fifth to the right.
    /// </summary>
    public static int Page(float offset, int pageWidth, float dx)
    {
        float pages = offset / pageWidth;
        if (MathF.Abs(dx) <= ShortDrag)
        {
            return dx < 0f ? (int)MathF.Floor(pages) : (int)MathF.Ceiling(pages);
        }
        float fraction = pages % 1f;
        int page = (int)MathF.Floor(pages);
        return fraction > (dx < 0f ? 0.2 : 0.8) ? page + 1 : page;
    }

    /// <summary>The snap position, never past the last whole page nor before the content's left edge.</summary>
    public static float SnapX(int h, int pageWidth, float contentMinX, float contentMaxX)
    {
        if (h > contentMaxX - pageWidth)
        {
            return contentMaxX - pageWidth;
        }
        return contentMinX > h ? contentMinX : h;
    }
}
