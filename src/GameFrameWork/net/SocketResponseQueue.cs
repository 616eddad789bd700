namespace GameFrameWork.Quorvel;

/// <summary>
/// The connection's reply-and-event queue: <see cref="Response"/>, <see cref="SocketEvent"/> and
/// <see cref="ProtocolEvent"/> items in arrival order. Safe for concurrent use; <see cref="SyncRoot"/>
/// lets the connection take everything out and put items back as one step.
/// </summary>
public class SocketResponseQueue
{
    private readonly Queue<object> _items = new();

    internal object SyncRoot => _items;

    public int Count
    {
        get
        {
            lock (_items)
            {
                return _items.Count;
            }
        }
    }

    public void Enqueue(object item)
    {
        lock (_items)
        {
            _items.Enqueue(item);
        }
    }

    public bool TryDequeue(out object? item)
    {
        lock (_items)
        {
            return _items.TryDequeue(out item);
        }
    }

    /// <summary>A copy of the queued items, oldest first.</summary>
    public object[] ToArray()
    {
        lock (_items)
        {
            return _items.ToArray();
        }
    }

    /// <summary>Takes every item out; the caller holds <see cref="SyncRoot"/> when it puts some back.</summary>
    internal List<object> TakeAll()
    {
        lock (_items)
        {
            var all = new List<object>(_items);
            _items.Clear();
            return all;
        }
    }
}
