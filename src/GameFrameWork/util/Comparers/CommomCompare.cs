using System.Collections;

namespace GameFrameWork;

/// <summary>
/// Ascending order of boxed 32-bit integers for the platform's list sort (the rich-text label's line
/// numbers). Equal values, and an item compared with itself, answer 0: the platform's partitioning
/// sort compares its pivot with itself and needs a consistent order.
/// </summary>
public class CommomCompare : IComparer
{
    public int Compare(object? x, object? y)
    {
        if (x is not int a || y is not int b)
        {
            throw new ArgumentException("CommomCompare compares boxed 32-bit integers only");
        }
        return a == b ? 0 : b < a ? 1 : -1;
    }
}
