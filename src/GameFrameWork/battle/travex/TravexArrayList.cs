/// <summary>A list over an array that grows by a fixed step (at least 1); the buffer is open to its owner.</summary>
public sealed class TravexArrayList<T>
{
    private readonly int _step;
    private T[] _buffer = Array.Empty<T>();

    public TravexArrayList(int step) => _step = Math.Max(1, step);

    public int Count { get; private set; }

    /// <summary>The backing array (its length is the capacity).</summary>
    public T[] Buffer => _buffer;

    public T this[int index]
    {
        get => _buffer[index];
        set => _buffer[index] = value;
    }

    public void Add(T item)
    {
        if (Count == _buffer.Length)
        {
            Array.Resize(ref _buffer, _buffer.Length + _step);
        }
        _buffer[Count++] = item;
    }

    public void AddRange(T[] items)
    {
        int need = Count + items.Length;
        if (need > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length + _step, need));
        }
        Array.Copy(items, 0, _buffer, Count, items.Length);
        Count = need;
    }

    /// <summary>Removes the item at <paramref name="index"/>; an index outside the list is ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= Count)
        {
            return;
        }
        Array.Copy(_buffer, index + 1, _buffer, index, Count - index - 1);
        Count--;
        _buffer[Count] = default!;
    }

    /// <summary>Removes and returns the last item (default when empty).</summary>
    public T? Pop()
    {
        if (Count == 0)
        {
            return default;
        }
        T item = _buffer[--Count];
        _buffer[Count] = default!;
        return item;
    }

    public T? Peek() => Count == 0 ? default : _buffer[Count - 1];

    /// <summary>Empties the list and keeps the buffer.</summary>
    public void Clear()
    {
        Array.Clear(_buffer, 0, Count);
        Count = 0;
    }

    /// <summary>Empties the list and drops the buffer.</summary>
    public void Release()
    {
        _buffer = Array.Empty<T>();
        Count = 0;
    }
}

/// <summary>A list walked round and round: <see cref="Next"/> wraps to the first item after the last.</summary>
public sealed class TravexCycleList<T>
{
    private readonly TravexArrayList<T> _items = new(1);
    private int _pointer;

    public void Set(T[] items)
    {
        _items.Clear();
        _items.AddRange(items);
        _pointer = 0;
    }

    public void Next()
    {
        _pointer++;
        if (_pointer >= _items.Count)
        {
            _pointer = 0;
        }
    }

    public T? Peek() => _pointer < _items.Count ? _items[_pointer] : default;
}
