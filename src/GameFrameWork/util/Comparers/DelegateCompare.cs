using System.Collections;

namespace GameFrameWork;

/// <summary>An order given by a callback, which the scripts set through <see cref="fun"/>.</summary>
public class DelegateCompare : IComparer
{
    public delegate int DelegateCompareFun(object? x, object? y);

    public DelegateCompareFun? fun;

    public int Compare(object? x, object? y)
    {
        DelegateCompareFun callback = fun ?? throw new InvalidOperationException("DelegateCompare.fun is not set");
        return callback(x, y);
    }
}
