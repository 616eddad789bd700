using Engine;

namespace GameFrameWork;

public static partial class AssetManager
{
    /// <summary>
    /// The bytes of a text or script file (a path relative to the resource root), masked script files
    /// unmasked; null when there is none. Development configurations read loose files instead.
    /// </summary>
    public static byte[]? LoadTextFileByteSync(string path)
    {
        if (ReadsLooseFiles)
        {
            string? file = LooseFile(path);
            if (file == null || !File.Exists(file))
            {
                return null;
            }
            return PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(file));
        }
        TextAsset? text = LoadTextAsset(path, out string joined);
        if (text == null)
        {
            return null;
        }
        return MaskedScriptFile.IsMaskedPath(joined) ? MaskedScriptFile.Unmask(text.bytes) : (byte[])text.bytes.Clone();
    }

    /// <summary>The text of a text or script file, never unmasked (a masked file gives its masked text); null when there is none.</summary>
    public static string? LoadTextFileStringSync(string path)
    {
        if (ReadsLooseFiles)
        {
            string? file = LooseFile(path);
            return file != null && File.Exists(file) ? File.ReadAllText(file) : null;
        }
        return LoadTextAsset(path, out _)?.text;
    }

    /// <summary>Whether the resource list knows the bundle of the file (installed or not).</summary>
    public static bool HasAsset(string path)
    {
        if (ReadsLooseFiles)
        {
            string? file = LooseFile(path);
            return file != null && File.Exists(file);
        }
        if (_mainAllfest == null)
        {
            LogManager.instance.LogNormal(ManifestNotLoaded + path);
            return false;
        }
        string p = MaskedScriptFile.StoredPath(ResourcePaths.AlwaysJoin(path));
        return !string.IsNullOrEmpty(GameVersion.instance.GetGuidName(ResourcePaths.BundlePathOf(p)));
    }

    /// <summary>Whether a plain (non-bundle) file of the current resource list is installed in persistent storage.</summary>
    public static bool HasAssetsInNotAB(string name)
    {
        if (ReadsLooseFiles)
        {
            string? file = SafePath.Resolve(Application.dataPath, name);
            if (file == null)
            {
                LogManager.instance.LogError("Refused a path that leaves the application's data folder: " + name);
                return false;
            }
            return File.Exists(file);
        }
        ResVO? entry = GameVersion.instance.GetCurNotABResVO(name);
        return entry != null && PersistentFileUtil.IsExistFile(entry.name);
    }

    /// <summary>Whether the file of a resource-list entry is present locally in that version.</summary>
    public static bool CheckResExists(ResVO resVO)
    {
        if (PredefineUtil.IS_RESOURCES)
        {
            return true;
        }
        GameVersion version = GameVersion.instance;
        ResVO? cur = resVO.isCustomAsset ? version.GetCurNotABResVO(resVO.name) : version.GetCurResVO(resVO.name);
        ResVO? pkg = resVO.isCustomAsset ? version.GetStreamNotABResVO(resVO.name) : version.GetStreamResVO(resVO.name);
        if (pkg == null)
        {
            return resVO.isPersistentFile;
        }
        if (cur != null)
        {
            if (cur.abHashStr != pkg.abHashStr)
            {
                return resVO.isPersistentFile;
            }
            return cur.isPersistentFile || pkg.isStreamingFile;
        }
        return resVO.isPersistentFile || resVO.isStreamingFile;
    }

    // The text loaders read loose files in the development configurations and outside play mode.
    private static bool ReadsLooseFiles =>
        PredefineUtil.IS_RESOURCES || PredefineUtil.IS_SCRIPT_RESOURCE || !Application.isPlaying;

    // A loose file of the app package: its path with ".txt" in place of ".lua", inside the app-package root.
    private static string? LooseFile(string path)
    {
        string relative = (path ?? "").Replace(".lua", ".txt", StringComparison.Ordinal);
        string? file = SafePath.Resolve(streamingAssets, relative);
        if (file == null)
        {
            LogManager.instance.LogError("Refused a path that leaves the app package: " + path);
        }
        return file;
    }

    // Steps shared by both text loaders in bundle mode: the manifest check, the always-joined path with
    // the stored name of the file, and the synchronous read of the text asset.
    private static TextAsset? LoadTextAsset(string path, out string joined)
    {
        joined = "";
        if (_mainAllfest == null)
        {
            LogManager.instance.LogNormal(ManifestNotLoaded + path);
            return null;
        }
        joined = ResourcePaths.AlwaysJoin(path);
        return _loadSyncAB.JLoadSyncFromFile(MaskedScriptFile.StoredPath(joined), false) as TextAsset;
    }
}
