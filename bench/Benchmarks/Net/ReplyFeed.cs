using DevServer.Protocol;
using GameFrameWork.Quorvel;

namespace Benchmarks.Net;

/// <summary>Reply frames for the reader benchmarks, fed the way the receive thread hands reads to the reader.</summary>
internal static class ReplyFeed
{
    /// <summary>A reply frame of exactly <paramref name="frameSize"/> bytes with a plain-text body.</summary>
    public static byte[] Frame(int frameSize, int sn = 1)
    {
        byte[] body = new byte[frameSize - PacketLayout.ReplyFrameHeadLength];
        body.AsSpan().Fill((byte)'a');
        return ReplyFrameWriter.Encode(new ReplyFrame(sn, 1, 1, 0, 0, 1, 2, false, body));
    }

    /// <summary>Hands <paramref name="bytes"/> to the reader in reads of at most <paramref name="readSize"/> bytes.</summary>
    public static void Feed(SocketConnection connection, SocketStream read, byte[] bytes, int readSize)
    {
        byte[] target = read.srcBuf!;
        for (int offset = 0; offset < bytes.Length; offset += readSize)
        {
            int count = Math.Min(readSize, bytes.Length - offset);
            Buffer.BlockCopy(bytes, offset, target, 0, count);
            read.position = count;
            if (connection.OnResponse(read))
            {
                throw new InvalidOperationException("the reader refused a well-formed stream");
            }
        }
    }

    /// <summary>A read buffer of <paramref name="size"/> bytes, as the receive thread has.</summary>
    public static SocketStream ReadBuffer(int size)
    {
        var read = new SocketStream();
        read.InitStream(size);
        return read;
    }

    /// <summary>Hands every queued reply back to its pools, as the dispatch does; answers how many there were.</summary>
    public static int Drain(SocketConnection connection)
    {
        int count = 0;
        while (connection.responese.TryDequeue(out object? item))
        {
            if (item is Response response)
            {
                if (response.instruction?.serverData is CJsonVO record)
                {
                    CJsonPool.instance.AddVO(record);
                }
                SocketResponsePool.instance.AddVO(response);
                count++;
            }
        }
        return count;
    }
}
