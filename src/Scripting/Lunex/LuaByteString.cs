namespace Lunex;

/// <summary>Bytes that reach the scripts as a string (a byte[] on its own reaches them as an object).</summary>
public sealed class LuaByteString
{
    public LuaByteString(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (length < 0 || length > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "length must be between 0 and the array length");
        }
        this.bytes = bytes;
        this.length = length;
    }

    public LuaByteString(byte[] bytes) : this(bytes, bytes.Length)
    {
    }

    public byte[] bytes { get; }

    public int length { get; }
}
