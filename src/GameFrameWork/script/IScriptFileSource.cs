namespace GameFrameWork;

/// <summary>
/// Where the script host reads script files: the bytes of a script by its resource path (such as
/// "LuaScript/GameLuaMain.lua"), already unmasked, or null when there is no such script.
/// <see cref="ScriptFiles.source"/> holds the one in use.
/// </summary>
public interface IScriptFileSource
{
    byte[]? LoadTextFileByteSync(string path);
}
