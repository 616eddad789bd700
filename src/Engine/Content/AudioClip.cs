namespace Engine;

/// <summary>
/// An audio file of the content, kept encoded: the sound engine decodes and plays it. The extension
/// (".wav", ".ogg", ".mp3") tells the format.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] data, string extension)
    {
        this.data = data ?? Array.Empty<byte>();
        this.extension = extension ?? "";
    }

    /// <summary>The encoded file.</summary>
    public byte[] data { get; }

    /// <summary>The file's extension with its dot, lower case.</summary>
    public string extension { get; }
}
