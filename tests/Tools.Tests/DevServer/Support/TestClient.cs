/*
 * Wraps a TCP connection to the local game server for tests, sending raw bytes or built requests
 * and reading replies, fixed counts or everything up to the close. Every read and write uses one
 * token that cancels after SafetyTimeout, so a silent server fails the test and does not hang it.
 */
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.DevServer.Support;

/// <summary>A raw TCP client of the game server with a safety net against a hung test.</summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>Only guards against a hung test; nothing waits for it to pass.</summary>
    public static TimeSpan SafetyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private readonly TcpClient _tcp;
    /// <summary>
    /// Starts counting when the client is created and covers its whole life, not each operation
    /// separately.
    /// </summary>
    private readonly CancellationTokenSource _safety = new(SafetyTimeout);

    /// <summary>
    /// Private because GetStream needs a connected socket; ConnectAsync makes the connection first.
    /// </summary>
    private TestClient(TcpClient tcp)
    {
        _tcp = tcp;
        Stream = tcp.GetStream();
    }

    public NetworkStream Stream { get; }

    public CancellationToken Cancellation => _safety.Token;

    public static async Task<TestClient> ConnectAsync(int port)
    {
        // NoDelay sends small writes at once, so a test that sends a frame in pieces is not held
        // up by buffering in TCP.
        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new TestClient(tcp);
    }

    public async Task SendAsync(byte[] bytes)
    {
        await Stream.WriteAsync(bytes, Cancellation);
        await Stream.FlushAsync(Cancellation);
    }

    public Task SendRequestAsync(int sn, int dest, int cmd, string? json = null) =>
        SendAsync(TestRequests.Build(sn, dest, cmd, json));

    public Task<TestReply> ReadReplyAsync() => TestReplyReader.ReadAsync(Stream, Cancellation);

    public async Task<byte[]> ReadExactlyAsync(int count)
    {
        byte[] bytes = new byte[count];
        // Throws EndOfStreamException if the server closes before count bytes have arrived, so a
        // short reply cannot pass unnoticed.
        await Stream.ReadExactlyAsync(bytes, Cancellation);
        return bytes;
    }

    /// <summary>Everything until the server closes the connection.</summary>
    public async Task<byte[]> ReadToEndAsync()
    {
        using var all = new MemoryStream();
        // Returns only when the server closes its side; if it never does, the safety token ends
        // the wait with an exception.
        await Stream.CopyToAsync(all, Cancellation);
        return all.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await Stream.DisposeAsync();
        _tcp.Dispose();
        _safety.Dispose();
    }
}
