namespace Engine;

/// <summary>
/// The header entry of a content bundle file. A bundle is an uncompressed zip: one entry per asset,
/// named by the asset's resource path and holding the asset's file as it is, plus this header under
/// <see cref="EntryName"/>, which names the bundle and lists its assets with their kinds.
/// </summary>
[Serializable]
public sealed class BundleHeader
{
    /// <summary>The zip entry holding the header.</summary>
    public const string EntryName = "__bundle.json";

    /// <summary>The format this engine reads.</summary>
    public const int CurrentFormat = 1;

    public int format = CurrentFormat;

    /// <summary>The bundle's file name (its variant after the first "."); two open bundles never share it.</summary>
    public string name = "";

    public List<BundleAssetEntry> assets = new();
}

/// <summary>One asset of a <see cref="BundleHeader"/>.</summary>
[Serializable]
public sealed class BundleAssetEntry
{
    /// <summary>The resource path, also the zip entry's name.</summary>
    public string path = "";

    /// <summary>The kind (<see cref="AssetKinds.ToName"/>).</summary>
    public string kind = "";

    /// <summary>For an image: its sprites (null: one sprite of the whole image).</summary>
    public SpriteSheet? sprites;
}
