/// <summary>Client kinds.</summary>
public static class ClientType
{
    /// <summary>
    /// Constants are compiled into their callers, so changing one means rebuilding them.
    /// </summary>
    public const string IOS = "IOS";
    public const string ANDROID = "ANDROID";
    public const string WEB = "WEB";
    public const string H5 = "H5";
}
