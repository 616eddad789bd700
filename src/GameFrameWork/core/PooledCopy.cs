using System.Buffers;

/// <summary>
/// A copy of a list for one pass over it, in an array from the shared pool: a loop over thousands of
/// components every frame would otherwise cost a new array a frame. Disposing gives the array back.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable where T : class
{
    private readonly T[] _array;
    private readonly int _count;

    public PooledCopy(List<T> list)
    {
        _count = list.Count;
        _array = ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_array);
    }

    /// <summary>The list's items as they were when the copy was taken.</summary>
    public ReadOnlySpan<T> items => _array.AsSpan(0, _count);

    public void Dispose()
    {
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}
