using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    /// <summary>A stable identifier of this device and user (a hash, not the raw machine name).</summary>
    public static string deviceUniqueIdentifier { get; set; } =
        Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName))).ToLowerInvariant();

    public static string deviceModel { get; set; } = "Desktop";

    public static string deviceName { get; set; } = Environment.MachineName;

    public static string operatingSystem { get; set; } = Environment.OSVersion.VersionString;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
