/*
 * Picks a child of the scroll view's content and has SpringPanel move the panel until that child
 * is in the centre. Start and the end of each drag lead to Recenter, which finds the nearest
 * active child; CenterOn takes a given one. Both end in the private CenterOn, which works out the
 * panel's target position. The component hooks itself to the scroll view while enabled and unhooks
 * when disabled.
 */
using Engine;

/// <summary>
/// On the content object of a scroll view: after each drag, springs the child nearest the panel's
/// centre into the centre and reports it.
/// </summary>
public sealed class UICenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(object? parmSelf, GameObject centeredObject);

    public float springStrength = 8f;

    /// <summary>With a value above 0, a drag at least this long moves to the next or previous child.</summary>
    public float nextPageThreshold;

    [NonSerialized] public object? parmSelf;
    [NonSerialized] public OnCenterCallback? onCenter;
    [NonSerialized] public SpringPanel.OnFinished? onFinished;

    [NonSerialized] private UIScrollView? _scrollView;

    /// <summary>
    /// The child last chosen, set when the spring starts rather than when it arrives.
    /// </summary>
    public GameObject? centeredObject { get; private set; }

    public override void Start() => Recenter();

    public override void OnEnable()
    {
        _scrollView = gameObject.GetComponentInParent<UIScrollView>();
        if (_scrollView != null)
        {
            _scrollView.centerOnChild = this;
            // Removing first keeps the handler from being attached twice.
            _scrollView.onDragFinished -= OnDragFinished;
            _scrollView.onDragFinished += OnDragFinished;
        }
    }

    public override void OnDisable()
    {
        if (_scrollView != null)
        {
            _scrollView.onDragFinished -= OnDragFinished;
            // Another component may have registered itself since, and its entry must stay.
            if (_scrollView.centerOnChild == this)
            {
                _scrollView.centerOnChild = null;
            }
        }
    }

    private void OnDragFinished(object? scrollParmSelf)
    {
        if (isActiveAndEnabled)
        {
            Recenter();
        }
    }

    /// <summary>Centres the child nearest the panel's centre.</summary>
    public void Recenter()
    {
        _scrollView ??= gameObject.GetComponentInParent<UIScrollView>();
        if (_scrollView == null)
        {
            return;
        }
        UIPanel panel = _scrollView.panel;
        Vector3[] corners = panel.worldCorners;
        // Corners 0 and 2 are opposite, so their midpoint is the centre: (0, 0) and (100, 60) give
        // (50, 30).
        Vector3 center = (corners[2] + corners[0]) * 0.5f;
        Transform? closest = null;
        float min = float.MaxValue;
        foreach (Transform child in transform)
        {
            if (!child.gameObject.activeInHierarchy)
            {
                continue;
            }
            float d = (child.position - center).sqrMagnitude;
            // With equal distances the earlier child wins. If no child is active, nothing moves.
            if (d < min)
            {
                min = d;
                closest = child;
            }
        }
        if (closest != null)
        {
            CenterOn(closest, center);
        }
    }

    /// <summary>Springs <paramref name="target"/> into the panel's centre.</summary>
    public void CenterOn(Transform target)
    {
        _scrollView ??= gameObject.GetComponentInParent<UIScrollView>();
        if (_scrollView == null)
        {
            return;
        }
        Vector3[] corners = _scrollView.panel.worldCorners;
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }

    private void CenterOn(Transform target, Vector3 panelCenter)
    {
        // Both callers have checked that the scroll view is there.
        UIScrollView sv = _scrollView!;
        Transform panelTrans = sv.panel.transform;
        centeredObject = target.gameObject;
        Vector3 cp = panelTrans.InverseTransformPoint(target.position);
        Vector3 cc = panelTrans.InverseTransformPoint(panelCenter);
        // In the panel's space, a child at x 150 with the centre at 100 gives an offset of 50, so
        // the panel's target lies 50 to the left.
        Vector3 localOffset = cp - cc;
        // An axis the view does not scroll along must not be moved by centring either.
        if (!sv.canMoveHorizontally)
        {
            localOffset.x = 0f;
        }
        if (!sv.canMoveVertically)
        {
            localOffset.y = 0f;
        }
        localOffset.z = 0f;
        SpringPanel sp = SpringPanel.Begin(sv.panel.gameObject, panelTrans.localPosition - localOffset, springStrength);
        // Begin clears the handler, so it has to be set afterwards.
        sp.onFinished = onFinished;
        sp.parmSelf = sv.parmSelf;
        // Told at once, while the panel is still on its way; onFinished reports the arrival.
        onCenter?.Invoke(parmSelf, centeredObject);
    }
}
