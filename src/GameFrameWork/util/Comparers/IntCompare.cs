using System.Collections;

namespace GameFrameWork;

/// <summary>Ascending order of any objects that read as 32-bit integers (numbers, decimal texts, booleans).</summary>
public class IntCompare : IComparer
{
    public int Compare(object? x, object? y) => unchecked(ObjectInt.Read(x) - ObjectInt.Read(y));
}
