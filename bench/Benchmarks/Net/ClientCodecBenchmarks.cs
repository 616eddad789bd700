using System.Collections;
using BenchmarkDotNet.Attributes;
using DevServer.Protocol;
using GameFrameWork.Quorvel;

namespace Benchmarks.Net;

/// <summary>
/// The client's frame codec: writing a request frame (value tree to JSON text to frame, with the
/// checksum) and reading a reply frame (cutting, header, body copy, queued reply) of 1 KB and 64 KB,
/// beside the bare checksum loop over the request frame's body (the floor of writing a frame) and a
/// plain copy of the same number of bytes.
/// </summary>
[MemoryDiagnoser]
public class ClientCodecBenchmarks
{
    private byte[] _frame = [];
    private byte[] _copyTarget = [];
    private byte[] _requestBody = [];
    private Request _request = null!;
    private SocketConnection _connection = null!;
    private SocketStream _received = null!;

    /// <summary>Whole frame size in bytes.</summary>
    [Params(1024, 65536)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        // {"t":"aaa..."}: 8 bytes of JSON around the text, 29 bytes of frame around the JSON.
        _request = new Request { sn = 1, dest = 1, cmd = 1, value = new Hashtable { ["t"] = new string('a', FrameSize - 29 - 8) } };

        byte[] body = new byte[FrameSize - PacketLayout.ReplyFrameHeadLength];
        body.AsSpan().Fill((byte)'a');
        _frame = ReplyFrameWriter.Encode(new ReplyFrame(1, 1, 1, 0, 0, 1, 2, false, body));
        _copyTarget = new byte[FrameSize];
        _requestBody = SocketConnection.EncodeRequest(_request).srcBuf![SocketConnection.RequestFrameHeadLength..];
        _connection = new SocketConnection();
        _received = new SocketStream();
        _received.InitStream(_frame.Length);
        _received.CopyIn(_frame, 0, _frame.Length);
    }

    /// <summary>The packet checksum's loop alone over the body of the request frame.</summary>
    [Benchmark(Baseline = true)]
    public int ChecksumLoop() => HashAlgorithms.fnvHash(_requestBody);

    [Benchmark]
    public void MemoryCopy() => _frame.AsSpan().CopyTo(_copyTarget);

    [Benchmark]
    public SocketStream EncodeRequest() => SocketConnection.EncodeRequest(_request);

    [Benchmark]
    public bool DecodeReply()
    {
        _received.position = _frame.Length;
        bool failed = _connection.OnResponse(_received);
        // Hand the records back as the dispatch does, so the pools stay warm.
        ReplyFeed.Drain(_connection);
        return failed;
    }
}
