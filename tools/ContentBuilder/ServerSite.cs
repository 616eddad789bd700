using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// One content version as the resource server holds it: the stamp "VersionTime.txt", the resource
/// list "Version_N.txt" (N the stamp's version number), bundles under "ABAsset/" by download name,
/// zipped bundles as one LZ4 block under "AB/" (download name with ".zip" for the extension), and
/// plain files under their resource path, and with signing keys the list's signature
/// "Version_N.txt.sig" beside it. Rows are written in the order they were added.
/// </summary>
public sealed class ServerSite
{
    private const string BundleExtension = ".assetbundles";
    private readonly List<Entry> _entries = new();
    private readonly List<System.Security.Cryptography.ECDsa> _signingKeys = new();

    public ServerSite(string stamp)
    {
        Stamp = stamp;
    }

    /// <summary>The version stamp ("a.b.c").</summary>
    public string Stamp { get; }

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// Adds a bundle (file name <paramref name="guidName"/>, ".assetbundles" or "ABAsset"); zipped ones
    /// are stored as LZ4 blocks. The hash defaults to a digest of the content.
    /// </summary>
    public ServerSite Bundle(string pathName, string guidName, byte[] content, bool zipped, bool dynamic = false, string? hash = null)
    {
        Remove(pathName, plain: false);
        _entries.Add(new Entry(pathName, guidName, content, zipped, dynamic, false, hash ?? ShortHash(content)));
        return this;
    }

    /// <summary>Adds a plain file, served as it is.</summary>
    public ServerSite Plain(string pathName, byte[] content, bool dynamic = false)
    {
        Remove(pathName, plain: true);
        _entries.Add(new Entry(pathName, pathName, content, false, dynamic, true, Md5(content)));
        return this;
    }

    /// <summary>A copy with another stamp, the same entries and the same signing keys.</summary>
    public ServerSite WithStamp(string stamp)
    {
        var copy = new ServerSite(stamp);
        copy._entries.AddRange(_entries);
        copy._signingKeys.AddRange(_signingKeys);
        return copy;
    }

    /// <summary>Signs the list with these keys too (a line each in the signature file).</summary>
    public ServerSite SignedWith(params System.Security.Cryptography.ECDsa[] keys)
    {
        _signingKeys.AddRange(keys);
        return this;
    }

    /// <summary>The server list's name: "Version_N.txt".</summary>
    public string ListName => ListFileName(VersionNumber(Stamp));

    /// <summary>The server list's name for a version number: "Version_N.txt".</summary>
    public static string ListFileName(int versionNumber) => "Version_" + versionNumber.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>The signature file's name: "Version_N.txt.sig".</summary>
    public string SignatureName => ListName + ContentSignature.EXTENSION;

    /// <summary>Drops a resource.</summary>
    public ServerSite Remove(string pathName, bool plain)
    {
        _entries.RemoveAll(e => e.PathName == pathName && e.IsPlain == plain);
        return this;
    }

    /// <summary>The version number of a stamp, as the client computes it.</summary>
    public static int VersionNumber(string stamp) => GameVersion.instance.vesionForNum(stamp);

    /// <summary>The name under which the server holds a bundle.</summary>
    public static string DownloadName(string guidName, string hash, string stamp) =>
        guidName == "ABAsset"
            ? "ABAsset_" + VersionNumber(stamp).ToString(CultureInfo.InvariantCulture)
            : guidName.Replace(BundleExtension, "", StringComparison.Ordinal) + "_" + hash + BundleExtension;

    /// <summary>MD5 as 32 uppercase hexadecimal digits.</summary>
    public static string Md5(byte[] content) => Md5Hex.Of(content);

    /// <summary>One LZ4 block, the whole content long.</summary>
    public static byte[] Lz4Block(byte[] content) => LZCompresser.Encode(content);

    /// <summary>The server-relative path and the bytes of every file of the version.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        byte[] stamp = Encoding.UTF8.GetBytes(Stamp);
        byte[] list = Encoding.UTF8.GetBytes(ListJson());
        yield return ("VersionTime.txt", stamp);
        yield return (ListName, list);
        if (_signingKeys.Count > 0)
        {
            yield return (SignatureName, ContentSignature.SignatureFile(_signingKeys, stamp, list));
        }
        foreach (Entry e in _entries)
        {
            yield return (ServerPath(e), Served(e));
        }
    }

    /// <summary>
    /// Writes the version into <paramref name="folder"/> (created; files of the same names replaced).
    /// Entries whose path would leave the folder stay in the list but get no file.
    /// </summary>
    public void Write(string folder)
    {
        foreach ((string path, byte[] bytes) in Files())
        {
            string? full = SafePath.Resolve(folder, path);
            if (full == null)
            {
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    /// <summary>The server-relative path of an entry.</summary>
    public string ServerPath(Entry e)
    {
        if (e.IsPlain)
        {
            return e.PathName;
        }
        string download = DownloadName(e.GuidName, e.Hash, Stamp);
        if (!e.Zipped)
        {
            return "ABAsset/" + download;
        }
        string ext = Path.GetExtension(e.GuidName);
        return "AB/" + (ext.Length > 0 ? download.Replace(ext, ".zip", StringComparison.Ordinal) : download + ".zip");
    }

    /// <summary>The bytes the server sends for an entry.</summary>
    public static byte[] Served(Entry e) => e.Zipped ? Lz4Block(e.Content) : e.Content;

    /// <summary>The resource list, written as the client's JSON utility writes it.</summary>
    public string ListJson()
    {
        var bundles = _entries.Where(e => !e.IsPlain).Select(e => new GameVersionABVO
        {
            pathName = e.PathName,
            guidName = e.GuidName,
            abHash = e.Hash,
            md5 = Md5(e.Content),
            size = Served(e).Length,
            dynamic = e.Dynamic,
        }).ToList();
        var plain = _entries.Where(e => e.IsPlain).Select(e => new GameVersionNotABVO
        {
            pathName = e.PathName,
            md5 = Md5(e.Content),
            size = e.Content.Length,
            dynamic = e.Dynamic,
        }).ToList();
        return JsonUtility.ToJson(new Serialization(bundles, plain));
    }

    private static string ShortHash(byte[] content) => Md5(content)[..8].ToLowerInvariant();

    /// <summary>One resource of the version.</summary>
    public sealed record Entry(string PathName, string GuidName, byte[] Content, bool Zipped, bool Dynamic, bool IsPlain, string Hash);
}
