using System.IO.Compression;

namespace Engine;

/// <summary>
/// An open content bundle (see <see cref="BundleHeader"/> for the file format). Opening reads the
/// header; each asset is read and decoded the first time it is asked for and then kept, so repeated
/// loads give the same object. Two bundles of the same name are never open at once: opening the
/// second is refused. Main thread only, except the file work of <see cref="LoadFromFileAsync"/>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> Loaded = new();

    private readonly string _file;
    private readonly BundleHeader _header;
    private readonly Dictionary<string, BundleAssetEntry> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleAssetEntry> _byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleAssetEntry> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleAssetEntry, DecodedAsset> _decoded = new();
    private FileStream? _stream;
    private ZipArchive? _zip;

    private AssetBundle(string file, FileStream stream, ZipArchive zip, BundleHeader header)
    {
        _file = file;
        _stream = stream;
        _zip = zip;
        _header = header;
        bundleName = header.name;
        int dot = header.name.IndexOf('.');
        name = dot > 0 ? header.name[..dot] : header.name;
        foreach (BundleAssetEntry asset in header.assets)
        {
            _byPath.TryAdd(asset.path, asset);
            string fileName = asset.path[(asset.path.LastIndexOf('/') + 1)..];
            _byFileName.TryAdd(fileName, asset);
            _byShortName.TryAdd(Path.GetFileNameWithoutExtension(fileName), asset);
        }
    }

    /// <summary>
    /// Whether asynchronous opens read the file on a pool thread (true) or at the next frame's
    /// main-thread step (false, for tests that count frames). Either way an open finishes on the main
    /// thread in a later frame.
    /// </summary>
    public static bool openAsyncOnWorker = true;

    /// <summary>The bundle's full name as the build gave it ("a1b2c3.assetbundles").</summary>
    public string bundleName { get; }

    /// <summary>The file the bundle was opened from.</summary>
    public string filePath => _file;

    /// <summary>True while the bundle is open.</summary>
    public bool isOpen => _zip != null;

    /// <summary>True when the bundle holds scenes only.</summary>
    public bool isStreamedSceneAssetBundle =>
        _header.assets.Count > 0 && _header.assets.All(a => AssetKinds.FromName(a.kind) == AssetKind.Scene);

    // ----- opening -----

    /// <summary>Opens a bundle file now; null (logged) when it cannot be read or a bundle of its name is open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        AssetBundle? bundle = OpenFile(path, out string? error);
        if (bundle == null)
        {
            Debug.LogError(error ?? $"Unable to open the content bundle \"{path}\".");
            return null;
        }
        return Register(bundle);
    }

    /// <summary>
    /// Starts opening a bundle file; the request is done in a later frame, its bundle null (logged)
    /// when the file cannot be read or a bundle of its name is open by then.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        if (openAsyncOnWorker)
        {
            Task.Run(() =>
            {
                AssetBundle? bundle = OpenFile(path, out string? error);
                request.SetReadProgress();
                MainThread.Post(() => FinishAsync(request, bundle, error));
            });
        }
        else
        {
            MainThread.Post(() =>
            {
                AssetBundle? bundle = OpenFile(path, out string? error);
                FinishAsync(request, bundle, error);
            });
        }
        return request;
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => Loaded.ToArray();

    /// <summary>Closes every open bundle (and, when asked, destroys every object read from them).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle bundle in Loaded.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    private static void FinishAsync(AssetBundleCreateRequest request, AssetBundle? bundle, string? error)
    {
        if (bundle == null)
        {
            Debug.LogError(error ?? $"Unable to open the content bundle \"{request.path}\".");
            request.Finish(null);
            return;
        }
        request.Finish(Register(bundle));
    }

    private static AssetBundle? Register(AssetBundle bundle)
    {
        if (Loaded.Any(b => string.Equals(b.bundleName, bundle.bundleName, StringComparison.Ordinal)))
        {
            Debug.LogError($"The AssetBundle '{bundle._file}' can't be loaded because another AssetBundle with the same files is already loaded.");
            bundle.CloseFile();
            return null;
        }
        Loaded.Add(bundle);
        return bundle;
    }

    private static AssetBundle? OpenFile(string path, out string? error)
    {
        error = null;
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            ZipArchiveEntry? headerEntry = zip.GetEntry(BundleHeader.EntryName);
            if (headerEntry == null)
            {
                zip.Dispose();
                error = $"The file \"{path}\" is not a content bundle: it has no header.";
                return null;
            }
            byte[]? headerBytes = ReadBounded(headerEntry, stream.Length, out string? tooLong);
            if (headerBytes == null)
            {
                zip.Dispose();
                error = $"The content bundle \"{path}\" is damaged: {tooLong}";
                return null;
            }
            BundleHeader? header = JsonUtility.FromJson<BundleHeader>(TextAsset.DecodeUtf8(headerBytes));
            string? problem = Check(header, zip);
            if (problem != null)
            {
                zip.Dispose();
                error = $"The content bundle \"{path}\" is damaged: {problem}";
                return null;
            }
            return new AssetBundle(path, stream, zip, header!);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or FormatException or OverflowException or InvalidCastException or InvalidOperationException)
        {
            stream?.Dispose();
            error = $"Unable to open the content bundle \"{path}\": {e.Message}";
            return null;
        }
    }

    private static string? Check(BundleHeader? header, ZipArchive zip)
    {
        if (header == null || header.assets == null || string.IsNullOrEmpty(header.name))
        {
            return "its header names no bundle";
        }
        if (header.format != BundleHeader.CurrentFormat)
        {
            return $"format {header.format} is not {BundleHeader.CurrentFormat}";
        }
        foreach (BundleAssetEntry? asset in header.assets)
        {
            if (asset == null || string.IsNullOrEmpty(asset.path) || AssetKinds.FromName(asset.kind) == null)
            {
                return "an asset of its header has no path or an unknown kind";
            }
            if (zip.GetEntry(asset.path) == null)
            {
                return $"the asset {asset.path} is missing";
            }
        }
        return null;
    }

    // ----- reading -----

    /// <summary>Whether the bundle holds an asset of that name (resource path, file name, or file name without extension).</summary>
    public bool Contains(string name) => Find(name) != null;

    /// <summary>The resource paths of the assets that are not scenes.</summary>
    public string[] GetAllAssetNames() =>
        _header.assets.Where(a => AssetKinds.FromName(a.kind) != AssetKind.Scene).Select(a => a.path).ToArray();

    /// <summary>The resource paths of the scenes.</summary>
    public string[] GetAllScenePaths() =>
        _header.assets.Where(a => AssetKinds.FromName(a.kind) == AssetKind.Scene).Select(a => a.path).ToArray();

    /// <summary>The main object of the named asset, or null (logged) when there is none or it does not decode.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset's object of <paramref name="type"/> (for an image: the texture, or a sprite of it).</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        BundleAssetEntry? entry = Find(name);
        if (entry == null)
        {
            return null;
        }
        DecodedAsset? asset = Read(entry);
        return asset == null ? null : AssetDecoder.Pick(asset, type);
    }

    /// <summary>Every object of every asset that is not a scene (an image gives its texture and its sprites), in header order.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(null);

    public EngineObject[] LoadAllAssets(Type? type)
    {
        var result = new List<EngineObject>();
        foreach (BundleAssetEntry entry in _header.assets)
        {
            if (AssetKinds.FromName(entry.kind) == AssetKind.Scene)
            {
                continue;
            }
            DecodedAsset? asset = Read(entry);
            if (asset != null)
            {
                result.AddRange(asset.all.Where(o => type == null || type.IsInstanceOfType(o)));
            }
        }
        return result.ToArray();
    }

    /// <summary>Reads the named asset in a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, null);

    public AssetBundleRequest LoadAssetAsync(string name, Type? type)
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() => request.Finish(LoadAsset(name, type), null));
        return request;
    }

    /// <summary>Reads every asset in a later frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync()
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() =>
        {
            EngineObject[] all = LoadAllAssets();
            request.Finish(all.FirstOrDefault(), all);
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle: no more assets can be read from it. With <paramref name="unloadAllLoadedObjects"/>
    /// every object read from it is destroyed as well; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Loaded.Remove(this);
        CloseFile();
        if (unloadAllLoadedObjects)
        {
            foreach (DecodedAsset asset in _decoded.Values)
            {
                foreach (EngineObject obj in asset.all)
                {
                    DestroyImmediate(obj);
                }
            }
        }
        _decoded.Clear();
        DestroyAsset();
    }

    /// <summary>The JSON text of the scene named <paramref name="sceneName"/> (file name without extension), or null.</summary>
    internal string? ReadSceneText(string sceneName)
    {
        BundleAssetEntry? entry = _header.assets.FirstOrDefault(a =>
            AssetKinds.FromName(a.kind) == AssetKind.Scene
            && string.Equals(Path.GetFileNameWithoutExtension(a.path), sceneName, StringComparison.OrdinalIgnoreCase));
        if (entry == null)
        {
            return null;
        }
        byte[]? data = ReadEntry(entry.path);
        return data == null ? null : TextAsset.DecodeUtf8(data);
    }

    /// <summary>Whether the bundle holds an asset under exactly this resource path (letter case ignored).</summary>
    internal bool HasPath(string path) => _byPath.ContainsKey(path);

    private BundleAssetEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        string n = name.Replace('\\', '/');
        if (_byPath.TryGetValue(n, out BundleAssetEntry? entry) || _byFileName.TryGetValue(n, out entry) || _byShortName.TryGetValue(n, out entry))
        {
            return entry;
        }
        return null;
    }

    private DecodedAsset? Read(BundleAssetEntry entry)
    {
        if (_decoded.TryGetValue(entry, out DecodedAsset? cached))
        {
            return cached;
        }
        AssetKind kind = AssetKinds.FromName(entry.kind) ?? AssetKind.Bytes;
        if (kind == AssetKind.Scene)
        {
            Debug.LogWarning($"The scene {entry.path} of the bundle {bundleName} is opened by name through the scene manager, not read as an asset.");
            return null;
        }
        byte[]? data = ReadEntry(entry.path);
        if (data == null)
        {
            return null;
        }
        DecodedAsset? asset = AssetDecoder.Decode(kind, data, entry.path, entry.sprites);
        if (asset != null)
        {
            _decoded[entry] = asset;
        }
        return asset;
    }

    private byte[]? ReadEntry(string path)
    {
        ZipArchive? zip = _zip;
        if (zip == null)
        {
            Debug.LogError($"The bundle {bundleName} is closed: {path} cannot be read.");
            return null;
        }
        try
        {
            ZipArchiveEntry? zipEntry = zip.GetEntry(path);
            if (zipEntry == null)
            {
                Debug.LogError($"The bundle {bundleName} has no entry {path}.");
                return null;
            }
            byte[]? data = ReadBounded(zipEntry, _stream?.Length ?? 0, out string? problem);
            if (data == null)
            {
                Debug.LogError($"The asset {path} of the bundle {bundleName} cannot be read: {problem}");
            }
            return data;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            Debug.LogError($"The asset {path} of the bundle {bundleName} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The bytes of an entry, sized by what the bundle file can hold: an entry that claims more than
    /// the whole file, or whose data runs past what it claims, gives null and the reason. Bundles are
    /// stored uncompressed, so no entry can be longer than its file.
    /// </summary>
    internal static byte[]? ReadBounded(ZipArchiveEntry entry, long fileLength, out string? problem)
    {
        long claimed = entry.Length;
        if (claimed < 0 || claimed > fileLength || claimed > Array.MaxLength || entry.CompressedLength > fileLength)
        {
            problem = $"the entry {entry.FullName} claims {claimed} bytes, more than the file's {fileLength}";
            return null;
        }
        var data = new byte[claimed];
        using Stream stream = entry.Open();
        int filled = 0;
        while (filled < data.Length)
        {
            int read = stream.Read(data, filled, data.Length - filled);
            if (read <= 0)
            {
                problem = $"the entry {entry.FullName} ends after {filled} of the {claimed} bytes it claims";
                return null;
            }
            filled += read;
        }
        if (stream.Read(new byte[1], 0, 1) > 0)
        {
            problem = $"the entry {entry.FullName} holds more than the {claimed} bytes it claims";
            return null;
        }
        problem = null;
        return data;
    }

    private void CloseFile()
    {
        _zip?.Dispose();
        _zip = null;
        _stream?.Dispose();
        _stream = null;
    }
}
