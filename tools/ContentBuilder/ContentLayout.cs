namespace ContentBuilder;

/// <summary>
/// The folders of a content folder and what the build makes of them:
/// <list type="bullet">
/// <item>every folder not named below (such as "LuaScript", "UI", "GameData"): content packed into
/// bundles by the folder rules, each file under the resource path "Assets/ResourcesData/" + its path
/// below the content folder;</item>
/// <item>"CustomDatas": plain files, listed by their path below the content folder and placed under
/// it in the app package;</item>
/// <item>"Resources": the built-in resource folder, copied as it is (its "DeCompress.txt" is the
/// list of content kept unzipped);</item>
/// <item>"Scenes": scene files, each bundled like other content ("Assets/ResourcesData/Scenes/...",
/// the bundles a scene switch loads its scene from) and copied as they are into the app package's
/// scene folder (where the start scene is loaded from before any bundle is open): all of them, or
/// only those the build names (<see cref="BuildOptions.looseScenes"/>);</item>
/// <item>"VersionTime.txt": the version stamp of the build.</item>
/// <item>no folder: the figure models made by the builder, bundled as "Assets/ResourcesData/Models/..."
/// (see <see cref="FigureModels"/>).</item>
/// </list>
/// Files at the top of the content folder other than the stamp are not content. Files named like an
/// image plus ".sprites.json" describe that image's sprites; hidden files are skipped.
/// </summary>
public static class ContentLayout
{
    public const string PlainFolder = "CustomDatas";
    public const string BuiltinFolder = "Resources";
    public const string ScenesFolder = "Scenes";
    public const string VersionFile = "VersionTime.txt";
    public const string DefaultVersion = "1.0.0";

    /// <summary>The file in a finished app package or server folder that marks it as the builder's own output.</summary>
    public const string OutputMarker = ".content-build";

    /// <summary>Whether a top-level folder of the content holds bundled content.</summary>
    public static bool IsBundledFolder(string name) =>
        !name.StartsWith('.') && name != PlainFolder && name != BuiltinFolder;
}
