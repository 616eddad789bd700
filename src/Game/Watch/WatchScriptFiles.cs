using GameFrameWork;

namespace Game.Watch;

/// <summary>
/// The script source of a watch session: scripts rebuilt since the start come from their rebuilt
/// bundles' bytes, every other script from the source the game had.
/// </summary>
internal sealed class WatchScriptFiles : IScriptFileSource
{
    private readonly IScriptFileSource _inner;
    private readonly Dictionary<string, byte[]> _rebuilt = new(StringComparer.Ordinal);

    public WatchScriptFiles(IScriptFileSource inner) => _inner = inner;

    public IScriptFileSource inner => _inner;

    /// <summary>Takes the bytes of a rebuilt script (its path as the scripts load it, "LuaScript/...").</summary>
    public void Set(string path, byte[] bytes)
    {
        lock (_rebuilt)
        {
            _rebuilt[path] = bytes;
        }
    }

    public byte[]? LoadTextFileByteSync(string path)
    {
        lock (_rebuilt)
        {
            if (_rebuilt.TryGetValue(path, out byte[]? bytes))
            {
                return (byte[])bytes.Clone();
            }
        }
        return _inner.LoadTextFileByteSync(path);
    }
}
