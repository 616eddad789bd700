namespace Engine;

/// <summary>
/// The desktop form of the publisher's SDK class: the advertising id and health tips are answered;
/// every other SDK function is recorded (<see cref="DesktopDevice.recordedCalls"/>) and does nothing.
/// </summary>
internal sealed class DesktopSdk : IJavaClass
{
    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "GetGoogleAdvertisingId":
                return DesktopDevice.advertisingId;
            case "GetHealthTips":
                return "";
            default:
                DesktopDevice.Record("sdk " + method + (args.Length > 0 ? " " + string.Join(",", args) : ""));
                return null;
        }
    }
}
