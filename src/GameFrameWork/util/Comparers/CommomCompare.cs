using System.Collections;

namespace GameFrameWork;

/// <summary>
/// Ascending order of boxed 32-bit integers for the platform's list sort. It never answers 0: an
/// item compared with an equal one (or with itself) sorts before it, so it is meant for lists of
/// distinct values such as line numbers.
/// </summary>
public class CommomCompare : IComparer
{
    public int Compare(object? x, object? y)
    {
        if (x is not int a || y is not int b)
        {
            throw new ArgumentException("CommomCompare compares boxed 32-bit integers only");
        }
        return b < a ? 1 : -1;
    }
}
