using System.Runtime.InteropServices;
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
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temp = Path.Combine(folder ?? "", "~" + Guid.NewGuid().ToString("N")[..16] + ".tmp");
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

    /// <summary>
    /// Writes a file that must not exist yet: it appears whole or not at all, and an existing file is
    /// never replaced (false: someone else made it first). <paramref name="ownerOnly"/> makes the file
    /// readable and writable by its owner alone, from its first byte on.
    /// </summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temp = Path.Combine(folder ?? "", "~" + Guid.NewGuid().ToString("N")[..16] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!Claim(temp, full))
            {
                TryDelete(temp);
                return false;
            }
            return true;
        }
        catch (IOException) when (File.Exists(full))
        {
            TryDelete(temp);
            return false;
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
    /// Gives the finished <paramref name="temp"/> the name <paramref name="full"/> unless that name is
    /// taken; false when it is. The runtime's move without replacing checks the name and then renames,
    /// so two writers at once can both see it free and the second replaces the first; a hard link is
    /// made only while the name is free, in one step, and the temporary name is then dropped.
    /// </summary>
    private static bool Claim(string temp, string full)
    {
        if (OperatingSystem.IsWindows())
        {
            // The system's own move without replacing fails when the name is taken.
            File.Move(temp, full, overwrite: false);
            return true;
        }
        if (link(temp, full) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == EEXIST)
            {
                return false;
            }
            // A file system without hard links: the plain move, which fails at least when the name
            // was taken before it looked.
            File.Move(temp, full, overwrite: false);
            return true;
        }
        TryDelete(temp);
        return true;
    }

    private const int EEXIST = 17;

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
