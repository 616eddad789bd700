using System.Buffers.Binary;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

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
    private const int Streams = 3000;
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

    private static byte[] Mutate(byte[] sample, Random random)
    {
        var bytes = new List<byte>(sample);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // A length field (frame or body) or any int set to a boundary value.
                    int[] fields = [4, 43, at];
                    int field = fields[random.Next(fields.Length)];
                    int[] values = [0, -1, 1, 38, 39, int.MaxValue, int.MinValue, 16 * 1024 * 1024, 16 * 1024 * 1024 + 1, bytes.Count];
                    if (field + 4 <= bytes.Count)
                    {
                        byte[] value = new byte[4];
                        BinaryPrimitives.WriteInt32BigEndian(value, values[random.Next(values.Length)]);
                        for (int i = 0; i < 4; i++)
                        {
                            bytes[field + i] = value[i];
                        }
                    }
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(1 + random.Next(16), bytes.Count - at));
                    break;
                case 5:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                    break;
                case 6:
                    int length = Math.Min(1 + random.Next(64), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    // The magic number itself, or a copy of it in the middle of a frame.
                    byte[] magic = [0x91, 0x20, 0x13, 0x14];
                    bytes.InsertRange(at, magic);
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void MutatedStreamsDecodeOrFailThroughTheErrorPathWithBoundedMemory()
    {
        using var scope = new NetScope(startServer: false);
        SocketConnection.MaxInflatedBodyLength = InflateLimit;
        var random = new Random(Seed);
        List<byte[]> samples = Samples();
        var read = new SocketStream();
        read.InitStream(4096);
        int failed = 0;
        var unexpected = new List<string>();

        for (int n = 0; n < Streams; n++)
        {
            byte[] stream = Mutate(samples[n % samples.Count], random);
            var connection = new SocketConnection();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            int fed = 0;
            while (fed < stream.Length)
            {
                int count = Math.Min(1 + random.Next(4096), stream.Length - fed);
                Buffer.BlockCopy(stream, fed, read.srcBuf!, 0, count);
                fed += count;
                try
                {
                    connection.ParseResponse(read.srcBuf!, count, out _, out _);
                }
                catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException)
                {
                    failed++;
                    break;
                }
                catch (Exception e)
                {
                    unexpected.Add("stream " + n + ": " + e.GetType().Name + ": " + e.Message);
                    break;
                }
                Assert.True(connection.ReaderCapacity <= Math.Max(4096, 2 * fed), "stream " + n + ": reader holds " + connection.ReaderCapacity + " for " + fed + " bytes");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Assert.True(allocated <= 64 * 1024 + 16L * stream.Length + 4L * InflateLimit,
                "stream " + n + " of " + stream.Length + " bytes allocated " + allocated);
            DrainBodies(connection);
        }

        Assert.Empty(unexpected);
        // The mutations are not all harmless: many streams take the error path.
        Assert.InRange(failed, Streams / 10, Streams);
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
