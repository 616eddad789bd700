/*
 * Stands in for script files on disk: the indexer stores a text as UTF-8 bytes, the loader hands
 * those bytes out, and null means there is no such script.
 */
using System.Text;

namespace GameFrameWork.Tests.Script;

/// <summary>Scripts held in memory by path, counting how often each is read.</summary>
internal sealed class MemoryScriptFiles : IScriptFileSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _reads = new(StringComparer.Ordinal);

    public string this[string path]
    {
        set => _files[path] = Encoding.UTF8.GetBytes(value);
    }

    public string Text(string path) => Encoding.UTF8.GetString(_files[path]);

    public int ReadsOf(string path) => _reads.TryGetValue(path, out int n) ? n : 0;

    public byte[]? LoadTextFileByteSync(string path)
    {
        // Counted before the lookup, so a request for a missing path counts too.
        _reads[path] = ReadsOf(path) + 1;
        return _files.TryGetValue(path, out byte[]? bytes) ? bytes : null;
    }
}
