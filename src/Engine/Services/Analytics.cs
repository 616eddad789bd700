namespace Engine;

/// <summary>
/// The engine's analytics service: custom events by name with a map of parameters. The desktop build
/// has no analytics backend of its own; events are handed to the subscribers of
/// <see cref="customEventSent"/> on the calling thread. A subscriber's failure reaches the caller.
/// </summary>
public static class Analytics
{
    /// <summary>When false every call answers <see cref="AnalyticsResult.AnalyticsDisabled"/>.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Receives every accepted custom event (name, parameters).</summary>
    public static event Action<string, IReadOnlyDictionary<string, object?>>? customEventSent;

    /// <summary>Sends a custom event; an empty name is <see cref="AnalyticsResult.InvalidData"/>.</summary>
    public static AnalyticsResult CustomEvent(string customEventName, IDictionary<string, object?>? eventData = null)
    {
        if (!enabled)
        {
            return AnalyticsResult.AnalyticsDisabled;
        }
        if (string.IsNullOrEmpty(customEventName))
        {
            return AnalyticsResult.InvalidData;
        }
        var data = new Dictionary<string, object?>(eventData ?? new Dictionary<string, object?>(), StringComparer.Ordinal);
        customEventSent?.Invoke(customEventName, data);
        return AnalyticsResult.Ok;
    }
}
