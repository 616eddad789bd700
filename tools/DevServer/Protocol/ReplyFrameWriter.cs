/*
 * Lays out a reply as one contiguous frame: a 12-byte prefix, a 35-byte head and the payload. One
 * Encode allocates an array of the exact size and passes it to the other, which fills a span the
 * caller supplies. The payload is copied as it stands, so the caller must compress it beforehand
 * when Zipped is set.
 */
using System.Buffers.Binary;

namespace DevServer.Protocol;

/// <summary>Encodes reply frames: magic, length, checksum of the body, then the reply body.</summary>
public static class ReplyFrameWriter
{
    public static int SizeOf(in ReplyFrame reply) => PacketLayout.ReplyFrameHeadLength + reply.Body.Length;

    public static byte[] Encode(in ReplyFrame reply)
    {
        byte[] frame = new byte[SizeOf(reply)];
        Encode(reply, frame);
        return frame;
    }

    /// <summary>Writes the frame into <paramref name="destination"/>, which holds at least <see cref="SizeOf"/> bytes.</summary>
    public static void Encode(in ReplyFrame reply, Span<byte> destination)
    {
        int size = SizeOf(reply);
        if (destination.Length < size)
        {
            throw new ArgumentException($"the frame needs {size} bytes", nameof(destination));
        }
        // Cutting to the exact size matters because the checksum runs to the end of this span;
        // spare destination bytes would change it.
        Span<byte> frame = destination[..size];
        BinaryPrimitives.WriteInt32BigEndian(frame, PacketLayout.Magic);
        // The length counts neither the magic nor itself: a 10-byte payload makes a 57-byte frame
        // with 49 here.
        BinaryPrimitives.WriteInt32BigEndian(frame[4..], size - PacketLayout.PrefixLength);
        Span<byte> body = frame[12..];
        BinaryPrimitives.WriteInt32BigEndian(body, reply.Sn);
        BinaryPrimitives.WriteInt32BigEndian(body[4..], reply.Dest);
        BinaryPrimitives.WriteInt32BigEndian(body[8..], reply.Cmd);
        body[12] = reply.BodyFormat;
        body[13] = unchecked((byte)reply.StateCode);
        BinaryPrimitives.WriteDoubleBigEndian(body[14..], reply.RequestServerTime);
        BinaryPrimitives.WriteDoubleBigEndian(body[22..], reply.ServerDoTime);
        body[30] = reply.Zipped ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32BigEndian(body[31..], reply.Body.Length);
        reply.Body.Span.CopyTo(body[PacketLayout.ReplyHeadLength..]);
        // Comes last because it covers the head and payload written above.
        BinaryPrimitives.WriteInt32BigEndian(frame[8..], FrameChecksum.Compute(body));
    }
}
