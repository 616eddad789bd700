using Engine;

/// <summary>
/// The calls on the system's own Android plug-in class, which both bridges make on the class handle
/// they hold (none bound: nothing happens, or the default answers), and the delivery of its package
/// size answer to the bridge's stored callback.
/// </summary>
internal static class PluginCalls
{
    internal static void Vibrate(AndroidJavaClass? plugin, long milliseconds) => plugin?.CallStatic("Vibrate", milliseconds);

    internal static void Vibrate(AndroidJavaClass? plugin, long[] patternArr, int repeat) => plugin?.CallStatic("Vibrate", patternArr, repeat);

    /// <summary>Free bytes of external storage; -1 without the class.</summary>
    internal static long GetSDAvailableSize(AndroidJavaClass? plugin) => plugin == null ? -1 : plugin.CallStatic<long>("getSDAvailableSize");

    /// <summary>The device language; "" without the class.</summary>
    internal static string GetLanguage(AndroidJavaClass? plugin) => plugin?.CallStatic<string?>("getLanguage") ?? "";

    /// <summary>Asks for the size of package <paramref name="pack"/>; the answer comes back as the message "getPkgSizeBack".</summary>
    internal static void GetPkgSize(AndroidJavaClass? plugin, string pack) => plugin?.CallStatic("getPkgSize", pack);

    /// <summary>
    /// The Java side's size answer to the stored callback (which stays set): a null text gives 0; a
    /// text that is no number is logged and ignored.
    /// </summary>
    internal static void PkgSizeBack(Action<long>? callback, string? value)
    {
        if (callback == null)
        {
            return;
        }
        long? size = BridgeEvents.PkgSize(value);
        if (size != null)
        {
            callback(size.Value);
        }
    }
}
