namespace Engine;

/// <summary>A clock that moves only when told to: tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public ManualClock(double start = 0)
    {
        Now = start;
    }

    /// <summary>The current time in seconds; safe to read from any thread.</summary>
    public double Now
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _ticks));
        set => Interlocked.Exchange(ref _ticks, BitConverter.DoubleToInt64Bits(value));
    }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes back");
        }
        Now += seconds;
    }
}
