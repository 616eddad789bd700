using GameFrameWork;

namespace ContentBuilder;

/// <summary>One bundle of the build: its assets, file, names, hashes and dependencies.</summary>
internal sealed class BuiltBundle
{
    public BuiltBundle(string bundlePath, string guidName)
    {
        this.bundlePath = bundlePath;
        this.guidName = guidName;
    }

    /// <summary>The bundle's resource path (the row's "pathName").</summary>
    public string bundlePath { get; }

    /// <summary>The bundle's file name (the row's "guidName").</summary>
    public string guidName { get; }

    public List<ContentAsset> assets { get; } = new();

    /// <summary>The resource paths of the bundles it needs directly.</summary>
    public SortedSet<string> dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle file.</summary>
    public byte[] bytes { get; set; } = Array.Empty<byte>();

    /// <summary>The content hash that names its download.</summary>
    public string hash { get; set; } = "";

    /// <summary>Stored as an LZ4 file (not on the list of unzipped content).</summary>
    public bool zipped { get; set; }

    /// <summary>The record the client makes of the bundle's row, for its derived names.</summary>
    public ResVO ToResVO() => new() { name = bundlePath, guidName = guidName, abHashStr = hash, isZip = zipped };
}
