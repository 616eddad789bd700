namespace GameFrameWork;

/// <summary>
/// Backend of <see cref="LocalData"/>: one file per key in the store folder, named key + ".bin",
/// holding the value written by <see cref="LocalStoreSerializer"/>. Files are replaced atomically,
/// so a crash leaves the old or the new value. Operations never overlap.
/// </summary>
public class LocalFile
{
    /// <summary>Key word of <see cref="TextEncrypt"/> and <see cref="TextDecrypt"/>.</summary>
    public static string secretKey = "vandrosk";

    private const string FileExtension = ".bin";

    private static readonly char[] RefusedKeyChars =
        Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', '\0' }).Distinct().ToArray();

    // Writes a finished file into place; tests stand in a failing writer here.
    internal static Action<string, byte[]> WriteFileBytes = (path, bytes) => Engine.AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>The folder of the store.</summary>
    public string localBasePath;

    private bool _isDiskFull;
    private readonly object _gate = new();

    public LocalFile()
    {
        localBasePath = StoreFolder();
        // Temporary files of writes a crash cut short; the store's files all end with ".bin".
        (int stale, List<string> failures) = Engine.AtomicFileCleanup.RemoveTemporaries(localBasePath);
        if (stale > 0)
        {
            Engine.Debug.Log("LocalFile: removed " + stale.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " temporary files left by an interrupted write");
        }
        foreach (string failure in failures)
        {
            Engine.Debug.LogWarning("LocalFile: a temporary file left by an interrupted write stays: " + failure);
        }
    }

    /// <summary>The folder of the store: the persistent root's "/local" joined as persistent paths are.</summary>
    internal static string StoreFolder() => Engine.Application.persistentDataPath + "/" + "/local";

    /// <summary>The file of the key, or null (with a warning) when the key is not a plain file name.</summary>
    public string? getPath(string key)
    {
        string? refusal = CheckKey(key);
        if (refusal != null)
        {
            LogManager.instance.LogWarning(refusal);
            return null;
        }
        return PathOf(key);
    }

    /// <summary>Stores the value under the key, replacing the key's file.</summary>
    public void SetData(string key, object? value)
    {
        string? warning = null;
        bool refused;
        lock (_gate)
        {
            // Set once a write failed for lack of space; every later write is refused.
            refused = _isDiskFull;
            if (!refused)
            {
                warning = Write(key, value);
            }
        }
        if (refused)
        {
            Engine.Debug.Log("_isDiskFull == true, 无法再存储任何资源");
        }
        if (warning != null)
        {
            LogManager.instance.LogWarning(warning);
        }
    }

    // The write itself, under the lock; returns the warning to log once the lock is released.
    private string? Write(string key, object? value)
    {
        try
        {
            Directory.CreateDirectory(localBasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteFailure(key, e);
        }
        if (value == null || string.IsNullOrEmpty(key))
        {
            return null;
        }
        string? refusal = CheckKey(key);
        if (refusal != null)
        {
            return refusal;
        }
        string path = PathOf(key);
        try
        {
            WriteFileBytes(path, LocalStoreSerializer.Serialize(value));
            return null;
        }
        catch (Exception e)
        {
            TryDelete(path);
            return WriteFailure(key, e);
        }
    }

    /// <summary>The value stored under the key, or null. A file that cannot be read is deleted.</summary>
    public object? GetData(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }
        string? warning = CheckKey(key);
        object? value = null;
        if (warning == null)
        {
            lock (_gate)
            {
                string path = PathOf(key);
                if (!File.Exists(path))
                {
                    return null;
                }
                try
                {
                    value = LocalStoreSerializer.Deserialize(File.ReadAllBytes(path));
                }
                catch (Exception e)
                {
                    warning = "key=" + key + " 本地持久化数据读取异常：" + e.Message + e.StackTrace;
                    TryDelete(path);
                }
            }
        }
        if (warning != null)
        {
            LogManager.instance.LogWarning(warning);
        }
        return value;
    }

    /// <summary>True when the key's file exists (whatever it holds).</summary>
    public bool ContainsKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }
        string? refusal = CheckKey(key);
        if (refusal != null)
        {
            LogManager.instance.LogWarning(refusal);
            return false;
        }
        lock (_gate)
        {
            return File.Exists(PathOf(key));
        }
    }

    /// <summary>Deletes the key's file when it exists.</summary>
    public void RemoveKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        string? warning = CheckKey(key);
        if (warning == null)
        {
            lock (_gate)
            {
                try
                {
                    string path = PathOf(key);
                    if (File.Exists(path))
                    {
                        File.Delete(path);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    warning = "key=" + key + " 本地持久化数据删除异常：" + e.Message;
                }
            }
        }
        if (warning != null)
        {
            LogManager.instance.LogWarning(warning);
        }
    }

    /// <summary>Deletes the store folder with everything in it, when it exists.</summary>
    public void ClearAll()
    {
        string? warning = null;
        lock (_gate)
        {
            try
            {
                if (Directory.Exists(localBasePath))
                {
                    Directory.Delete(localBasePath, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warning = "本地持久化数据清除异常：" + e.Message;
            }
        }
        if (warning != null)
        {
            LogManager.instance.LogWarning(warning);
        }
    }

    /// <summary>Each UTF-16 code unit of the content XORed with the key word's code unit at the same index modulo its length.</summary>
    public char[] TextEncrypt(string content, string key) => Xor(content ?? "", key);

    /// <summary>The text of the code units after the same XOR as <see cref="TextEncrypt"/>.</summary>
    public string TextDecrypt(char[] data, string key) => new(Xor(data == null ? "" : new string(data), key));

    private static char[] Xor(string content, string key)
    {
        char[] result = content.ToCharArray();
        if (string.IsNullOrEmpty(key))
        {
            LogManager.instance.LogError("LocalFile: the key word is empty; the text is left unchanged");
            return result;
        }
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (char)(result[i] ^ key[i % key.Length]);
        }
        return result;
    }

    private string PathOf(string key) => localBasePath + "/" + key + FileExtension;

    // Null when the key is a plain file name inside the store folder, else the warning that refuses it.
    private string? CheckKey(string key)
    {
        if (key == null)
        {
            return "LocalFile: refused a null key";
        }
        if (key.Length == 0 || key.Contains("..", StringComparison.Ordinal) || key.IndexOfAny(RefusedKeyChars) >= 0
            || key.Any(char.IsControl) || Engine.SafePath.Resolve(localBasePath, key + FileExtension) == null)
        {
            return "LocalFile: refused the key \"" + key.Replace("\0", "\\0") + "\": it is not a plain file name inside the store";
        }
        return null;
    }

    private string WriteFailure(string key, Exception e)
    {
        if (IsDiskFull(e))
        {
            _isDiskFull = true;
        }
        return "key=" + key + " 本地持久化数据写入异常：" + e.Message + e.StackTrace;
    }

    private static bool IsDiskFull(Exception e)
    {
        if ((e.Message + e.StackTrace).Contains("Disk full", StringComparison.Ordinal))
        {
            return true;
        }
        // The same failure as this platform reports it: ENOSPC (28) on Linux and macOS,
        // ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
        return e is IOException && e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
