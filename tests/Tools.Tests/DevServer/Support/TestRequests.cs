/*
 * Lays out one big-endian request frame in a single buffer, a 29-byte header followed by the UTF-8
 * text, with the checksum filled in last.
 */
using System.Buffers.Binary;
using System.Text;
using DevServer.Protocol;

namespace Tools.Tests.DevServer.Support;

/// <summary>Request frames as the client writes them, built by hand for the tests.</summary>
public static class TestRequests
{
    public static byte[] Build(int sn, int dest, int cmd, string? json = null, int? checksum = null, byte format = 0)
    {
        byte[] text = json == null ? [] : Encoding.UTF8.GetBytes(json);
        byte[] frame = new byte[29 + text.Length];
        Span<byte> f = frame;
        BinaryPrimitives.WriteInt32BigEndian(f, unchecked((int)0x91201314));
        // Counts the bytes after this field: a 10-byte text gives 31 in a 39-byte frame.
        BinaryPrimitives.WriteInt32BigEndian(f[4..], 21 + text.Length);
        BinaryPrimitives.WriteInt32BigEndian(f[12..], sn);
        BinaryPrimitives.WriteInt32BigEndian(f[16..], dest);
        BinaryPrimitives.WriteInt32BigEndian(f[20..], cmd);
        f[24] = format;
        BinaryPrimitives.WriteInt32BigEndian(f[25..], text.Length);
        text.CopyTo(f[29..]);
        // Must follow the other writes, since the sum covers sn through the text's end; a passed
        // checksum is written as is, matching or not.
        BinaryPrimitives.WriteInt32BigEndian(f[8..], checksum ?? FrameChecksum.Compute(f[12..]));
        return frame;
    }
}
