/*
 * Compares FrameChecksum.Compute with fixed results for empty, short, multi-byte text and
 * full-range input, so a change in the algorithm shows at once. The unchecked casts are needed
 * because constants above int.MaxValue don't otherwise convert to int.
 */
using DevServer.Protocol;

namespace Tools.Tests.DevServer;

public class FrameChecksumTests
{
    public static TheoryData<byte[], int> KnownChecksums => new()
    {
        { [], unchecked((int)0xA6F0079E) },
        { "abc"u8.ToArray(), unchecked((int)0xFDEDA503) },
        { [0xFF], unchecked((int)0x81AC76CA) },
        { "服务器"u8.ToArray(), 0x53906F9B },
        { Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 0x0ECB183D },
        { Convert.FromHexString("0000000100000001000000020000000000"), 0x764976EB },
    };

    [Theory]
    [MemberData(nameof(KnownChecksums))]
    public void ChecksumMatchesKnownValues(byte[] data, int expected)
    {
        Assert.Equal(expected, FrameChecksum.Compute(data));
    }
}
