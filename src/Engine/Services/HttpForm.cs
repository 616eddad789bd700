using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The engine's HTTP form: field name and value pairs and, optionally, binary file parts. Without a
/// file part it is sent URL-encoded ("application/x-www-form-urlencoded"); with one as
/// "multipart/form-data". Fields keep their order; a name may appear more than once.
/// </summary>
public sealed class HttpForm
{
    private readonly List<Part> _parts = new();
    private readonly string _boundary = "----form-" + Guid.NewGuid().ToString("N");

    /// <summary>The text fields in order (name, value).</summary>
    public IEnumerable<KeyValuePair<string, string>> fields =>
        _parts.Where(p => p.data == null).Select(p => new KeyValuePair<string, string>(p.name, p.value ?? ""));

    /// <summary>The file parts in order.</summary>
    public IEnumerable<(string name, string fileName, string mimeType, byte[] data)> files =>
        _parts.Where(p => p.data != null).Select(p => (p.name, p.fileName!, p.mimeType!, p.data!));

    public void AddField(string fieldName, string? value) => _parts.Add(new Part(fieldName ?? "", value ?? "", null, null, null));

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(CultureInfo.InvariantCulture));

    /// <summary>A file part; its file name is reduced to a plain name (no folders).</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(contents);
        string name = PlainFileName(string.IsNullOrEmpty(fileName) ? fieldName + ".dat" : fileName!);
        _parts.Add(new Part(fieldName ?? "", null, name, string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType!, contents));
    }

    /// <summary>
    /// A file of persistent storage as a file part. The path is relative to the persistent folder and
    /// may not leave it; false (logged) when it does or the file cannot be read.
    /// </summary>
    public bool AddFile(string fieldName, string relativePath, string? mimeType = null)
    {
        string? full = SafePath.Resolve(Application.persistentDataPath, relativePath);
        if (full == null)
        {
            Debug.LogError("HttpForm.AddFile: " + relativePath + " is not a file of the data folder; the part was not added");
            return false;
        }
        try
        {
            AddBinaryData(fieldName, File.ReadAllBytes(full), Path.GetFileName(full), mimeType);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("HttpForm.AddFile: " + relativePath + " cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>The content type the body is sent with.</summary>
    public string contentType => _parts.Any(p => p.data != null)
        ? "multipart/form-data; boundary=" + _boundary
        : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] data
    {
        get
        {
            if (!_parts.Any(p => p.data != null))
            {
                return Encoding.UTF8.GetBytes(string.Join("&", _parts.Select(p => Escape(p.name) + "=" + Escape(p.value ?? ""))));
            }
            using var body = new MemoryStream();
            foreach (Part part in _parts)
            {
                var head = new StringBuilder();
                head.Append("--").Append(_boundary).Append("\r\n");
                head.Append("Content-Disposition: form-data; name=\"").Append(Quoted(part.name)).Append('"');
                if (part.data != null)
                {
                    head.Append("; filename=\"").Append(Quoted(part.fileName!)).Append("\"\r\n");
                    head.Append("Content-Type: ").Append(part.mimeType).Append("\r\n\r\n");
                }
                else
                {
                    head.Append("\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n");
                }
                body.Write(Encoding.UTF8.GetBytes(head.ToString()));
                body.Write(part.data ?? Encoding.UTF8.GetBytes(part.value ?? ""));
                body.Write("\r\n"u8);
            }
            body.Write(Encoding.UTF8.GetBytes("--" + _boundary + "--\r\n"));
            return body.ToArray();
        }
    }

    /// <summary>A value as it travels in a URL-encoded form.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value ?? "");

    private static string Quoted(string text) => text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");

    private static string PlainFileName(string name)
    {
        string plain = Path.GetFileName(name.Replace('\\', '/'));
        return plain.Length == 0 || plain == "." || plain == ".." ? "file.dat" : plain;
    }

    private sealed record Part(string name, string? value, string? fileName, string? mimeType, byte[]? data);
}
