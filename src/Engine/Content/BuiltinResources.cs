using System.Text;

namespace Engine;

/// <summary>
/// The built-in resource folder of the app package: plain files addressed by their path without
/// extension ("Version" is &lt;app package&gt;/Resources/Version.txt). Used for the text assets the
/// application needs before any content bundle is available.
/// </summary>
public static class BuiltinResources
{
    /// <summary>Name of the built-in resource folder inside the app package.</summary>
    public static string FolderName = "Resources";

    /// <summary>Extensions a text or byte resource may carry, tried in this order.</summary>
    public static string[] TextExtensions = { ".txt", ".bytes", ".json", ".csv", ".xml", ".lua" };

    /// <summary>The folder the resources are read from.</summary>
    public static string Root => Path.Combine(Application.streamingAssetsPath, FolderName);

    /// <summary>
    /// The file of the resource <paramref name="path"/> (no extension), or null when there is none
    /// or the path would leave the resource folder.
    /// </summary>
    public static string? FindFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string root = Root;
        foreach (string extension in TextExtensions)
        {
            string? file = SafePath.Resolve(root, path + extension);
            if (file == null)
            {
                Debug.LogError("Refused a built-in resource path outside the resource folder: " + path);
                return null;
            }
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>The bytes of the resource, or null when it is missing or cannot be read.</summary>
    public static byte[]? LoadBytes(string? path)
    {
        string? file = FindFile(path);
        if (file == null)
        {
            return null;
        }
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Built-in resource " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The resource as UTF-8 text without a leading byte-order mark, or null when it is missing.</summary>
    public static string? LoadText(string? path)
    {
        byte[]? bytes = LoadBytes(path);
        if (bytes == null)
        {
            return null;
        }
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
