using System.Buffers.Binary;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;
using HostileInput;

namespace GameFrameWork.Tests.Net;

/// <summary>
/// Seeded mutations of real reply streams fed to the reader in random reads: every stream either
/// decodes or fails through the reader's error path (a bad header, a checked read past a frame, an
/// impossible length, a body that does not inflate), and the reader's memory stays bounded by the
/// bytes it was given.
/// </summary>
public class ReplyStreamMutationTests
{
    private const int Seed = 20261227;
    private const int MutantsPerSample = 300;
    private const int InflateLimit = 256 * 1024;

    /// <summary>Reply streams as the local server writes them for the sample game and the protocol's cases.</summary>
    private static List<byte[]> Samples()
    {
        string login = "{\"userId\":10001,\"name\":\"Player10001\",\"serverTime\":1766800000000}";
        string list = "[" + string.Join(",", Enumerable.Range(0, 120).Select(i => "{\"id\":" + i + ",\"name\":\"城市" + i + "\"}")) + "]";
        return
        [
            Frames.Reply(1, login),
            Frames.Reply(2, "{\"serverTime\":1766800000123}", dest: 1, cmd: 2),
            Frames.Reply(3, list, zip: true),
            Frames.Reply(4, "42"),
            Frames.Reply(5, "true", state: 5),
            Frames.Reply(6, "", state: 2),
            Frames.Reply(7, "{\"e\":1}", state: -1),
            Frames.Reply(8, "bin", format: 1),
            Frames.Reply(0, "{\"push\":\"notice\"}", dest: 3, cmd: 9),
            Frames.Concat(Frames.Reply(9, login), Frames.Reply(10, list, zip: true), Frames.Reply(11, "4.5")),
        ];
    }

    /// <summary>The frame and body length fields of each sample set to values a reader must survive (big-endian, as on the wire).</summary>
    private static IEnumerable<byte[]> LengthFieldMutants(List<byte[]> samples)
    {
        int[] values = [0, -1, 1, 38, 39, int.MaxValue, int.MinValue, 16 * 1024 * 1024, 16 * 1024 * 1024 + 1];
        foreach (byte[] sample in samples)
        {
            foreach (int offset in new[] { 4, 43 })
            {
                foreach (int value in values)
                {
                    byte[] mutant = (byte[])sample.Clone();
                    BinaryPrimitives.WriteInt32BigEndian(mutant.AsSpan(offset), value);
                    yield return mutant;
                }
            }
        }
    }

    [Fact]
    public void MutatedStreamsDecodeOrFailThroughTheErrorPathWithBoundedMemory()
    {
        using var scope = new NetScope(startServer: false);
        SocketConnection.MaxInflatedBodyLength = InflateLimit;
        List<byte[]> samples = Samples();
        IEnumerable<byte[]> inputs = samples
            .SelectMany((sample, i) => Mutator.Mutants(sample, MutantsPerSample, Seed + i))
            .Concat(LengthFieldMutants(samples));
        var splits = new Random(Seed);
        var read = new SocketStream();
        read.InitStream(4096);

        Mutator.Check(inputs, stream =>
        {
            var connection = new SocketConnection();
            try
            {
                for (int fed = 0; fed < stream.Length;)
                {
                    int count = Math.Min(1 + splits.Next(4096), stream.Length - fed);
                    Buffer.BlockCopy(stream, fed, read.srcBuf!, 0, count);
                    fed += count;
                    connection.ParseResponse(read.srcBuf!, count, out _, out _);
                    Assert.True(connection.ReaderCapacity <= Math.Max(4096, 2 * fed), "the reader holds " + connection.ReaderCapacity + " for " + fed + " bytes");
                }
            }
            finally
            {
                DrainBodies(connection);
            }
        }, e => e is InvalidDataException or IndexOutOfRangeException, 1024 * 1024 + 4L * InflateLimit);
    }

    [Fact]
    public void TheErrorPathReportsTheFailureAndTheNextStreamStartsClean()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        byte[] bad = Frames.Reply(1, "x");
        BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(4), 10);

        Assert.True(Frames.Feed(connection, Frames.Concat(bad, Frames.Reply(2, "2"))));
        Assert.False(Frames.Feed(connection, Frames.Reply(3, "3")));

        Assert.Equal([3], Frames.Queued(connection).Select(r => r.sn));
        Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("Socket解析发送过来的数据包错误  包大小=", StringComparison.Ordinal) && t.Contains("读取越界", StringComparison.Ordinal));
    }

    private static void DrainBodies(SocketConnection connection)
    {
        while (connection.responese.TryDequeue(out object? item))
        {
            if (item is Response { instruction.serverData: CJsonVO body })
            {
                CJsonPool.instance.AddVO(body);
            }
        }
    }
}
