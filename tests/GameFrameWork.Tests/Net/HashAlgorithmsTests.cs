using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

public class HashAlgorithmsTests
{
    public static TheoryData<byte[], int> KnownHashes => new()
    {
        { [], unchecked((int)0xA6F0079E) },
        { "abc"u8.ToArray(), unchecked((int)0xFDEDA503) },
        { [0xFF], unchecked((int)0x81AC76CA) },
        // UTF-8 text: every byte is above 0x7F, so each is widened with its sign.
        { "服务器"u8.ToArray(), 0x53906F9B },
        { Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 0x0ECB183D },
        // The 17 body bytes of a request without data: sn 1, module 1, command 2, format 0, length 0.
        { Convert.FromHexString("0000000100000001000000020000000000"), 0x764976EB },
    };

    [Theory]
    [MemberData(nameof(KnownHashes))]
    public void FnvHashMatchesKnownValues(byte[] data, int expected)
    {
        Assert.Equal(expected, HashAlgorithms.fnvHash(data));
    }

    [Fact]
    public void FnvHashRefusesNull()
    {
        Assert.Throws<ArgumentNullException>(() => HashAlgorithms.fnvHash(null!));
    }
}
