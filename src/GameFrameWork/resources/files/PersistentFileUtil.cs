using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Files in persistent storage. Relative paths are joined to <see cref="PERSISTENT_ASSETS_PATH"/>
/// with "/"; a relative path that would leave the root is refused (logged as an error, and the file
/// counts as missing or not written). Files are written through a temporary file and a rename, so a
/// crash leaves the old or the new content.
/// </summary>
public static class PersistentFileUtil
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The persistent root of the whole system (no trailing "/").</summary>
    public static string PERSISTENT_ASSETS_PATH = "";

    public static string COMPRESS_PATH = "";

    public static string UN_COMPRESS_PATH = "";

    public static string DYNAMIC_DOWN_PATH = "";

    static PersistentFileUtil()
    {
        SetRoots();
    }

    // Temporary files are swept once per process: later start-ups (a restart) run beside the writer.
    private static int _temporariesSwept;

    /// <summary>
    /// Start-up: creates the standard folders and, at the first start-up of the process, removes the
    /// temporary files of atomic writes that an earlier run was killed in.
    /// </summary>
    public static void InitPersistentPath()
    {
        InitDirectory();
        if (Interlocked.Exchange(ref _temporariesSwept, 1) == 0)
        {
            RemoveTemporaries();
        }
    }

    /// <summary>Removes the temporary files of unfinished atomic writes below the persistent root.</summary>
    internal static void RemoveTemporaries()
    {
        (int deleted, List<string> failures) = AtomicFileCleanup.RemoveTemporaries(PERSISTENT_ASSETS_PATH);
        if (deleted > 0)
        {
            LogManager.instance.LogNormal("PersistentFileUtil: removed " + deleted.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " temporary files of unfinished writes");
        }
        foreach (string failure in failures)
        {
            LogManager.instance.LogWarning("PersistentFileUtil: a temporary file of an unfinished write cannot be removed: " + failure);
        }
    }

    /// <summary>Lets the next start-up sweep temporary files again (a new process, for tests).</summary>
    internal static void ResetTemporarySweepForTests() => _temporariesSwept = 0;

    /// <summary>Creates the folders "AB", "ABAsset" and "CSDll" below the root when they are missing.</summary>
    public static void InitDirectory()
    {
        foreach (string folder in new[] { PathData.URL_COMPRESS_ASSET, PathData.URL_UNCOMPRESS_ASSET, PathData.URL_CSDLL_ASSET })
        {
            try
            {
                Directory.CreateDirectory(GetPersistentFilePath(folder));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.instance.LogError("InitDirectory " + folder + ": " + e.Message);
            }
        }
    }

    /// <summary>root + "/" + filePath.</summary>
    public static string GetPersistentFilePath(string filePath) => PERSISTENT_ASSETS_PATH + "/" + filePath;

    /// <summary>The file address of a persistent file for the engine's HTTP request object.</summary>
    public static string GetPersistentWWWFilePath(string filePath)
    {
        string prefix = AppFolders.IsWindowsOrMac ? "file:///" : "file://";
        string result = prefix + PERSISTENT_ASSETS_PATH + "/" + filePath;
        Engine.Debug.Log("持久化路径：" + result);
        return result;
    }

    /// <summary>A file (not a folder) exists at the path.</summary>
    public static bool IsExistFile(string filePath)
    {
        string? path = Resolve(filePath);
        return path != null && File.Exists(path);
    }

    /// <summary>
    /// Deletes the folder at the path with everything in it, or else the file there; nothing there:
    /// nothing happens. Failures go to the engine console and do not reach the caller.
    /// </summary>
    public static void DeleteFile(string filePath)
    {
        string? path = Resolve(filePath);
        if (path == null)
        {
            return;
        }
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("可读写目录删除文件异常：" + e.Message);
            Engine.Debug.LogError(e.StackTrace);
        }
    }

    /// <summary>The file as UTF-8 text without a leading byte-order mark.</summary>
    /// <exception cref="IOException">the file is missing or cannot be read</exception>
    /// <exception cref="UnauthorizedAccessException">the path leaves the root or cannot be read</exception>
    public static string ReadFile(string filePath) => Encoding.UTF8.GetString(CleanUTF8Bom(ReadFileByte(filePath)));

    /// <summary>
    /// Without the leading EF BB BF when the array is longer than three bytes and begins with them;
    /// otherwise the array itself.
    /// </summary>
    public static byte[] CleanUTF8Bom(byte[] bytes)
    {
        if (bytes != null && bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            return bytes[3..];
        }
        return bytes!;
    }

    /// <summary>All bytes of the file.</summary>
    /// <exception cref="IOException">the file is missing or cannot be read</exception>
    /// <exception cref="UnauthorizedAccessException">the path leaves the root or cannot be read</exception>
    public static byte[] ReadFileByte(string filePath)
    {
        string path = Resolve(filePath) ?? throw new UnauthorizedAccessException("path leaves persistent storage: " + filePath);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Writes <paramref name="len"/> bytes from <paramref name="startIndex"/>, replacing the file and
    /// creating its folder. A failure gives a console warning; the result says whether it was written.
    /// </summary>
    public static bool WriteFileStream(string filePath, byte[] bytes, int startIndex, int len)
    {
        try
        {
            string path = Resolve(filePath) ?? throw new UnauthorizedAccessException("path leaves persistent storage");
            AtomicFile.WriteAllBytes(path, bytes.AsSpan(startIndex, len));
            return true;
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("WriteFileStream error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes all bytes, replacing the file and creating its folder. A failure gives a console
    /// warning and the result false.
    /// </summary>
    public static bool WriteFile(string filePath, byte[] fileData)
    {
        try
        {
            string path = Resolve(filePath) ?? throw new UnauthorizedAccessException("path leaves persistent storage");
            AtomicFile.WriteAllBytes(path, fileData ?? throw new ArgumentNullException(nameof(fileData)));
            return true;
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("writeFile error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the text as UTF-8 preceded by a byte-order mark, replacing the file. The folder must
    /// exist. A failure gives no message; the result says whether it was written.
    /// </summary>
    public static bool WriteFile(string path, string fileData)
    {
        string? full = Resolve(path);
        if (full == null)
        {
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                return false;
            }
            AtomicFile.WriteAllText(full, fileData ?? "", Utf8WithMark);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// MD5 of the file at the absolute <paramref name="path"/> as 32 uppercase hexadecimal digits;
    /// the empty text on any failure. Only files in persistent storage or the app package are read
    /// (<see cref="ScriptFileAccess"/>, the scripts call this too); another path is logged and answers "".
    /// </summary>
    public static string GetFileMD5(string path)
    {
        string? full = ScriptFileAccess.Resolve(path, Lunex.LuaFileAccess.Read, out string refusal);
        if (full == null)
        {
            LogManager.instance.LogError("GetFileMD5: " + refusal);
            return "";
        }
        try
        {
            return Md5Hex.OfFile(full);
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>The file path of a relative path, or null (logged) when it leaves the root.</summary>
    internal static string? Resolve(string? filePath) =>
        RootedPath.IsInside(filePath, "persistent storage") ? GetPersistentFilePath(filePath!) : null;

    /// <summary>Sets the roots from the engine's persistent data folder.</summary>
    internal static void SetRoots()
    {
        PERSISTENT_ASSETS_PATH = AppFolders.Slashes(Engine.Application.persistentDataPath).TrimEnd('/');
        COMPRESS_PATH = PERSISTENT_ASSETS_PATH + "/" + PathData.URL_COMPRESS_ASSET;
        UN_COMPRESS_PATH = PERSISTENT_ASSETS_PATH + "/" + PathData.URL_UNCOMPRESS_ASSET;
        DYNAMIC_DOWN_PATH = PERSISTENT_ASSETS_PATH + "/" + PathData.URL_DYNAMIC_DOWN_ASSET;
    }
}
