namespace Engine;

/// <summary>
/// An ordered list of components that tolerates removal and addition while it is walked: removed
/// entries become holes that are closed after the walk; entries added during a walk wait for the next.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _slot;
    private readonly List<Behaviour?> _items = new();
    private int _walking;
    private bool _holes;

    public BehaviourList(int slot)
    {
        _slot = slot;
    }

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        if (b.listSlots[_slot] >= 0)
        {
            return;
        }
        b.listSlots[_slot] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int index = b.listSlots[_slot];
        if (index < 0)
        {
            return;
        }
        b.listSlots[_slot] = -1;
        _items[index] = null;
        _holes = true;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="action"/> for each entry present when the walk starts and still present when reached.</summary>
    public void ForEach(Action<Behaviour> action) => ForEach(static (b, a) => a(b), action);

    /// <summary>As <see cref="ForEach(Action{Behaviour})"/>, with a value handed to each call (a static step makes no closure).</summary>
    public void ForEach<TState>(Action<Behaviour, TState> action, TState state)
    {
        int count = _items.Count;
        _walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = _items[i];
                if (b != null)
                {
                    action(b, state);
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes)
            {
                Compact();
            }
        }
    }

    public Behaviour[] Snapshot() => _items.Where(b => b != null).Select(b => b!).ToArray();

    public void Clear()
    {
        foreach (Behaviour? b in _items)
        {
            if (b != null)
            {
                b.listSlots[_slot] = -1;
            }
        }
        _items.Clear();
        _holes = false;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            Behaviour? b = _items[read];
            if (b != null)
            {
                _items[write] = b;
                b.listSlots[_slot] = write;
                write++;
            }
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = false;
    }
}
