namespace ContentBuilder;

/// <summary>
/// The mark of an app package built for release (<c>--release</c>): a file at its top. The game's
/// development tools (the watch mode) refuse to run from such a package.
/// </summary>
public static class ReleasePackage
{
    public const string MarkerFile = ".release-build";

    /// <summary>Whether the app package folder was built for release.</summary>
    public static bool IsRelease(string appPackageFolder) => File.Exists(Path.Combine(appPackageFolder, MarkerFile));
}
