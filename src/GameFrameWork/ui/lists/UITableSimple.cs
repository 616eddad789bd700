/*
 * Places the children of a transform one after another along x or down y, using the sizes in
 * sizeList. Start lays them out once and disables the component; setting repositionNow enables it
 * again, so a later LateUpdate runs one more layout and disables it. Reposition does the work: it
 * takes the filtered, ordered children from GetChildList, sets their positions, then updates the
 * panel and scroll view and calls onReposition.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// Lays its children out in one row or one column by sizes the scripts give (one per child), without
/// measuring them, and reports the total size.
/// </summary>
public class UITableSimple : Behaviour
{
    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    public enum Arrangement
    {
        Horizontal,
        Vertical,
        CellSnap,
    }

    /// <summary>Names are ordered the same on every machine, whatever its language.</summary>
    private static readonly StringComparer NameOrder = StringComparer.InvariantCulture;

    public Sorting sorting = Sorting.None;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public Action? onReposition;
    public Comparison<Transform>? onCustomSort;
    protected UIPanel? mPanel;
    protected bool mInitDone;
    protected bool mReposition;
    public Arrangement arrangement = Arrangement.Horizontal;
    public float[]? sizeList;
    /// <summary>
    /// Gap added between neighbours but left out of totalSize: sizes 10, 20, 30 with a gap of 5
    /// give offsets 0, 15, 40 and a totalSize of 60.
    /// </summary>
    public float Tag;
    public float totalSize;

    public bool repositionNow
    {
        set
        {
            // Writing false is ignored, so it can't cancel a pending layout.
            if (value)
            {
                mReposition = true;
                enabled = true;
            }
        }
    }

    public void SetSizeList(float[]? sizes) => sizeList = sizes;

    /// <summary>
    /// Sizes are matched to this list by index, after filtering and sorting, so hiding or
    /// reordering a child shifts which size the later ones get.
    /// </summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (Transform t in transform)
        {
            if (t != null && (!hideInactive || t.gameObject.activeSelf))
            {
                list.Add(t);
            }
        }
        switch (sorting)
        {
            case Sorting.None:
                break;
            case Sorting.Alphabetic:
                list.Sort(SortByName);
                break;
            case Sorting.Horizontal:
                list = list.OrderBy(t => t.localPosition.x).ToList();
                break;
            case Sorting.Vertical:
                // Descending because y grows upwards, which puts the topmost child first. OrderBy
                // keeps ties in child order; List.Sort doesn't promise that.
                list = list.OrderByDescending(t => t.localPosition.y).ToList();
                break;
            default:
                if (onCustomSort != null)
                {
                    list.Sort(onCustomSort);
                }
                else
                {
                    Sort(list);
                }
                break;
        }
        return list;
    }

    private static int SortByName(Transform a, Transform b) => NameOrder.Compare(a.name, b.name);

    protected virtual void Sort(List<Transform> list) => list.Sort(SortByName);

    public override void Start()
    {
        Init();
        Reposition();
        enabled = false;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = UIPanel.Find(transform);
    }

    public override void LateUpdate()
    {
        if (mReposition)
        {
            Reposition();
        }
        enabled = false;
    }

    public virtual void Reposition()
    {
        if (sizeList == null)
        {
            return;
        }
        // Covers a call that arrives before Start, so mPanel is looked up before it is used below.
        if (!mInitDone && gameObject.activeInHierarchy)
        {
            Init();
        }
        mReposition = false;
        List<Transform> children = GetChildList();
        if (children.Count > 0)
        {
            totalSize = 0f;
            float p = 0f;
            // Stops at the shorter of the two: children without a size keep their old position,
            // and surplus sizes don't count towards totalSize.
            for (int i = 0; i < children.Count && i < sizeList.Length; i++)
            {
                Transform t = children[i];
                float z = t.localPosition.z;
                // CellSnap takes the vertical branch too; -p makes the column run downwards.
                t.localPosition = arrangement == Arrangement.Horizontal ? new Vector3(p, 0f, z) : new Vector3(0f, -p, z);
                totalSize += sizeList[i];
                p += sizeList[i] + Tag;
            }
        }
        UIScrollView? view = mPanel?.GetComponent<UIScrollView>();
        if (keepWithinPanel && mPanel != null)
        {
            mPanel.ConstrainTargetToBounds(transform, true);
            view?.UpdateScrollbars(true);
        }
        view?.InvalidateBounds();
        onReposition?.Invoke();
    }
}
