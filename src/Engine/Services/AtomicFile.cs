using System.Text;

namespace Engine;

/// <summary>
/// Writes files so that a crash leaves either the old or the new content, never a part of one:
/// the bytes go to a temporary file beside the target, are flushed to disk, and the temporary file
/// then replaces the target in one rename. The temporary file has a short name of its own
/// ("~" + 16 hex digits + ".tmp"), so a target whose name is near the file system's limit still works.
/// </summary>
public static class AtomicFile
{
    /// <summary>How the temporary files of this helper (and of other partial writes) end.</summary>
    public const string TemporaryExtension = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temp = Path.Combine(folder ?? "", "~" + Guid.NewGuid().ToString("N")[..16] + TemporaryExtension);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        byte[] preamble = encoding.GetPreamble();
        byte[] body = encoding.GetBytes(text);
        byte[] all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        WriteAllBytes(path, all);
    }

    /// <summary>Moves a finished file into place, replacing the target in one rename.</summary>
    public static void Replace(string finishedFile, string target)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.Move(finishedFile, target, overwrite: true);
    }

    /// <summary>
    /// Deletes the temporary files ("*.tmp") that writes cut short by a crash left directly in the
    /// folder; call it at start-up, before anything writes there. Files that cannot be deleted stay.
    /// Answers how many were deleted.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        string[] stale;
        try
        {
            stale = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + TemporaryExtension) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int removed = 0;
        foreach (string file in stale)
        {
            // The pattern also matches longer extensions on some platforms (".tmpx").
            if (file.EndsWith(TemporaryExtension, StringComparison.Ordinal) && TryDelete(file))
            {
                removed++;
            }
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
