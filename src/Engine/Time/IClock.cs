namespace Engine;

/// <summary>A monotonic clock in seconds. The engine reads every time and wait from one of these.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never goes back.</summary>
    double Now { get; }
}
