namespace DevServer.Game;

/// <summary>
/// What the chaos mode does to the connection (<see cref="ChaosMode"/>): end it, stop answering for a
/// while, or garble the next reply frame written (<see cref="FrameGarble"/>).
/// </summary>
public enum ChaosFault
{
    /// <summary>Close every open connection cleanly (shutdown, then close).</summary>
    Drop,

    /// <summary>Reset every open connection: closed with a linger time of 0, so the client gets a reset instead of an end.</summary>
    Reset,

    /// <summary>Stop writing for a while shorter than the client's silence limit (<see cref="ChaosSettings.ShortStall"/>).</summary>
    ShortStall,

    /// <summary>Stop writing for longer than the client's silence limit (<see cref="ChaosSettings.LongStall"/>).</summary>
    LongStall,

    /// <summary>The next reply frame opens with a number that is not the magic.</summary>
    WrongMagic,

    /// <summary>The next reply frame's length field is smaller than a reply head.</summary>
    ShortLength,

    /// <summary>The next reply frame's length field promises more bytes than follow.</summary>
    LongLength,

    /// <summary>The next reply frame carries a checksum that does not match its body.</summary>
    BadChecksum,

    /// <summary>The next reply frame carries only part of the body its body length field announces.</summary>
    TruncatedBody,

    /// <summary>The next reply frame is marked zipped, and its body is no zlib data.</summary>
    NotZlib,

    /// <summary>Random bytes, holding no magic, go out instead of the next reply frame.</summary>
    RandomBytes,
}
