using System.Text;

namespace Engine;

/// <summary>A text or byte file of the content: its bytes as stored and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    /// <summary>The stored bytes. The array is the asset's own: copy it before changing it.</summary>
    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 text without a leading byte-order mark.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    public override string ToString() => text;

    internal static string DecodeUtf8(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
