using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The desktop's device id: 32 random hexadecimal digits made on the first start and kept in the data
/// folder (<see cref="FileName"/>), so that it stays the same from run to run and cannot be worked out
/// from anything else about the machine or its user. The file is written atomically; a file that does
/// not hold an id (damaged, cut short, edited) is replaced with a new id and a warning.
/// </summary>
public static class DesktopDeviceId
{
    /// <summary>The file in the data folder that keeps the id.</summary>
    public const string FileName = "DeviceId.txt";

    /// <summary>Hexadecimal digits of an id (128 random bits).</summary>
    public const int Length = 32;

    private static readonly object Gate = new();
    private static string? _folder;
    private static string? _id;

    /// <summary>The id kept in the current data folder, made and stored there the first time.</summary>
    public static string Get()
    {
        string folder = Path.GetFullPath(Application.persistentDataPath);
        lock (Gate)
        {
            if (_id == null || _folder != folder)
            {
                _id = LoadOrCreate(folder);
                _folder = folder;
            }
            return _id;
        }
    }

    /// <summary>Forgets the id read so far: the next <see cref="Get"/> reads the file again.</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            _id = null;
            _folder = null;
        }
    }

    private static string LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string? damage = null;
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path, Encoding.ASCII).Trim();
                if (IsId(text))
                {
                    return text;
                }
                damage = "it holds no device id";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = "it cannot be read: " + e.Message;
        }
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(Length / 2)).ToLowerInvariant();
        if (damage != null)
        {
            Debug.LogWarning("The device id file " + path + " is damaged (" + damage + "); a new device id replaces it");
        }
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The device id cannot be kept in " + path + " (" + e.Message + "); this run uses a new one");
        }
        return id;
    }

    private static bool IsId(string text)
    {
        if (text.Length != Length)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }
}
