namespace GameFrameWork;

/// <summary>
/// The list of resources stored unpacked (the packaged text "DeCompress": path fragments separated
/// by ";"). A resource whose path contains an entry is not zipped; every other resource is.
/// </summary>
public sealed class UnCompressFile
{
    /// <summary>The built-in text asset that holds the list.</summary>
    public const string UN_COMPRESS_FILE_NAME = "DeCompress";

    public static UnCompressFile instance { get; } = new UnCompressFile();

    private readonly object _gate = new();
    private Dictionary<string, bool> _decompressResVOs = new(StringComparer.Ordinal);
    private string[]? _decompressList;

    private UnCompressFile()
    {
    }

    /// <summary>The entries as split, before trimming and dropping empty ones; null until a non-empty text was read.</summary>
    public string[]? decompressList
    {
        get
        {
            lock (_gate)
            {
                return _decompressList;
            }
        }
    }

    /// <summary>Reads the list from the built-in resources, replacing the previous one.</summary>
    public void InitData() => SetText(Engine.BuiltinResources.LoadText(UN_COMPRESS_FILE_NAME));

    /// <summary>The path contains an entry of the list.</summary>
    public bool IsNoCompressFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        lock (_gate)
        {
            foreach (string entry in _decompressResVOs.Keys)
            {
                if (path.Contains(entry, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Replaces the list by the entries of <paramref name="text"/>; an absent or empty text leaves none.</summary>
    internal void SetText(string? text)
    {
        var entries = new Dictionary<string, bool>(StringComparer.Ordinal);
        string[]? split = null;
        string cleaned = (text ?? "").Trim().Replace("\r\n", "", StringComparison.Ordinal);
        if (cleaned.Length > 0)
        {
            split = cleaned.Split(';');
            foreach (string raw in split)
            {
                string entry = raw.Trim();
                if (entry.Length > 0)
                {
                    entries[entry] = true;
                }
            }
        }
        lock (_gate)
        {
            _decompressResVOs = entries;
            if (split != null)
            {
                _decompressList = split;
            }
        }
    }
}
