namespace Engine;

/// <summary>Base of the engine's requests that finish in a later frame, with progress and a completion event.</summary>
public class AsyncRequest : IAsyncRequest
{
    private Action<AsyncRequest>? _completed;

    public bool isDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float progress { get; protected set; }

    /// <summary>Raised on the main thread when the request is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncRequest> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the request done and raises <see cref="completed"/>.</summary>
    protected void MarkDone()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        Action<AsyncRequest>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
