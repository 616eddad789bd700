namespace GameFrameWork;

/// <summary>
/// Short texts seen by the JSON reader on one thread, so that a member name or a small value repeated
/// across the objects of a text (and across texts) is one string instead of one per object. Small
/// tables indexed by the text's hash: a slot keeps the last text that fell in it, and only texts up to
/// a length are kept, so the memory it holds stays bounded whatever the texts.
/// </summary>
internal sealed class JSONKeyCache
{
    private const int Slots = 1024;
    private const int MaxKeyLength = 48;
    private const int MaxValueLength = 12;

    [ThreadStatic]
    private static JSONKeyCache? _current;

    private readonly string?[] _keys = new string?[Slots];
    private readonly string?[] _values = new string?[Slots];

    /// <summary>The cache of the calling thread.</summary>
    public static JSONKeyCache current => _current ??= new JSONKeyCache();

    /// <summary>The string for a member name: the kept one when the same name was seen, otherwise a new one.</summary>
    public string Key(ReadOnlySpan<char> chars) => chars.Length > MaxKeyLength ? chars.ToString() : Find(_keys, chars);

    /// <summary>The string for a value's text, kept as <see cref="Key"/> keeps names when it is short.</summary>
    public string Value(ReadOnlySpan<char> chars) => chars.Length > MaxValueLength ? chars.ToString() : Find(_values, chars);

    private static string Find(string?[] texts, ReadOnlySpan<char> chars)
    {
        uint hash = 2166136261;
        foreach (char c in chars)
        {
            hash = (hash ^ c) * 16777619;
        }
        ref string? slot = ref texts[hash & (Slots - 1)];
        string? kept = slot;
        if (kept is not null && chars.SequenceEqual(kept))
        {
            return kept;
        }
        string text = chars.ToString();
        slot = text;
        return text;
    }
}
