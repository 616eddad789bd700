using Engine;

/// <summary>
/// Every instance of one kind of toolkit asset that exists, held weakly so that the list never keeps
/// one alive. Safe to use from any thread.
/// </summary>
internal sealed class LiveInstances<T> where T : EngineObject
{
    private readonly List<WeakReference<T>> _items = new();

    /// <summary>Records a new instance (and forgets the collected ones).</summary>
    public void Add(T item)
    {
        lock (_items)
        {
            _items.RemoveAll(w => !w.TryGetTarget(out _));
            _items.Add(new WeakReference<T>(item));
        }
    }

    /// <summary>The recorded instances that are neither collected nor destroyed.</summary>
    public List<T> Alive()
    {
        lock (_items)
        {
            var list = new List<T>();
            foreach (WeakReference<T> w in _items)
            {
                if (w.TryGetTarget(out T? item) && !item.isDestroyed)
                {
                    list.Add(item);
                }
            }
            return list;
        }
    }
}
