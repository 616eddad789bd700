namespace Engine;

/// <summary>The desktop form of the engine's Java player class: its static "currentActivity".</summary>
internal sealed class DesktopPlayer : IJavaClass
{
    /// <summary>The one activity of the desktop application.</summary>
    internal static readonly object Activity = new DesktopActivity();

    public object? CallStatic(string method, object?[] args) =>
        throw new AndroidJavaException($"{JavaClassRegistry.PlayerClassName} has no static method {method} on the desktop.");

    public object? GetStatic(string field) => field == "currentActivity"
        ? Activity
        : throw new AndroidJavaException($"{JavaClassRegistry.PlayerClassName} has no static field {field}.");

    private sealed class DesktopActivity
    {
        public override string ToString() => "DesktopActivity";
    }
}
