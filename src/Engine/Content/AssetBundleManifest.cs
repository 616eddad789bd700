namespace Engine;

/// <summary>
/// The dependency table over all content bundles, kept as the asset <see cref="AssetName"/> of the
/// manifest bundle. Bundles are named as the build named them; each lists the bundles it needs
/// directly, and <see cref="GetAllDependencies"/> follows those lists to the end.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly Dictionary<string, ManifestBundleInfo> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public AssetBundleManifest()
    {
        name = AssetName;
    }

    /// <summary>Adds or replaces a bundle with its content hash and direct dependencies.</summary>
    public void AddBundle(string bundleName, string hash, IEnumerable<string>? directDependencies)
    {
        if (!_bundles.ContainsKey(bundleName))
        {
            _order.Add(bundleName);
        }
        _bundles[bundleName] = new ManifestBundleInfo
        {
            name = bundleName,
            hash = hash ?? "",
            dependencies = directDependencies?.Where(d => !string.IsNullOrEmpty(d) && d != bundleName).Distinct().ToList() ?? new List<string>(),
        };
    }

    /// <summary>Every bundle the manifest knows, in the order they were added.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The bundles <paramref name="assetBundleName"/> needs directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName ?? "", out ManifestBundleInfo? info) ? info.dependencies.ToArray() : Array.Empty<string>();

    /// <summary>
    /// Every bundle <paramref name="assetBundleName"/> needs directly or through others, nearest first,
    /// each once and never the bundle itself; empty for an unknown bundle. Cycles end the walk.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName ?? "" };
        var queue = new Queue<string>(GetDirectDependencies(assetBundleName ?? ""));
        while (queue.Count > 0)
        {
            string next = queue.Dequeue();
            if (!seen.Add(next))
            {
                continue;
            }
            result.Add(next);
            foreach (string deeper in GetDirectDependencies(next))
            {
                queue.Enqueue(deeper);
            }
        }
        return result.ToArray();
    }

    /// <summary>The content hash the build gave the bundle; empty for an unknown bundle.</summary>
    public string GetAssetBundleHash(string assetBundleName) =>
        _bundles.TryGetValue(assetBundleName ?? "", out ManifestBundleInfo? info) ? info.hash : "";

    /// <summary>The manifest's stored text.</summary>
    public string ToJson() => JsonUtility.ToJson(new ManifestData { bundles = _order.Select(n => _bundles[n]).ToList() });

    /// <summary>A manifest from its stored text; null (logged) when the text is not a manifest.</summary>
    public static AssetBundleManifest? FromJson(string json, string source)
    {
        ManifestData? data;
        try
        {
            data = JsonUtility.FromJson<ManifestData>(json);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"The bundle manifest \"{source}\" cannot be read: {e.Message}");
            return null;
        }
        if (data?.bundles == null)
        {
            Debug.LogError($"The bundle manifest \"{source}\" lists no bundles.");
            return null;
        }
        var manifest = new AssetBundleManifest();
        foreach (ManifestBundleInfo? b in data.bundles)
        {
            if (b != null && !string.IsNullOrEmpty(b.name))
            {
                manifest.AddBundle(b.name, b.hash, b.dependencies);
            }
        }
        return manifest;
    }

    // Internal for the start-up's warm-up, which readies its shape.
    [Serializable]
    internal sealed class ManifestData
    {
        public List<ManifestBundleInfo> bundles = new();
    }

    [Serializable]
    internal sealed class ManifestBundleInfo
    {
        public string name = "";
        public string hash = "";
        public List<string> dependencies = new();
    }
}
