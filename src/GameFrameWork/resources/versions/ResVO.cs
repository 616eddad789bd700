namespace GameFrameWork;

/// <summary>
/// One resource of a resource list: what it is called, which file holds it, how that file is stored,
/// and the paths derived from these. Records are read by the download and writer threads; apart from
/// their caches they do not change once made.
/// </summary>
public class ResVO
{
    private const string ManifestName = PathData.MAIN_FEAST_NAME;
    private const string BundleExtension = ".assetbundles";

    /// <summary>The resource path; the key of the record in every table.</summary>
    public string name = "";

    private bool _isZip;
    private bool _dynamic;
    private volatile string _realPathCache = "";
    private volatile string _wwwPath = "";

    /// <summary>The file name (bundles: a name without "_" + ".assetbundles", or "ABAsset"; plain files: the resource path).</summary>
    public string guidName = "";

    /// <summary>A plain file, not a content bundle.</summary>
    public bool isCustomAsset;

    /// <summary>Byte length of the file as downloaded.</summary>
    public int size;

    /// <summary>MD5 of the installed content, uppercase hexadecimal.</summary>
    public string md5 = "";

    private string _abHashStr = "";

    /// <summary>The resource paths given to <see cref="SetResData"/>.</summary>
    public List<string> dependPathLists = new();

    private bool _writeVersionNow;

    /// <summary>Asks the writer thread to rebuild the current tables after recording this resource.</summary>
    public bool isUpdateCurVersioConfig;

    private volatile string _tempBundleName = "";

    // A refused file name is logged once per record.
    private volatile bool _refusedLogged;

    /// <summary>The file is stored zipped (an LZ4 block).</summary>
    public bool isZip
    {
        get => _isZip;
        set => _isZip = value;
    }

    /// <summary>Fetched on demand by the single-file downloader.</summary>
    public bool dynamic
    {
        get => _dynamic;
        set => _dynamic = value;
    }

    /// <summary>Bundle hash from the build (plain files: their MD5).</summary>
    public string abHashStr
    {
        get => _abHashStr;
        set => _abHashStr = value;
    }

    /// <summary>Asks the writer thread to save the installed list at once when it records this resource.</summary>
    public bool writeVersionNow
    {
        get => _writeVersionNow;
        set => _writeVersionNow = value;
    }

    public void SetResData(string n, string gn, string p, bool isDynamic)
    {
        guidName = gn;
        name = n;
        dynamic = isDynamic;
        dependPathLists.Add(p);
    }

    /// <summary>
    /// Absolute path of the bundle file to open: the persistent copy when it exists or when the record
    /// is zipped, else the app package's copy. Cached until <see cref="ClearRealPathCache"/>. The empty
    /// text (logged once) when the file name would leave its root.
    /// </summary>
    public string realPath
    {
        get
        {
            string cached = _realPathCache;
            if (cached.Length > 0)
            {
                return cached;
            }
            if (!IsBundleFileNameSafe())
            {
                return "";
            }
            string path = PersistentFileUtil.PERSISTENT_ASSETS_PATH + "/" + PathData.URL_UNCOMPRESS_ASSET + "/" + guidName;
            if (!isZip && !File.Exists(path))
            {
                path = StreamingBundlePath;
            }
            _realPathCache = path;
            return path;
        }
    }

    /// <summary>Forgets the cached <see cref="realPath"/> (after a download or install placed the file).</summary>
    public void ClearRealPathCache() => _realPathCache = "";

    /// <summary>
    /// The name under which the resource server holds the bundle: the file name with its hash
    /// ("a.assetbundles" + "9f3c" gives "a_9f3c.assetbundles"); the manifest bundle "ABAsset_" + the
    /// version number of the server stamp, or of the packaged stamp while none is known.
    /// </summary>
    public string wwwPath
    {
        get
        {
            string result;
            if (guidName != ManifestName)
            {
                result = (guidName ?? "").Replace(BundleExtension, "", StringComparison.Ordinal) + "_" + abHashStr + BundleExtension;
            }
            else
            {
                GameVersion version = GameVersion.instance;
                string stamp = string.IsNullOrEmpty(version.serverVersionTime) ? version.resVersionTime : version.serverVersionTime;
                result = ManifestName + "_" + version.vesionForNum(stamp).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            _wwwPath = result;
            return result;
        }
    }

    /// <summary>
    /// The file's relative path: "ABAsset/" + file name, or for a zipped file "AB/" + file name with
    /// its extension replaced by ".zip" (".zip" appended when it has none).
    /// </summary>
    public string pathGuid
    {
        get
        {
            string file = guidName ?? "";
            if (!isZip)
            {
                return PathData.URL_UNCOMPRESS_ASSET + "/" + file;
            }
            string fileName = file[(file.LastIndexOf('/') + 1)..];
            int dot = fileName.LastIndexOf('.');
            string zipped = dot >= 0 ? file.Replace(fileName[dot..], ".zip", StringComparison.Ordinal) : file + ".zip";
            return PathData.URL_COMPRESS_ASSET + "/" + zipped;
        }
    }

    /// <summary>
    /// The file exists in the app package: a plain file under its name, a bundle in "ABAsset/"; a
    /// zipped bundle also as its packaged "AB/" file, which the writer decodes into persistent storage.
    /// </summary>
    public bool isStreamingFile
    {
        get
        {
            if (isCustomAsset)
            {
                return StreamingFileUtil.IsExistFile(guidName);
            }
            return StreamingFileUtil.IsExistFile(PathData.URL_UNCOMPRESS_ASSET + "/" + guidName)
                || (isZip && IsBundleFileNameSafe() && StreamingFileUtil.IsExistFile(pathGuid));
        }
    }

    /// <summary>
    /// The file exists in persistent storage; false while <see cref="realPath"/> resolved to the app package.
    /// </summary>
    public bool isPersistentFile
    {
        get
        {
            if (_realPathCache == StreamingBundlePath)
            {
                return false;
            }
            return PersistentFileUtil.IsExistFile(isCustomAsset ? guidName : PathData.URL_UNCOMPRESS_ASSET + "/" + guidName);
        }
    }

    /// <summary>
    /// The file name up to its first "."; the empty text (never equal to a bundle name) when it has none.
    /// </summary>
    public string GetBundleName()
    {
        string cached = _tempBundleName;
        if (cached.Length > 0)
        {
            return cached;
        }
        string file = guidName ?? "";
        int dot = file.IndexOf('.');
        if (dot <= 0)
        {
            return "";
        }
        _tempBundleName = file[..dot];
        return _tempBundleName;
    }

    private string StreamingBundlePath => StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/" + PathData.URL_UNCOMPRESS_ASSET + "/" + guidName;

    // The file name must stay inside the bundle folder; a refusal is logged once per record.
    private bool IsBundleFileNameSafe()
    {
        if (RootedPath.IsInside(guidName, null))
        {
            return true;
        }
        if (!_refusedLogged)
        {
            _refusedLogged = true;
            RootedPath.IsInside(guidName, "the bundle folder (resource " + name + ")");
        }
        return false;
    }
}
