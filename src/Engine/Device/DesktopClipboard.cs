namespace Engine;

/// <summary>The desktop form of the activity's clipboard service: plain texts without a label.</summary>
internal sealed class DesktopClipboard : IJavaClass
{
    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "setPrimaryClip":
                // (label, text)
                DesktopDevice.SetClipboard(args.Length > 1 ? args[1] as string ?? "" : "");
                return null;
            case "getPrimaryClip":
                return DesktopDevice.GetClipboard();
            default:
                throw new AndroidJavaException($"{JavaClassRegistry.ClipboardClassName} has no method {method} on the desktop.");
        }
    }
}
