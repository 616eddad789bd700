namespace Engine;

/// <summary>The outcome of an analytics call.</summary>
public enum AnalyticsResult
{
    Ok,
    AnalyticsDisabled,
    InvalidData,
}
