namespace Toolkit.Tests.Gallery;

/// <summary>Where the gallery's files are in the source tree.</summary>
public static class GalleryFiles
{
    /// <summary>The folder of the solution (found upwards from the test's build folder).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
                {
                    return d.FullName;
                }
            }
            throw new DirectoryNotFoundException("The solution folder was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The gallery's app package: content/Gallery.</summary>
    public static string Package => Path.Combine(RepositoryRoot, "content", "Gallery");

    public static string AtlasImage => Path.Combine(Package, "Resources", "Gallery", "GalleryAtlas.png");

    public static string AtlasDescription => Path.Combine(Package, "Resources", "Gallery", "GalleryAtlas.json");

    public static string Scene => Path.Combine(Package, "Scenes", "Gallery.scene");
}
