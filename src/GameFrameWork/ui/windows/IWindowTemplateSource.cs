using GameFrameWork;

/// <summary>Where the window manager loads and releases its screen templates (the asset loader unless a test swaps it).</summary>
public interface IWindowTemplateSource
{
    /// <summary>Whether a load can be answered now (the bundle manifest is in, or assets come from the built-in folders).</summary>
    bool isReady { get; }

    void LoadAsset(string path, Action<object?, object?> callback, object? param);

    void StopLoadAsset(string path);

    void DestroyAsset(string path);
}

/// <summary>The asset loader as the window manager's template source.</summary>
internal sealed class AssetManagerTemplates : IWindowTemplateSource
{
    public bool isReady => AssetLoadModes.Current != AssetLoadMode.Bundle || AssetManager.mainManifest != null;

    public void LoadAsset(string path, Action<object?, object?> callback, object? param) => AssetManager.LoadAsset(path, callback, param);

    public void StopLoadAsset(string path) => AssetManager.StopLoadAsset(path);

    public void DestroyAsset(string path) => AssetManager.DestroyAsset(path);
}
