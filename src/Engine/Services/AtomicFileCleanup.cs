namespace Engine;

/// <summary>
/// Removes the temporary files ("*.tmp") that atomic writes killed mid-write left below a folder.
/// Call it only while nothing writes there (at start-up, before any worker runs): a write in
/// progress would lose its temporary file.
/// </summary>
public static class AtomicFileCleanup
{
    /// <summary>The extension of the temporary files of <see cref="AtomicFile"/> and its callers.</summary>
    public const string TemporaryExtension = ".tmp";

    /// <summary>
    /// Deletes every "*.tmp" file below <paramref name="folder"/>, subfolders included; a missing
    /// folder is nothing to do. Files that cannot be deleted are passed over and named in the result.
    /// </summary>
    /// <returns>the number deleted, and the paths that could not be deleted with the reason</returns>
    public static (int Deleted, List<string> Failures) RemoveTemporaries(string folder)
    {
        var failures = new List<string>();
        int deleted = 0;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return (0, failures);
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TemporaryExtension, options))
        {
            // The pattern also matches longer extensions on some systems (".tmp2"): only ".tmp" goes.
            if (!file.EndsWith(TemporaryExtension, StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures.Add(file + ": " + e.Message);
            }
        }
        return (deleted, failures);
    }
}
