/*
 * Lays out the child list row by row in two passes: the first measures each child and finds the
 * widest and tallest per column and row, the second moves the children into those cells. Start
 * does this at once; later requests through repositionNow wait for LateUpdate, which then disables
 * the component so that it idles until the next request.
 */
using Engine;

/// <summary>Places its children in a table of columns whose cells fit each child's widgets.</summary>
public class UITable : Behaviour
{
    public enum Direction
    {
        Down,
        Up,
    }

    public delegate void OnReposition();

    /// <summary>
    /// Zero or less puts all children in a single row.
    /// </summary>
    public int columns;
    public Direction direction = Direction.Down;
    public UIGrid.Sorting sorting = UIGrid.Sorting.None;
    public UIPivot pivot = UIPivot.TopLeft;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public Vector2 padding = Vector2.zero;

    [NonSerialized] public OnReposition? onReposition;
    [NonSerialized] public Comparison<Transform>? onCustomSort;
    [NonSerialized] protected bool mReposition;

    public bool repositionNow
    {
        set
        {
            if (value)
            {
                // Enabling is needed as well as the flag, because LateUpdate switched the
                // component off; assigning false does nothing.
                mReposition = true;
                enabled = true;
            }
        }
    }

    public List<Transform> GetChildList() => UIGrid.GetChildList(transform, hideInactive, sorting, onCustomSort);

    public override void Start()
    {
        Reposition();
        enabled = false;
    }

    public override void LateUpdate()
    {
        if (mReposition)
        {
            Reposition();
        }
        enabled = false;
    }

    /// <summary>Places the children now.</summary>
    public virtual void Reposition()
    {
        mReposition = false;
        List<Transform> children = GetChildList();
        int cols = columns > 0 ? columns : Math.Max(1, children.Count);
        // Rounds up so a partly filled last row counts: 7 children in 3 columns give (7 + 2) / 3 =
        // 3 rows.
        int rows = (children.Count + cols - 1) / cols;
        var bounds = new Bounds[children.Count];
        var colWidth = new float[cols];
        var rowHeight = new float[Math.Max(1, rows)];
        for (int i = 0; i < children.Count; i++)
        {
            bounds[i] = UIMath.CalculateRelativeWidgetBounds(children[i], children[i], !hideInactive);
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], bounds[i].size.x);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], bounds[i].size.y);
        }
        float totalW = colWidth.Sum() + padding.x * 2f * cols;
        float totalH = rowHeight.Sum() + padding.y * 2f * rows;
        for (int i = 0; i < children.Count; i++)
        {
            int c = i % cols, r = i / cols;
            // Padding lies on both sides of each cell: with padding 5 and a first column 40 wide,
            // column 1 starts at 5 * 3 + 40 = 55.
            float x = padding.x * (2 * c + 1);
            for (int k = 0; k < c; k++) x += colWidth[k];
            float y = padding.y * (2 * r + 1);
            for (int k = 0; k < r; k++) y += rowHeight[k];
            Bounds b = bounds[i];
            Vector3 pos = children[i].localPosition;
            // Subtracting the bounds' edge aligns the widgets rather than the child's origin: a
            // left edge at -20 moves the origin to x + 20.
            pos.x = x - b.min.x;
            pos.y = direction == Direction.Down ? -y - b.max.y : y - b.min.y;
            children[i].localPosition = pos;
        }
        if (pivot != UIPivot.TopLeft)
        {
            Vector2 po = UIMath.GetPivotOffset(pivot);
            float fx = Mathf.Lerp(0f, totalW, po.x);
            // The table spans -totalH to 0 when rows go down, 0 to totalH when they go up.
            float fy = direction == Direction.Down ? Mathf.Lerp(-totalH, 0f, po.y) : Mathf.Lerp(0f, totalH, po.y);
            foreach (Transform t in children)
            {
                Vector3 p = t.localPosition;
                t.localPosition = new Vector3(p.x - fx, p.y - fy, p.z);
            }
        }
        UIGrid.AfterReposition(transform, keepWithinPanel);
        onReposition?.Invoke();
    }
}
