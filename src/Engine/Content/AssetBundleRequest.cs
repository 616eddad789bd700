namespace Engine;

/// <summary>An asynchronous read of assets from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncRequest
{
    /// <summary>The asset read (the first one for a read of all); null while the request runs or when nothing was read.</summary>
    public EngineObject? asset { get; private set; }

    /// <summary>Every object read; empty while the request runs.</summary>
    public EngineObject[] allAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Finish(EngineObject? first, EngineObject[]? all)
    {
        asset = first;
        allAssets = all ?? (first == null ? Array.Empty<EngineObject>() : new[] { first });
        MarkDone();
    }
}
