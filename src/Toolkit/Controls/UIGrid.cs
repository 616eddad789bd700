/*
 * Lays out child transforms on a grid by setting their local positions. Reposition gets the
 * filtered, sorted children, gives each a cell, shifts the block for the pivot, and then lets
 * AfterReposition update the panel before onReposition runs. Layouts asked for through
 * repositionNow, as AddChild and RemoveChild do, are put off to LateUpdate, so several changes in
 * a frame cost one layout. The component is enabled just while such a request waits.
 */
using Engine;

/// <summary>Places its children in cells of a fixed size, in rows or columns (up to <see cref="maxPerLine"/> a line).</summary>
public class UIGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
        CellSnap,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIPivot pivot = UIPivot.TopLeft;
    /// <summary>
    /// Cells in a row, or in a column for the vertical arrangement, before the next line starts; 0
    /// or less means a single line.
    /// </summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public bool hideInactive = true;
    public bool keepWithinPanel;

    [NonSerialized] public OnReposition? onReposition;
    [NonSerialized] public Comparison<Transform>? onCustomSort;

    [NonSerialized] protected bool mReposition;

    /// <summary>Lays the children out at the next late update.</summary>
    public bool repositionNow
    {
        set
        {
            if (value)
            {
                mReposition = true;
                // LateUpdate turns the component off after each run, so a request has to turn it
                // on again.
                enabled = true;
            }
        }
    }

    /// <summary>The children to place, sorted.</summary>
    public List<Transform> GetChildList() => GetChildList(transform, hideInactive, sorting, onCustomSort);

    /// <summary>The children of <paramref name="parent"/> (the active ones unless told otherwise) in the given order.</summary>
    internal static List<Transform> GetChildList(Transform parent, bool hideInactive, Sorting sorting, Comparison<Transform>? onCustomSort)
    {
        var list = new List<Transform>();
        foreach (Transform t in parent)
        {
            // Tests the child's own active flag, so a grid under an inactive parent still finds
            // its children.
            if (!hideInactive || t.gameObject.activeSelf)
            {
                list.Add(t);
            }
        }
        switch (sorting)
        {
            case Sorting.Alphabetic:
                // Compares character codes, so "Item10" comes before "Item2". OrderBy is stable:
                // children with equal keys stay in their hierarchy order, here and in the two
                // sorts below.
                list = list.OrderBy(t => t.name, StringComparer.Ordinal).ToList();
                break;
            case Sorting.Horizontal:
                list = list.OrderBy(t => t.localPosition.x).ToList();
                break;
            case Sorting.Vertical:
                // Local y grows upwards, so the highest child comes first.
                list = list.OrderByDescending(t => t.localPosition.y).ToList();
                break;
            // Without a comparison, Custom leaves the hierarchy order as it is.
            case Sorting.Custom when onCustomSort != null:
                list.Sort(onCustomSort);
                break;
        }
        return list;
    }

    /// <summary>
    /// The index counts in the sorted, filtered list, not in the hierarchy, and out of range gives
    /// null. The list is built anew on each call.
    /// </summary>
    public Transform? GetChild(int index)
    {
        List<Transform> list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public void AddChild(Transform t)
    {
        t.SetParent(transform, false);
        repositionNow = true;
    }

    public bool RemoveChild(Transform t)
    {
        if (t.parent != transform)
        {
            return false;
        }
        // The child moves to the top level and keeps its place in the world.
        t.SetParent(null, true);
        repositionNow = true;
        return true;
    }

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
        List<Transform> list = GetChildList();
        // x counts along the line and y counts lines, whichever way the lines run; the maxima give
        // the block's extent for the pivot.
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (Transform t in list)
        {
            Vector3 pos = t.localPosition;
            float depth = pos.z;
            if (arrangement == Arrangement.CellSnap)
            {
                // Snaps to the nearest multiple: with a width of 200, x 290 goes to 200 and 310 to
                // 400. A size of 0 leaves that axis alone and avoids dividing by it.
                if (cellWidth > 0f) pos.x = MathF.Round(pos.x / cellWidth) * cellWidth;
                if (cellHeight > 0f) pos.y = MathF.Round(pos.y / cellHeight) * cellHeight;
            }
            else
            {
                // With three per line, the fourth child has x 0 and y 1: at the default sizes that
                // is (0, -200) in rows and (200, 0) in columns. The child's z is kept.
                pos = arrangement == Arrangement.Horizontal ? new Vector3(cellWidth * x, -cellHeight * y, depth) : new Vector3(cellWidth * y, -cellHeight * x, depth);
            }
            t.localPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }
        // The cells were laid out from the top left, so that pivot needs no shift; snapped
        // children keep their own places.
        if (pivot != UIPivot.TopLeft && arrangement != Arrangement.CellSnap)
        {
            Vector2 po = UIMath.GetPivotOffset(pivot);
            float fx, fy;
            if (arrangement == Arrangement.Horizontal)
            {
                // With three columns, two rows, cells of 200 and a pivot offset of (0.5, 0.5), fx
                // is 200 and fy -100, which moves the first cell to (-200, 100).
                fx = Mathf.Lerp(0f, maxX * cellWidth, po.x);
                fy = Mathf.Lerp(-maxY * cellHeight, 0f, po.y);
            }
            else
            {
                // Lines are columns here, so the two maxima change places.
                fx = Mathf.Lerp(0f, maxY * cellWidth, po.x);
                fy = Mathf.Lerp(-maxX * cellHeight, 0f, po.y);
            }
            foreach (Transform t in list)
            {
                Vector3 pos = t.localPosition;
                t.localPosition = new Vector3(pos.x - fx, pos.y - fy, pos.z);
            }
        }
        // Needs the final positions, so it comes after the pivot shift.
        AfterReposition(transform, keepWithinPanel);
        onReposition?.Invoke();
    }

    /// <summary>After a layout: keeps the laid-out object inside its panel when asked, and refreshes the panel's scroll bars.</summary>
    internal static void AfterReposition(Transform laidOut, bool keepWithinPanel)
    {
        UIPanel? panel = UIPanel.Find(laidOut);
        if (keepWithinPanel && panel != null)
        {
            panel.ConstrainTargetToBounds(laidOut, true);
        }
        // Does nothing when there is no panel or its object has no scroll view.
        panel?.GetComponent<UIScrollView>()?.UpdateScrollbars(true);
    }
}
