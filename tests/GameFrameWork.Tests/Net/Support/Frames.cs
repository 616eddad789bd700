using System.IO.Compression;
using System.Text;
using DevServer.Protocol;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net.Support;

/// <summary>Reply frames made with the local server's own codec, and feeding bytes to a connection's reader.</summary>
internal static class Frames
{
    public static byte[] Reply(int sn, string body, sbyte state = 0, int dest = 1, int cmd = 1, byte format = 0,
        bool zip = false, double t1 = 1000, double t2 = 2000)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        return ReplyBytes(sn, zip ? Zip(bytes) : bytes, state, dest, cmd, format, zip, t1, t2);
    }

    public static byte[] ReplyBytes(int sn, byte[] body, sbyte state = 0, int dest = 1, int cmd = 1, byte format = 0,
        bool zipped = false, double t1 = 1000, double t2 = 2000) =>
        ReplyFrameWriter.Encode(new ReplyFrame(sn, dest, cmd, format, state, t1, t2, zipped, body));

    public static byte[] Zip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>One receive: the bytes as the receive thread hands them to the reader.</summary>
    public static bool Feed(SocketConnection connection, byte[] bytes)
    {
        var stream = new SocketStream();
        stream.InitStream(Math.Max(bytes.Length, 1));
        stream.CopyIn(bytes, 0, bytes.Length);
        stream.position = bytes.Length;
        return connection.OnResponse(stream);
    }

    /// <summary>The queued replies, oldest first (events are skipped).</summary>
    public static List<Response> Queued(SocketConnection connection) =>
        connection.responese.ToArray().OfType<Response>().ToList();

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
