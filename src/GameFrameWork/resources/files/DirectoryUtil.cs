using System.Collections;

namespace GameFrameWork;

/// <summary>
/// Folder helpers on absolute paths. The running system uses the delete with an exclusion list; the
/// copy helpers serve the build tools.
/// </summary>
public static class DirectoryUtil
{
    /// <summary>The separator the helpers use.</summary>
    public const string symbol = "/";

    private const string VersionControlFolder = ".svn";
    private const string MetaExtension = ".meta";

    public static void DeleteF(string fileOrFolder) => DeleteFileOrFolder(fileOrFolder);

    /// <summary>
    /// Deletes a folder with everything in it, or a file. A path containing ".svn" is left alone; a
    /// folder's children are handled the same way one by one, then the folder goes with what is left
    /// (a ".svn" inside it too).
    /// </summary>
    public static void DeleteFileOrFolder(string fileOrFolder)
    {
        if (string.IsNullOrEmpty(fileOrFolder) || fileOrFolder.Contains(VersionControlFolder, StringComparison.Ordinal))
        {
            return;
        }
        try
        {
            if (Directory.Exists(fileOrFolder))
            {
                foreach (string file in Directory.GetFiles(fileOrFolder))
                {
                    DeleteFileOrFolder(Join(fileOrFolder, file));
                }
                foreach (string folder in Directory.GetDirectories(fileOrFolder))
                {
                    DeleteFileOrFolder(Join(fileOrFolder, folder));
                }
                Directory.Delete(fileOrFolder, recursive: true);
            }
            else if (File.Exists(fileOrFolder))
            {
                File.Delete(fileOrFolder);
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning(fileOrFolder + "==" + e.Message);
        }
    }

    /// <summary>
    /// Deletes every file below a folder (or the file itself) except the paths listed in
    /// <paramref name="excludePaths"/> (may be null); the folders themselves stay.
    /// </summary>
    public static void DeleteFileOrFolder(string fileOrFolder, ArrayList? excludePaths)
    {
        if (string.IsNullOrEmpty(fileOrFolder) || fileOrFolder.Contains(VersionControlFolder, StringComparison.Ordinal))
        {
            return;
        }
        try
        {
            if (Directory.Exists(fileOrFolder))
            {
                foreach (string file in Directory.GetFiles(fileOrFolder))
                {
                    DeleteFileOrFolder(Join(fileOrFolder, file), excludePaths);
                }
                foreach (string folder in Directory.GetDirectories(fileOrFolder))
                {
                    DeleteFileOrFolder(Join(fileOrFolder, folder), excludePaths);
                }
            }
            else if (File.Exists(fileOrFolder) && !IsExcluded(fileOrFolder, excludePaths))
            {
                File.Delete(fileOrFolder);
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning(fileOrFolder + "==" + e.Message);
        }
    }

    public static void CopyAllFExt(string srcdir, string desdir, string ext) => CopyAllFileForExt(srcdir, desdir, ext);

    /// <summary>
    /// Copies the tree <paramref name="srcdir"/> into <paramref name="desdir"/> under srcdir's last
    /// name, giving every copied file the extension <paramref name="ext"/>; ".meta" files are skipped.
    /// </summary>
    public static void CopyAllFileForExt(string srcdir, string desdir, string ext)
    {
        string target = desdir.TrimEnd('/', '\\') + symbol + LastName(srcdir);
        CopyTree(srcdir, target, ext);
    }

    /// <summary>
    /// Copies each listed file (".meta" files skipped) to desdir + "/" + its file name, replacing an
    /// existing target; <paramref name="pathHandler"/>, when given, maps the target path first.
    /// </summary>
    public static void CopyDirectory(IList<string> list, string desdir, Func<string, string>? pathHandler)
    {
        Directory.CreateDirectory(desdir);
        foreach (string file in list)
        {
            if (file.EndsWith(MetaExtension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            string target = desdir.TrimEnd('/', '\\') + symbol + Path.GetFileName(file);
            if (pathHandler != null)
            {
                target = pathHandler(target);
            }
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Copies every file of <paramref name="srcdir"/> (".meta" files skipped) into
    /// <paramref name="desdir"/>, or into desdir + "/" + srcdir's last name with
    /// <paramref name="isIncludeRoot"/>, overwriting and recursing; a non-empty
    /// <paramref name="replaceFileExtend"/> replaces each copied file's extension.
    /// </summary>
    public static void CopyDir(string srcdir, string desdir, bool isIncludeRoot, string replaceFileExtend)
    {
        Directory.CreateDirectory(desdir);
        string target = isIncludeRoot ? desdir.TrimEnd('/', '\\') + symbol + LastName(srcdir) : desdir;
        CopyTree(srcdir, target, string.IsNullOrEmpty(replaceFileExtend) ? null : replaceFileExtend);
    }

    private static void CopyTree(string srcdir, string target, string? extension)
    {
        Directory.CreateDirectory(target);
        foreach (string file in Directory.GetFiles(srcdir))
        {
            if (file.EndsWith(MetaExtension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            string name = Path.GetFileName(file);
            if (extension != null)
            {
                name = Path.ChangeExtension(name, extension);
            }
            File.Copy(file, target + symbol + name, overwrite: true);
        }
        foreach (string folder in Directory.GetDirectories(srcdir))
        {
            CopyTree(folder, target + symbol + Path.GetFileName(folder), extension);
        }
    }

    private static string LastName(string folder) => Path.GetFileName(folder.TrimEnd('/', '\\'));

    // Children are named folder + "/" + name, the form callers build their exclusion lists in.
    private static string Join(string folder, string child) => folder.TrimEnd('/', '\\') + symbol + Path.GetFileName(child);

    private static bool IsExcluded(string file, ArrayList? excludePaths)
    {
        if (excludePaths == null)
        {
            return false;
        }
        foreach (object? item in excludePaths)
        {
            if (item is string path && string.Equals(path.Replace('\\', '/'), file.Replace('\\', '/'), StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
