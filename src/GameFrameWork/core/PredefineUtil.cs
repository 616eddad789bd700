/// <summary>
/// Build switches. Their values are fixed for a shipped build; tests of the other load modes change
/// them through <see cref="SetForTests"/>.
/// </summary>
public static class PredefineUtil
{
    /// <summary>Target platform of a build.</summary>
    public enum ReleaseType
    {
        WIN = 0,
        ANDROID = 1,
        IPHONE = 2,
        NULL = 3,
    }

    private static bool _isRelease = true;
    private static bool _isResources;
    private static bool _isScriptResource;

    public static ReleaseType RELEASE_TYPE => ReleaseType.ANDROID;

    /// <summary>Release build: asset loads take the release path.</summary>
    public static bool IS_RELEASE => _isRelease;

    /// <summary>Load assets from the built-in resource folders instead of bundles.</summary>
    public static bool IS_RESOURCES => _isResources;

    public static int RELEASE_ID => 1;

    /// <summary>Read script and text files as loose files.</summary>
    public static bool IS_SCRIPT_RESOURCE => _isScriptResource;

    /// <summary>Has no effect.</summary>
    public static void SetLoadAB()
    {
    }

    /// <summary>Switches the load mode for a test; <see cref="ResetForTests"/> restores the shipped values.</summary>
    internal static void SetForTests(bool isRelease, bool isResources, bool isScriptResource)
    {
        _isRelease = isRelease;
        _isResources = isResources;
        _isScriptResource = isScriptResource;
    }

    internal static void ResetForTests() => SetForTests(true, false, false);
}
