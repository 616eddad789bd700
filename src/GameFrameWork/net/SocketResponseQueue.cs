namespace GameFrameWork.Quorvel;

/// <summary>
/// The connection's reply-and-event queue: <see cref="Response"/>, <see cref="SocketEvent"/> and
/// <see cref="ProtocolEvent"/> items in arrival order. Safe for concurrent use; <see cref="SyncRoot"/>
/// lets the connection take everything out and put items back as one step.
/// </summary>
public class SocketResponseQueue
{
    private readonly Queue<object> _items = new();

    // The length as of the last change, written under the lock; read without it.
    private volatile int _count;

    internal object SyncRoot => _items;

    /// <summary>The number of queued items, read without taking the queue's lock.</summary>
    public int Count => _count;

    public void Enqueue(object item)
    {
        lock (_items)
        {
            _items.Enqueue(item);
            _count = _items.Count;
        }
    }

    public bool TryDequeue(out object? item)
    {
        lock (_items)
        {
            bool taken = _items.TryDequeue(out item);
            _count = _items.Count;
            return taken;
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
            _count = 0;
            return all;
        }
    }
}
