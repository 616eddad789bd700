using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Net;

/// <summary>
/// A plain TCP echo on the loopback address: what comes in goes straight back. The baseline the
/// client's own pipeline is measured against: the same bytes, sent the same way, read back in reads
/// of the client's receive size.
/// </summary>
internal sealed class RawEcho : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Socket _client;
    private readonly Socket _served;
    private readonly Thread _echo;
    private readonly byte[] _readBuffer;

    public RawEcho(int readSize)
    {
        _listener.Start();
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _client.Connect((IPEndPoint)_listener.LocalEndpoint);
        _served = _listener.AcceptSocket();
        _served.NoDelay = true;
        _readBuffer = new byte[readSize];
        _echo = new Thread(Echo) { Name = "Raw echo", IsBackground = true };
        _echo.Start();
    }

    /// <summary>Sends each piece with its own send call (from a second thread) and reads back as many bytes.</summary>
    public long RoundTrip(IReadOnlyList<byte[]> pieces)
    {
        long total = 0;
        foreach (byte[] piece in pieces)
        {
            total += piece.Length;
        }
        var sender = new Thread(() =>
        {
            foreach (byte[] piece in pieces)
            {
                int offset = 0;
                while (offset < piece.Length)
                {
                    offset += _client.Send(piece, offset, piece.Length - offset, SocketFlags.None);
                }
            }
        }) { IsBackground = true };
        sender.Start();
        long received = 0;
        while (received < total)
        {
            int count = _client.Receive(_readBuffer, 0, _readBuffer.Length, SocketFlags.None);
            if (count < 1)
            {
                throw new InvalidOperationException("the echo closed");
            }
            received += count;
        }
        sender.Join();
        return received;
    }

    private void Echo()
    {
        byte[] buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int count = _served.Receive(buffer);
                if (count < 1)
                {
                    return;
                }
                int offset = 0;
                while (offset < count)
                {
                    offset += _served.Send(buffer, offset, count - offset, SocketFlags.None);
                }
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _served.Dispose();
        _listener.Stop();
    }
}
