using System.Buffers.Binary;
using System.Globalization;
using System.Net;

namespace DevServer.Protocol;

/// <summary>
/// Cuts request frames out of one client's byte stream. Bytes arrive in pieces of any size through
/// <see cref="Append"/>; <see cref="TryRead"/> hands out each whole frame once, in stream order. A
/// position that does not open with the magic number (or whose length field is too small to hold a
/// request) is skipped one byte at a time; fewer than 8 bytes are kept for the next piece. A length
/// field above <see cref="MaxFrameLength"/> cannot be skipped safely and raises
/// <see cref="ProtocolViolationException"/>: the connection is to be dropped.
/// </summary>
public sealed class RequestFrameReader
{
    private byte[] _buf;
    private int _start;
    private int _end;

    public RequestFrameReader(int maxFrameLength, int initialCapacity = 4096)
    {
        MaxFrameLength = maxFrameLength;
        _buf = new byte[Math.Max(initialCapacity, PacketLayout.PrefixLength)];
    }

    /// <summary>Largest length field accepted.</summary>
    public int MaxFrameLength { get; set; }

    /// <summary>Bytes received and not yet cut into frames or skipped.</summary>
    public int Buffered => _end - _start;

    /// <summary>Stray bytes skipped since the reader was made.</summary>
    public long SkippedBytes { get; private set; }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length > _buf.Length - _end)
        {
            MakeRoom(data.Length);
        }
        data.CopyTo(_buf.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>
    /// The next whole frame, or null when more bytes are needed. <paramref name="skipped"/> counts the
    /// stray bytes passed over in this call.
    /// </summary>
    public RequestFrame? TryRead(out int skipped)
    {
        skipped = 0;
        while (_end - _start >= PacketLayout.PrefixLength)
        {
            ReadOnlySpan<byte> at = _buf.AsSpan(_start, _end - _start);
            int magic = BinaryPrimitives.ReadInt32BigEndian(at);
            int frameLength = BinaryPrimitives.ReadInt32BigEndian(at[4..]);
            if (magic != PacketLayout.Magic || frameLength < PacketLayout.MinRequestFrameLength)
            {
                _start++;
                skipped++;
                SkippedBytes++;
                continue;
            }
            if (frameLength > MaxFrameLength)
            {
                throw new ProtocolViolationException(string.Create(
                    CultureInfo.InvariantCulture,
                    $"request frame length {frameLength} is above the limit of {MaxFrameLength} bytes"));
            }
            int total = PacketLayout.PrefixLength + frameLength;
            if (at.Length < total)
            {
                break;
            }
            RequestFrame frame = Decode(at[..total]);
            _start += total;
            if (_start == _end)
            {
                _start = _end = 0;
            }
            return frame;
        }
        return null;
    }

    /// <summary>Decodes one whole frame (magic to its last byte).</summary>
    public static RequestFrame Decode(ReadOnlySpan<byte> frame)
    {
        int frameLength = BinaryPrimitives.ReadInt32BigEndian(frame[4..]);
        int checksum = BinaryPrimitives.ReadInt32BigEndian(frame[8..]);
        ReadOnlySpan<byte> body = frame[12..];
        int sn = BinaryPrimitives.ReadInt32BigEndian(body);
        int dest = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int cmd = BinaryPrimitives.ReadInt32BigEndian(body[8..]);
        byte format = body[12];
        int jsonLength = BinaryPrimitives.ReadInt32BigEndian(body[13..]);
        int room = body.Length - PacketLayout.RequestHeadLength;
        int expected = FrameChecksum.Compute(body);
        bool checksumValid = expected == checksum;

        string? problem = null;
        byte[] json = [];
        if (jsonLength < 0 || jsonLength > room)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"JSON length {jsonLength} does not fit the {room} bytes the frame holds");
        }
        else
        {
            json = body.Slice(PacketLayout.RequestHeadLength, jsonLength).ToArray();
            if (jsonLength < room)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{room - jsonLength} bytes follow the JSON text");
            }
        }
        if (format != 0)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"body format {format} (only 0 is sent)");
        }
        if (!checksumValid)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"checksum {checksum} does not match the body's {expected}");
        }

        return new RequestFrame
        {
            Sn = sn,
            Dest = dest,
            Cmd = cmd,
            BodyFormat = format,
            FrameLength = frameLength,
            Checksum = checksum,
            ChecksumValid = checksumValid,
            JsonLength = jsonLength,
            JsonBytes = json,
            Raw = frame.ToArray(),
            Problem = problem,
        };
    }

    private void MakeRoom(int incoming)
    {
        int held = _end - _start;
        int needed = held + incoming;
        if (needed > _buf.Length)
        {
            byte[] grown = new byte[Math.Max(needed, _buf.Length * 2)];
            _buf.AsSpan(_start, held).CopyTo(grown);
            _buf = grown;
        }
        else
        {
            _buf.AsSpan(_start, held).CopyTo(_buf);
        }
        _start = 0;
        _end = held;
    }
}
