using System.Collections;
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The package index of the app package (the built-in text "PackageFileInfo"): the packed archives
/// and their pieces with their lengths, and for every bundle file inside a piece its resource path,
/// offset and length. Read once per process on the main thread; afterwards the tables are only read,
/// also by the decode jobs of the first-run install. A missing or empty index means the app package
/// carries no packed content.
/// </summary>
public class DecompressPackageFileManager
{
    /// <summary>The built-in text asset that holds the index.</summary>
    public const string INDEX_NAME = "PackageFileInfo";

    internal const string MissingIndex = "PackageFileInfo 不存在 走散包的流程 ";
    private const string EditorOnly = "该方法是ediotr方法";

    public static DecompressPackageFileManager instance { get; } = new DecompressPackageFileManager();

    // Replaced whole, never changed in place, so readers on other threads see one table or the other.
    private volatile Dictionary<string, DecompressPackageFileInfo> _data = NewFiles();
    private volatile Dictionary<string, DecompressPackageBigInfo> _bigFileData = NewPackages();
    private volatile List<string> _malformedFiles = new();
    private volatile string? _indexFault;

    /// <summary>Resource path -> the bundle file's place in its piece.</summary>
    public Dictionary<string, DecompressPackageFileInfo> data => _data;

    /// <summary>Member name -> archive or piece entry.</summary>
    public Dictionary<string, DecompressPackageBigInfo> bigFileData => _bigFileData;

    /// <summary>The resource paths of file entries left out as malformed (the install refuses to run without them).</summary>
    internal IReadOnlyList<string> malformedFiles => _malformedFiles;

    /// <summary>
    /// Why the index the app package carries cannot be read (not JSON, not an object, or "fileInfo" or
    /// "packgeInfo" not an object), or null. Such a package is damaged: the install refuses to go on.
    /// </summary>
    internal string? indexFault => _indexFault;

    /// <summary>
    /// Reads the index, once: nothing happens while the file table holds an entry. A missing or empty
    /// index is logged (normal level) and leaves the tables empty, so the next call looks again; so does
    /// one that cannot be read, which is warned about and kept as <see cref="indexFault"/>.
    /// </summary>
    public void InitFileInfo()
    {
        if (_data.Count > 0)
        {
            return;
        }
        string? text = BuiltinResources.LoadText(INDEX_NAME);
        if (string.IsNullOrEmpty(text))
        {
            LogManager.instance.LogNormal(MissingIndex);
            _malformedFiles = new List<string>();
            _indexFault = null;
            _data = NewFiles();
            return;
        }
        var files = NewFiles();
        var packages = NewPackages();
        var malformed = new List<string>();
        string? fault;
        if (LuaManager.GetJsonData(text) is Hashtable root)
        {
            fault = ReadFiles(root["fileInfo"], files, malformed) ?? ReadPackages(root["packgeInfo"], packages);
        }
        else
        {
            fault = "PackageFileInfo: the index is not a JSON object; no packed content is installed";
        }
        if (fault != null)
        {
            LogManager.instance.LogWarning(fault);
            files.Clear();
            packages.Clear();
            malformed.Clear();
        }
        _bigFileData = packages;
        _malformedFiles = malformed;
        _indexFault = fault;
        _data = files;
    }

    /// <summary>The archive entries (names holding "ABAsset.pkglzma"), in the table's order.</summary>
    public List<DecompressPackageBigInfo> GetPackageStreamingList() =>
        _bigFileData.Values.Where(p => p.fileName.Contains(DecompressPackage.LZMA_NAME, StringComparison.Ordinal)).ToList();

    /// <summary>The piece entries (names holding "ABAsset.pkg_"), in the table's order.</summary>
    public List<DecompressPackageBigInfo> GetPackageRecompressList() =>
        _bigFileData.Values.Where(p => p.fileName.Contains(DecompressPackage.PACKAGE_NAME + "_", StringComparison.Ordinal)).ToList();

    /// <summary>The first piece entry with that number, or null.</summary>
    public DecompressPackageBigInfo? GetPackageRecompressInfos(int index) =>
        GetPackageRecompressList().FirstOrDefault(p => p.index == index);

