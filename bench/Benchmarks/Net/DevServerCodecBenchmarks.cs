/*
 * Setup builds one request frame by hand and one reply record, both sized so that the whole frame
 * is FrameSize bytes. The benchmarks then reuse these buffers and the single reader, so building
 * the inputs stays out of the measured time.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using DevServer.Protocol;

namespace Benchmarks.Net;

/// <summary>
/// The local game server's codec: encoding a reply frame and cutting a request frame of 1 KB and
/// 64 KB, beside a plain copy of the same number of bytes.
/// </summary>
[MemoryDiagnoser]
public class DevServerCodecBenchmarks
{
    private byte[] _request = [];
    private byte[] _copyTarget = [];
    private byte[] _replyTarget = [];
    private ReplyFrame _reply;
    private RequestFrameReader _reader = null!;

    /// <summary>Whole frame size in bytes.</summary>
    [Params(1024, 65536)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] json = MakeJson(FrameSize - 29);
        _request = new byte[FrameSize];
        Span<byte> f = _request;
        BinaryPrimitives.WriteInt32BigEndian(f, PacketLayout.Magic);
        // The length field leaves out the magic and itself: a 1024-byte frame stores 1016.
        BinaryPrimitives.WriteInt32BigEndian(f[4..], FrameSize - 8);
        BinaryPrimitives.WriteInt32BigEndian(f[12..], 1);
        BinaryPrimitives.WriteInt32BigEndian(f[16..], 1);
        BinaryPrimitives.WriteInt32BigEndian(f[20..], 1);
        BinaryPrimitives.WriteInt32BigEndian(f[25..], json.Length);
        json.CopyTo(f[29..]);
        // Written last because the checksum covers everything from offset 12 on, including the
        // JSON and its length.
        BinaryPrimitives.WriteInt32BigEndian(f[8..], FrameChecksum.Compute(f[12..]));

        _reply = new ReplyFrame(1, 1, 1, 0, 0, 1700000000000, 1700000000001, false, MakeJson(FrameSize - PacketLayout.ReplyFrameHeadLength));
        _replyTarget = new byte[FrameSize];
        _copyTarget = new byte[FrameSize];
        _reader = new RequestFrameReader(1 << 20, FrameSize);
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => _request.AsSpan().CopyTo(_copyTarget);

    [Benchmark]
    public void EncodeReply() => ReplyFrameWriter.Encode(_reply, _replyTarget);

    [Benchmark]
    public RequestFrame? DecodeRequest()
    {
        // The reader outlives the call, so each append is paired with one read to keep frames from
        // piling up.
        _reader.Append(_request);
        return _reader.TryRead(out _);
    }

    /// <summary>
    /// Size counts both quotes, so 5 gives "aaa"; zero would fail on the first index.
    /// </summary>
    private static byte[] MakeJson(int size)
    {
        byte[] json = new byte[size];
        json.AsSpan().Fill((byte)'a');
        json[0] = (byte)'"';
        json[^1] = (byte)'"';
        return json;
    }
}
