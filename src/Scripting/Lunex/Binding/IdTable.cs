namespace Lunex;

/// <summary>
/// Numbers objects in the order they are added, so that native closures can carry a small integer
/// (an upvalue) instead of a managed reference. Adding is locked; reading by number takes no lock.
/// </summary>
internal sealed class IdTable<T> where T : class
{
    private readonly object _gate = new();
    private T[] _items;
    private int _count;

    public IdTable(int capacity)
    {
        _items = new T[capacity];
    }

    /// <summary>Adds the object and answers its number.</summary>
    public int Add(T item)
    {
        lock (_gate)
        {
            if (_count == _items.Length)
            {
                var bigger = new T[_items.Length * 2];
                Array.Copy(_items, bigger, _count);
                Volatile.Write(ref _items, bigger);
            }
            _items[_count] = item;
            return _count++;
        }
    }

    public T this[int id] => Volatile.Read(ref _items)[id];
}