    /// <summary>The archive or piece entry under that member name, or null.</summary>
    public DecompressPackageBigInfo? GetPackageInfo(string? name) =>
        name != null && _bigFileData.TryGetValue(name, out DecompressPackageBigInfo? info) ? info : null;

    /// <summary>The file entry of a resource path, or null.</summary>
    public DecompressPackageFileInfo? GetInfo(string? name) =>
        name != null && _data.TryGetValue(name, out DecompressPackageFileInfo? info) ? info : null;

    /// <summary>The files of one piece, in ascending offset order.</summary>
    public List<DecompressPackageFileInfo> GetFileInfoByParentFile(string? parentFile)
    {
        var list = _data.Values.Where(f => f.parentName == parentFile).ToList();
        if (list.Count >= 2)
        {
            list.Sort(new SortFileStartIndex());
        }
        return list;
    }

    /// <summary>A member of the build tool that writes the index; does nothing here.</summary>
    public void AddInfo(string name, DecompressPackageFileInfo info)
    {
    }

    /// <summary>A member of the build tool that writes the index; does nothing here.</summary>
    public void AddPackageBigInfo(string name, DecompressPackageBigInfo info)
    {
    }

    /// <summary>A member of the build tool that writes the index; does nothing here.</summary>
    public void AddInfo(string name, long startIndex, long length, string md5)
    {
    }

    /// <summary>A member of the build tool; only logs that it is one.</summary>
    public void Write() => Engine.Debug.LogError(EditorOnly);

    /// <summary>A member of the build tool; only logs that it is one.</summary>
    public void DelFileInfoText() => Engine.Debug.LogError(EditorOnly);

    /// <summary>Forgets the index (a new process, for tests).</summary>
    internal void ResetForTests()
    {
        _data = NewFiles();
        _bigFileData = NewPackages();
        _malformedFiles = new List<string>();
        _indexFault = null;
    }

    // Both return why the member cannot be read as a table, or null.
    private static string? ReadFiles(object? member, Dictionary<string, DecompressPackageFileInfo> files, List<string> malformed)
    {
        if (member is not Hashtable table)
        {
            return "PackageFileInfo: \"fileInfo\" is not an object; no packed content is installed";
        }
        foreach (DictionaryEntry entry in table)
        {
            string name = entry.Key as string ?? "";
            if (entry.Value is Hashtable row && TryLong(row["startIndex"], out long start) && TryLong(row["length"], out long length)
                && start >= 0 && length >= 0)
            {
                files[name] = new DecompressPackageFileInfo
                {
                    fileName = name,
                    startIndex = start,
                    length = length,
                    md5 = Text(row["md5"]),
                    parentName = Text(row["parentName"]),
                };
            }
            else
            {
                LogManager.instance.LogWarning("PackageFileInfo: the file entry " + name + " is malformed and left out");
                malformed.Add(name);
            }
        }
        return null;
    }

    private static string? ReadPackages(object? member, Dictionary<string, DecompressPackageBigInfo> packages)
    {
        if (member is not Hashtable table)
        {
            return "PackageFileInfo: \"packgeInfo\" is not an object; no packed content is installed";
        }
        foreach (DictionaryEntry entry in table)
        {
            string name = entry.Key as string ?? "";
            if (entry.Value is Hashtable row && TryLong(row["length"], out long length) && TryLong(row["index"], out long index)
                && length >= 0 && index >= int.MinValue && index <= int.MaxValue)
            {
                packages[name] = new DecompressPackageBigInfo
                {
                    fileName = Text(row["fileName"]),
                    length = length,
                    md5 = Text(row["md5"]),
                    index = (int)index,
                };
            }
            else
            {
                LogManager.instance.LogWarning("PackageFileInfo: the package entry " + name + " is malformed and left out");
            }
        }
        return null;
    }

    // A whole number given as a number or as a numeric text.
    private static bool TryLong(object? value, out long result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l:
                result = l;
                return true;
            case double d when d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue:
                result = (long)d;
                return true;
            case string s:
                return long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static Dictionary<string, DecompressPackageFileInfo> NewFiles() => new(StringComparer.Ordinal);

    private static Dictionary<string, DecompressPackageBigInfo> NewPackages() => new(StringComparer.Ordinal);
}
