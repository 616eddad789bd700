namespace DevServer.Protocol;

/// <summary>Fixed numbers of the game-server frames (all multi-byte fields big-endian).</summary>
public static class PacketLayout
{
    /// <summary>Magic number that opens every frame.</summary>
    public const int Magic = unchecked((int)0x91201314);

    /// <summary>Magic plus length field: what must be there before a frame can start.</summary>
    public const int PrefixLength = 8;

    /// <summary>Checksum field, counted in the length field.</summary>
    public const int ChecksumLength = 4;

    /// <summary>Request body head: sn, dest, cmd, format byte, JSON length.</summary>
    public const int RequestHeadLength = 17;

    /// <summary>Smallest request length field: checksum plus the request body head.</summary>
    public const int MinRequestFrameLength = ChecksumLength + RequestHeadLength;

    /// <summary>Reply body head: sn, dest, cmd, format, state, two times, zipped flag, body length.</summary>
    public const int ReplyHeadLength = 35;

    /// <summary>Bytes of a reply frame before its body.</summary>
    public const int ReplyFrameHeadLength = PrefixLength + ChecksumLength + ReplyHeadLength;
}
