namespace GameFrameWork;

/// <summary>Names of the framework's own events.</summary>
public static class FrameWorkEventType
{
    /// <summary>Raised before a new language is broadcast.</summary>
    public const string BEFORE_ON_LOCALIZE = "BEFORE_ON_LOCALIZE";
}
