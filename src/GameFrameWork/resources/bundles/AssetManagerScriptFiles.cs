namespace GameFrameWork;

/// <summary>The script host's files read through the asset manager: from the script bundle, unmasked, or as loose files in the development configurations.</summary>
public sealed class AssetManagerScriptFiles : IScriptFileSource
{
    public byte[]? LoadTextFileByteSync(string path) => AssetManager.LoadTextFileByteSync(path);
}
