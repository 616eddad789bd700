namespace Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    private static string? _deviceUniqueIdentifier;

    /// <summary>
    /// A stable identifier of this installation: the random id kept in the data folder
    /// (<see cref="DesktopDeviceId"/>), unless one was set.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ?? DesktopDeviceId.Get();
        set => _deviceUniqueIdentifier = value;
    }

    public static string deviceModel { get; set; } = "Desktop";

    public static string deviceName { get; set; } = Environment.MachineName;

    public static string operatingSystem { get; set; } = Environment.OSVersion.VersionString;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
