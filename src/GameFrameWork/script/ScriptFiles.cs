namespace GameFrameWork;

/// <summary>
/// The script-file loader of the Lua host: every script the interpreter starts or requires is read
/// through <see cref="source"/> (the binding keeps the bytes of marked paths in its byte cache,
/// <c>LuaState._bytesFilePathMap</c>, until <c>LuaState.ClearFileBuff</c>). The asset manager serves
/// them (from the script bundle, or loose in the development configurations).
/// </summary>
public static class ScriptFiles
{
    /// <summary>The source scripts are read from.</summary>
    public static IScriptFileSource source { get; set; } = new AssetManagerScriptFiles();

    /// <summary>The bytes of the script at <paramref name="path"/>, or null.</summary>
    public static byte[]? Load(string path)
    {
        try
        {
            return source.LoadTextFileByteSync(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.instance.LogWarning("script file " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
