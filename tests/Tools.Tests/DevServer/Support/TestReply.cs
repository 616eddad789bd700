using System.Text;

namespace Tools.Tests.DevServer.Support;

/// <summary>One reply frame as the test-side reader decoded it.</summary>
public sealed record TestReply(
    int FrameLength,
    int Checksum,
    int Sn,
    int Dest,
    int Cmd,
    byte BodyFormat,
    sbyte StateCode,
    double RequestServerTime,
    double ServerDoTime,
    bool Zipped,
    byte[] WireBody,
    byte[] Body,
    byte[] SkippedBefore)
{
    public string Text => Encoding.UTF8.GetString(Body);
}
