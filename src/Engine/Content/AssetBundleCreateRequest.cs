namespace Engine;

/// <summary>An asynchronous open of a bundle file (<see cref="AssetBundle.LoadFromFileAsync"/>).</summary>
public sealed class AssetBundleCreateRequest : AsyncRequest
{
    internal AssetBundleCreateRequest(string path)
    {
        this.path = path;
    }

    /// <summary>The file being opened.</summary>
    public string path { get; }

    /// <summary>The opened bundle once the request is done; null while it runs and when the open failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    internal void SetReadProgress() => progress = 0.9f;

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        MarkDone();
    }
}
