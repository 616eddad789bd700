namespace ContentBuilder;

/// <summary>
/// A second content version: a copy of the content folder with the files of an overlay folder laid
/// over it (a file of the overlay replaces the file of the same path or adds it), built like any
/// content folder. The overlay's own "VersionTime.txt" gives the new version its stamp.
/// </summary>
public static class ContentOverlay
{
    /// <summary>Builds the content folder with the overlay laid over it; the copy is removed afterwards.</summary>
    /// <exception cref="IOException">the overlay folder is missing or an output cannot be written</exception>
    public static BuildResult Build(BuildOptions options, string overlayFolder)
    {
        string overlay = Path.GetFullPath(overlayFolder);
        if (!Directory.Exists(overlay))
        {
            throw new IOException($"The overlay folder {overlay} does not exist.");
        }
        string merged = Path.Combine(Path.GetTempPath(), "content-overlay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(Path.GetFullPath(options.contentFolder), merged);
            Copy(overlay, merged);
            return ContentBuild.Run(options with { contentFolder = merged, overlayFolder = null });
        }
        finally
        {
            try
            {
                Directory.Delete(merged, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Copy(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            throw new IOException($"The content folder {from} does not exist.");
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
