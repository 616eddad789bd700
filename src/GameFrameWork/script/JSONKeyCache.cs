namespace GameFrameWork;

/// <summary>
/// Short texts seen by the JSON reader on this thread, so that a member name or a small value repeated
/// across the objects of a text (and across texts) is one string instead of one per object. Small
/// tables indexed by the text's hash: a slot keeps the last text that fell in it, and only texts up to
/// a length are kept, so the memory it holds stays bounded whatever the texts.
/// </summary>
internal static class JSONKeyCache
{
    private const int Slots = 1024;
    private const int MaxKeyLength = 48;
    private const int MaxValueLength = 12;

    [ThreadStatic]
    private static string?[]? _keys;

    [ThreadStatic]
    private static string?[]? _values;

    /// <summary>The string for a member name: the kept one when the same name was seen, otherwise a new one.</summary>
    public static string Get(ReadOnlySpan<char> chars) =>
        chars.Length > MaxKeyLength ? chars.ToString() : Find(_keys ??= new string?[Slots], chars);

    /// <summary>The string for a value's text, kept as <see cref="Get"/> keeps names when it is short.</summary>
    public static string GetValue(ReadOnlySpan<char> chars) =>
        chars.Length > MaxValueLength ? chars.ToString() : Find(_values ??= new string?[Slots], chars);

    private static string Find(string?[] names, ReadOnlySpan<char> chars)
    {
        uint hash = 2166136261;
        foreach (char c in chars)
        {
            hash = (hash ^ c) * 16777619;
        }
        ref string? slot = ref names[hash & (Slots - 1)];
        string? kept = slot;
        if (kept is not null && chars.SequenceEqual(kept))
        {
            return kept;
        }
        string name = chars.ToString();
        slot = name;
        return name;
    }
}
