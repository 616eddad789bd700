namespace GameFrameWork;

/// <summary>
/// The two ways load calls turn a path into a full resource path below "Assets/ResourcesData", and
/// the mapping of a full resource path to its bundle (folder rules, resource list, registry key).
/// </summary>
internal static class ResourcePaths
{
    /// <summary>
    /// Joined when missing: a path that does not contain the resource root is joined to it with one
    /// "/" (a path beginning with "/" stands alone); then every backslash becomes "/".
    /// </summary>
    public static string JoinWhenMissing(string path)
    {
        string p = path ?? "";
        if (!p.Contains(PathData.URL_RESOURCES, StringComparison.Ordinal))
        {
            p = Join(PathData.URL_RESOURCES, p);
        }
        return TypeAB.RePlace(p);
    }

    /// <summary>Always joined: the root and the path are joined whatever the path holds; then backslashes become "/".</summary>
    public static string AlwaysJoin(string path) => TypeAB.RePlace(Join(PathData.URL_RESOURCES, path ?? ""));

    /// <summary>The resource path of the bundle that holds the file (folder rules).</summary>
    public static string BundlePathOf(string filePath) => TypeAB.isOneFile(filePath) ? filePath : TypeAB.GetFileABPath(filePath);

    private static string Join(string root, string path) => path.StartsWith('/') ? path : root + "/" + path;
}
