namespace DevServer.Game;

/// <summary>
/// The server's test controls over what it writes: one-shot shapes for the next writes (split, join,
/// garbage, a false length field, a drop in the middle, the chaos mode's garbled frame) and a stall gate. Every client's writer asks it
/// for the plan of its next write, so a control applies to whichever client writes next.
/// </summary>
internal sealed class OutputControl
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private TaskCompletionSource _open = Completed();
    private ITimer? _stallTimer;

    private int _splitWrites;
    private int _splitPiece;
    private TimeSpan _splitDelay;
    private int _joinCount;
    private byte[]? _garbage;
    private int? _lengthField;
    private bool _drop;
    private int? _dropAfter;
    private FrameGarble? _garble;
    private TimeSpan _holdAfter;

    public OutputControl(TimeProvider time)
    {
        _time = time;
    }

    public bool IsStalled
    {
        get
        {
            lock (_gate)
            {
                return !_open.Task.IsCompleted;
            }
        }
    }

    public void Split(int pieceSize, int writes, TimeSpan pieceDelay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pieceSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(writes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pieceDelay, TimeSpan.Zero);
        lock (_gate)
        {
            _splitPiece = pieceSize;
            _splitWrites = writes;
            _splitDelay = pieceDelay;
        }
    }

    public void Join(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 2);
        lock (_gate)
        {
            _joinCount = count;
        }
    }

    public void Garbage(byte[] garbage)
    {
        ArgumentOutOfRangeException.ThrowIfZero(garbage.Length);
        lock (_gate)
        {
            _garbage = garbage;
        }
    }

    public void LengthField(int value)
    {
        lock (_gate)
        {
            _lengthField = value;
        }
    }

    public void DropInNextWrite(int? bytesBeforeDrop)
    {
        if (bytesBeforeDrop is int n)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(n);
        }
        lock (_gate)
        {
            _drop = true;
            _dropAfter = bytesBeforeDrop;
        }
    }

    /// <summary>The next frame goes out garbled; the connection's next writes wait <paramref name="holdAfter"/> behind it.</summary>
    public void Garble(FrameGarble garble, TimeSpan holdAfter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdAfter, TimeSpan.Zero);
        lock (_gate)
        {
            _garble = garble;
            _holdAfter = holdAfter;
        }
    }

    /// <summary>Stops all writing until <see cref="Release"/>, or until <paramref name="duration"/> has passed.</summary>
    public void Stall(TimeSpan? duration)
    {
        lock (_gate)
        {
            _stallTimer?.Dispose();
            _stallTimer = null;
            if (_open.Task.IsCompleted)
            {
                _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            if (duration is TimeSpan d)
            {
                _stallTimer = _time.CreateTimer(_ => Release(), null, d, Timeout.InfiniteTimeSpan);
            }
        }
    }

    public void Release()
    {
        TaskCompletionSource open;
        lock (_gate)
        {
            _stallTimer?.Dispose();
            _stallTimer = null;
            open = _open;
        }
        open.TrySetResult();
    }

    /// <summary>Completes when writing is allowed.</summary>
    public Task WaitOpenAsync(CancellationToken cancellation)
    {
        Task open;
        lock (_gate)
        {
            open = _open.Task;
        }
        return open.IsCompleted ? Task.CompletedTask : open.WaitAsync(cancellation);
    }

    /// <summary>The shape of the next write, consuming the one-shot controls.</summary>
    public WritePlan TakePlan()
    {
        lock (_gate)
        {
            if (_splitWrites == 0 && _joinCount == 0 && _garbage == null && _lengthField == null && !_drop && _garble == null)
            {
                return WritePlan.Plain;
            }
            var plan = new WritePlan
            {
                JoinCount = Math.Max(1, _joinCount),
                PieceSize = _splitWrites > 0 ? _splitPiece : 0,
                PieceDelay = _splitWrites > 0 ? _splitDelay : TimeSpan.Zero,
                Garbage = _garbage,
                LengthField = _lengthField,
                Drop = _drop,
                DropAfter = _dropAfter,
                Garble = _garble,
                HoldAfter = _holdAfter,
            };
            if (_splitWrites > 0)
            {
                _splitWrites--;
            }
            _joinCount = 0;
            _garbage = null;
            _lengthField = null;
            _drop = false;
            _dropAfter = null;
            _garble = null;
            _holdAfter = TimeSpan.Zero;
            return plan;
        }
    }

    private static TaskCompletionSource Completed()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }
}
