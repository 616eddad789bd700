using System.Buffers;
using System.Globalization;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>
/// The body record of one reply: the body bytes copied by the reader on the receive thread, and
/// the decoded <see cref="value"/> made by <see cref="DoHandler"/> on the main thread.
/// </summary>
/// <remarks>
/// The body buffer is rented from the shared array pool, at most about twice the body's size, and goes
/// back to that pool when the record lets it go (<see cref="Dispose"/>, or a body that needs another
/// size), so what a queue of waiting replies holds follows the bytes of their bodies.
/// </remarks>
public class CJsonVO
{
    /// <summary>Longest body that takes an idle record from the pool; a longer one gets a new record.</summary>
    public const int DefaultBufferSize = 102400;

    private static byte[]? _objectOpen;
    private static byte[]? _arrayOpen;

    public int dest;
    public int cmd;

    /// <summary>The decoded body: a script table, a bool, an int32, a float64, a text, or none.</summary>
    public object? value;

    /// <summary>The body buffer, possibly longer than the body.</summary>
    public byte[]? bytes;

    /// <summary>The body's length in <see cref="bytes"/>.</summary>
    public int byteLength;

    // The buffer rented from the shared pool, while it is still the record's buffer.
    private byte[]? _rented;

    public CJsonVO(int dest, int cmd)
    {
        this.dest = dest;
        this.cmd = cmd;
    }

    public CJsonVO(int dest, int cmd, int byteLength, bool isPool)
    {
        this.dest = dest;
        this.cmd = cmd;
        this.byteLength = byteLength;
    }

    /// <summary>True: the record may go back to its pool.</summary>
    public bool isPool { get; set; } = true;

    /// <summary>The UTF-8 bytes of "{".</summary>
    public static byte[] ObjectOpen => _objectOpen ??= Encoding.UTF8.GetBytes("{");

    /// <summary>The UTF-8 bytes of "[".</summary>
    public static byte[] ArrayOpen => _arrayOpen ??= Encoding.UTF8.GetBytes("[");

    public void Init(int dest, int cmd, int byteLength)
    {
        this.dest = dest;
        this.cmd = cmd;
        this.byteLength = byteLength;
        value = null;
    }

    /// <summary>
    /// Copies <paramref name="contentSize"/> bytes from the buffer's position into the record's
    /// buffer; the buffer's position does not move. A buffer that is missing, too short, or more than
    /// twice as long as the body is exchanged for one rented from the shared pool.
    /// </summary>
    public void SetBytes(SocketByte data, int contentSize)
    {
        int size = Math.Max(0, contentSize);
        if (bytes == null || bytes.Length < size || bytes.Length > 2 * Math.Max(size, SmallestRent))
        {
            ReleaseBuffer();
            _rented = ArrayPool<byte>.Shared.Rent(size);
            bytes = _rented;
        }
        Array.Copy(data.srcBuf, data.position, bytes, 0, size);
        byteLength = size;
    }

    /// <summary>Makes <paramref name="body"/> (sized to the body) the record's buffer, letting go of a rented one.</summary>
    internal void SetOwnBytes(byte[] body)
    {
        ReleaseBuffer();
        bytes = body;
        byteLength = body.Length;
    }

    /// <summary>
    /// Decodes the body on the main thread: a JSON object or array becomes a script table, other text
    /// a bool, an int32, a float64 or the text itself.
    /// </summary>
    public void DoHandler()
    {
        if (bytes == null)
        {
            LogManager.instance.LogWarning("CsjonVO 的数据源为空 请检查 dest:" + Num(dest) + ",cmd:" + Num(cmd));
            return;
        }
        if (CheckIsJson(bytes, byteLength))
        {
            value = LuaManager.ByteToCJson(bytes, byteLength);
            return;
        }
        value = PlainValue(Encoding.UTF8.GetString(bytes, 0, Math.Max(0, byteLength)));
    }

    /// <summary>True when the body is at least one byte long and opens a JSON object or array.</summary>
    public static bool CheckIsJson(byte[]? data, int length)
    {
        if (data == null || length < 1 || data.Length < 1)
        {
            return false;
        }
        return data[0] == ObjectOpen[0] || data[0] == ArrayOpen[0];
    }

    public int GetByteLength() => byteLength;

    /// <summary>Forgets the buffer (a rented one goes back to the shared pool).</summary>
    public void Dispose() => ReleaseBuffer();

    /// <summary>Rents below this size are not worth exchanging a buffer for.</summary>
    private const int SmallestRent = 16;

    /// <summary>Gives a rented buffer back to the shared pool and forgets the buffer.</summary>
    private void ReleaseBuffer()
    {
        byte[]? rented = _rented;
        _rented = null;
        if (rented != null && ReferenceEquals(rented, bytes))
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
        bytes = null;
    }

    /// <summary>A bool, an int32 (no "."), a float64 (with a ".") or the text itself.</summary>
    internal static object PlainValue(string text)
    {
        if (bool.TryParse(text.Trim(), out bool flag))
        {
            return flag;
        }
        if (!text.Contains('.'))
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole))
            {
                return whole;
            }
            return text;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number))
        {
            return number;
        }
        return text;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
