namespace DevServer.Protocol;

/// <summary>One reply (or push) frame to be written to a client; <see cref="Body"/> is in its wire form.</summary>
public readonly record struct ReplyFrame(
    int Sn,
    int Dest,
    int Cmd,
    byte BodyFormat,
    sbyte StateCode,
    double RequestServerTime,
    double ServerDoTime,
    bool Zipped,
    ReadOnlyMemory<byte> Body);
