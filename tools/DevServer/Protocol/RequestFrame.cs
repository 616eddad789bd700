using System.Text;

namespace DevServer.Protocol;

/// <summary>One request frame as it was cut from a client's byte stream.</summary>
public sealed class RequestFrame
{
    public required int Sn { get; init; }

    public required int Dest { get; init; }

    public required int Cmd { get; init; }

    public required byte BodyFormat { get; init; }

    /// <summary>The length field: bytes after it (checksum and body).</summary>
    public required int FrameLength { get; init; }

    /// <summary>The checksum the frame carries.</summary>
    public required int Checksum { get; init; }

    /// <summary>Whether <see cref="Checksum"/> equals the checksum of the body as received.</summary>
    public required bool ChecksumValid { get; init; }

    /// <summary>The JSON length field as sent.</summary>
    public required int JsonLength { get; init; }

    /// <summary>The JSON bytes; empty when the request carries none or its length field is wrong.</summary>
    public required byte[] JsonBytes { get; init; }

    /// <summary>The whole frame, magic to the last byte.</summary>
    public required byte[] Raw { get; init; }

    /// <summary>What is wrong with the frame (bad checksum, format, JSON length), or null when it is sound.</summary>
    public string? Problem { get; init; }

    public string Json => Encoding.UTF8.GetString(JsonBytes);
}
