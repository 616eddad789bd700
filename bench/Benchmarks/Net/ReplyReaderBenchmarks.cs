using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameFrameWork.Quorvel;

namespace Benchmarks.Net;

/// <summary>
/// The reply reader fed the way the receive thread feeds it, one 4 KB read at a time: a 64 KB frame
/// beside a plain copy of its bytes.
/// </summary>
[MemoryDiagnoser]
public class ReplyReaderBenchmarks
{
    private const int ReadSize = 4096;
    private const int FrameSize = 64 * 1024;

    private byte[] _frame = [];
    private byte[] _copyTarget = [];
    private SocketConnection _connection = null!;
    private SocketStream _read = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        _frame = ReplyFeed.Frame(FrameSize);
        _copyTarget = new byte[FrameSize];
        _connection = new SocketConnection();
        _read = ReplyFeed.ReadBuffer(ReadSize);
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy64Kb() => _frame.AsSpan().CopyTo(_copyTarget);

    [Benchmark]
    public int Decode64KbIn4KbReads()
    {
        ReplyFeed.Feed(_connection, _read, _frame, ReadSize);
        return ReplyFeed.Drain(_connection);
    }
}

/// <summary>
/// A 16 MiB reply frame (the largest the reader takes) fed in 4 KB reads: the time of the reading
/// thread and the bytes allocated on the way. One shot, since the reader's cost is what is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 2)]
public class LargeReplyReaderBenchmarks
{
    private const int ReadSize = 4096;
    private const int FrameSize = 16 * 1024 * 1024;

    private byte[] _frame = [];
    private SocketStream _read = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        _frame = ReplyFeed.Frame(FrameSize);
        _read = ReplyFeed.ReadBuffer(ReadSize);
    }

    /// <summary>A fresh connection each time, as after a connect: its reader starts with small buffers.</summary>
    [Benchmark]
    public int Decode16MiBIn4KbReads()
    {
        var connection = new SocketConnection();
        ReplyFeed.Feed(connection, _read, _frame, ReadSize);
        return ReplyFeed.Drain(connection);
    }
}

/// <summary>
/// 10,000 one-byte replies decoded and left waiting in the reply queue, as while the application is
/// in the background: the allocated bytes bound what the queue holds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class QueuedReplyMemoryBenchmarks
{
    private const int Replies = 10_000;

    private byte[] _stream = [];
    private SocketConnection _connection = null!;
    private SocketStream _read = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        byte[] one = ReplyFeed.Frame(DevServer.Protocol.PacketLayout.ReplyFrameHeadLength + 1);
        _stream = new byte[one.Length * Replies];
        for (int i = 0; i < Replies; i++)
        {
            one.CopyTo(_stream, i * one.Length);
        }
        _connection = new SocketConnection();
        _read = ReplyFeed.ReadBuffer(4096);
    }

    [IterationCleanup]
    public void Release() => ReplyFeed.Drain(_connection);

    [Benchmark]
    public int TenThousandQueuedOneByteReplies()
    {
        ReplyFeed.Feed(_connection, _read, _stream, 4096);
        return _connection.GetResponsesCount;
    }
}
