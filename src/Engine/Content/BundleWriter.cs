using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes a content bundle file: the assets in the order they were added, each as a stored
/// (uncompressed) zip entry named by its resource path, then the header. The same inputs always give
/// the same bytes (fixed entry times), so a bundle's hash changes only with its content.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly BundleHeader _header;
    private readonly List<(string path, byte[] data)> _files = new();
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            throw new ArgumentException("A bundle needs a name.", nameof(bundleName));
        }
        _header = new BundleHeader { name = bundleName };
    }

    public string name => _header.name;

    /// <summary>The resource paths added so far.</summary>
    public IEnumerable<string> paths => _files.Select(f => f.path);

    /// <summary>
    /// Adds one asset under its resource path; the kind follows from the extension unless given.
    /// A path added twice (letter case ignored) or the header's own name is refused.
    /// </summary>
    public void Add(string path, byte[] data, AssetKind? kind = null, SpriteSheet? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        string p = (path ?? "").Replace('\\', '/');
        if (p.Length == 0 || p == BundleHeader.EntryName)
        {
            throw new ArgumentException("An asset path must be given and differ from the header's name.", nameof(path));
        }
        if (!_paths.Add(p))
        {
            throw new ArgumentException($"The bundle {name} already holds {p}.", nameof(path));
        }
        AssetKind k = kind ?? AssetKinds.FromPath(p);
        _header.assets.Add(new BundleAssetEntry { path = p, kind = AssetKinds.ToName(k), sprites = sprites });
        _files.Add((p, data));
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string path, byte[] data) in _files)
            {
                WriteEntry(zip, path, data);
            }
            WriteEntry(zip, BundleHeader.EntryName, System.Text.Encoding.UTF8.GetBytes(JsonUtility.ToJson(_header)));
        }
        return memory.ToArray();
    }

    /// <summary>Writes the bundle file atomically (the old file or the new one, never a part).</summary>
    public void Write(string file) => AtomicFile.WriteAllBytes(file, ToBytes());

    private static void WriteEntry(ZipArchive zip, string path, byte[] data)
    {
        ZipArchiveEntry entry = zip.CreateEntry(path, CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using Stream stream = entry.Open();
        stream.Write(data, 0, data.Length);
    }
}
