using System.Collections;

namespace GameFrameWork;

/// <summary>Ascending order of value-tree tables by their item "sort" (a missing item counts 0).</summary>
public class HastableCompare : IComparer
{
    public int Compare(object? x, object? y)
    {
        if (x is not Hashtable a || y is not Hashtable b)
        {
            throw new ArgumentException("HastableCompare compares value-tree tables only");
        }
        return unchecked(ObjectInt.Read(a["sort"]) - ObjectInt.Read(b["sort"]));
    }
}
