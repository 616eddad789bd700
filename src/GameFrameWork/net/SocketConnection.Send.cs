using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>Sending: numbering, client records and the request frame writer.</summary>
public partial class SocketConnection
{
    /// <summary>Largest request sequence number; the next one is 1 again.</summary>
    public const int MaxSn = 0x7FFFFFFE;

    /// <summary>Bytes of a request body before its JSON text: sn, dest, cmd, format byte, JSON length.</summary>
    public const int RequestBodyHeadLength = 17;

    /// <summary>Bytes of a request frame before its body: magic, length, checksum.</summary>
    public const int RequestFrameHeadLength = 12;

    /// <summary>
    /// Sends one instruction when connected: gives it the next sequence number, keeps its client
    /// record under that number, registers its wait time and writes the frame. While the connection
    /// is down (or still connecting) the instruction is dropped silently.
    /// </summary>
    public void SendMsg(Instruction instruction)
    {
        lock (_lock)
        {
            if (!_connected || _client == null)
            {
                return;
            }
            _messageSn = NextSn(_messageSn);
            int sn = _messageSn;
            var request = new Request
            {
                sn = sn,
                dest = instruction.moduleId,
                cmd = instruction.cmd,
                sendSysTime = ServerTimeManager.instance.curTime,
                value = instruction.serverData,
            };
            SocketClientVO? record = instruction.socketClientVO;
            if (record != null)
            {
                lock (_clientLock)
                {
                    _clientDataTable[sn] = record;
                }
            }
            SocketRequestManager.instance.AddRequest(sn, request.dest, request.cmd, record?.duration ?? 0);
            if (_connected)
            {
                WriteToSocket(request);
            }
        }
    }

    /// <summary>Advances and returns the request number (1 up to <see cref="MaxSn"/>, then 1 again).</summary>
    public int GetMessageSN()
    {
        lock (_lock)
        {
            _messageSn = NextSn(_messageSn);
            return _messageSn;
        }
    }

    /// <summary>Advances and returns the frame number by the same rule.</summary>
    public int GetSocketSendSN()
    {
        lock (_lock)
        {
            _sendMessgeSnId = NextSn(_sendMessgeSnId);
            return _sendMessgeSnId;
        }
    }

    /// <summary>
    /// Builds the request frame of one numbered request and queues it for the send thread. A failing
    /// network stream queues a "DISCONNECT" (-1007) and marks the connection down; an error while
    /// building or queuing is logged and nothing is sent.
    /// </summary>
    public void WriteToSocket(Request request)
    {
        NetworkStream? stream;
        try
        {
            stream = _client?.GetStream();
        }
        catch (Exception)
        {
            _responses.Enqueue(new SocketEvent(SocketEvent.DISCONNECT) { errorCodeId = SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT });
            // A connection whose stream is gone is down: no further frame is numbered or queued for it.
            OnDisconnect(false, false, SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT);
            return;
        }
        if (stream == null || !stream.CanWrite)
        {
            return;
        }

        SocketStream frame;
        try
        {
            frame = EncodeRequest(request);
        }
        catch (Exception e)
        {
            LogManager.instance.LuaLog("Socket 发送消息错误: " + e.Message + "," + e.StackTrace, LogManager.WARNING, true);
            return;
        }

        try
        {
            _sendMessgeSnId = NextSn(_sendMessgeSnId);
            SocketThread pair = _socketThread ?? throw new InvalidOperationException("the connection has no worker pair");
            pair.SendToSocketAync(new SocketSendState(_sendMessgeSnId, request, frame));
        }
        catch (Exception e)
        {
            LogManager.instance.LuaLog("Socket  _socketThread 执行发送出现异常: " + e.Message + "," + e.StackTrace, LogManager.WARNING, true);
        }
    }

    /// <summary>
    /// The request frame, in a stream sized exactly for it: magic, length (21 + n), checksum of the
    /// body, then the body: sn, dest, cmd, a zero byte, n and the n bytes of the request's JSON text.
    /// The value tree is written straight to UTF-8 bytes, then copied into the frame; a tree the direct writer declines
    /// goes through the JSON node tree, which gives the same bytes.
    /// </summary>
    internal static SocketStream EncodeRequest(Request request)
    {
        if (request.value == null)
        {
            return Frame(request, []);
        }
        RequestJsonWriter writer = RequestJsonWriter.current;
        try
        {
            if (!writer.TryWrite(request.value))
            {
                return EncodeRequestThroughTree(request);
            }
            return Frame(request, writer.Written);
        }
        finally
        {
            writer.Trim();
        }
    }

    /// <summary>The request frame with the JSON text made by the JSON node tree's writer.</summary>
    internal static SocketStream EncodeRequestThroughTree(Request request)
    {
        byte[] json = [];
        if (request.value != null)
        {
            string text = SamePropertyObjectUtil.CopyObjToJson(request.value)?.ToString() ?? "";
            json = Encoding.UTF8.GetBytes(text);
        }
        return Frame(request, json);
    }

    private static SocketStream Frame(Request request, ReadOnlySpan<byte> json)
    {
        int bodyLength = RequestBodyHeadLength + json.Length;
        var frame = new SocketStream();
        frame.InitStream(RequestFrameHeadLength + bodyLength);
        byte[] bytes = frame.srcBuf!;
        Span<byte> body = bytes.AsSpan(RequestFrameHeadLength);
        BinaryPrimitives.WriteInt32BigEndian(body, request.sn);
        BinaryPrimitives.WriteInt32BigEndian(body[4..], request.dest);
        BinaryPrimitives.WriteInt32BigEndian(body[8..], request.cmd);
        body[12] = 0;
        BinaryPrimitives.WriteInt32BigEndian(body[13..], json.Length);
        json.CopyTo(body[RequestBodyHeadLength..]);
        frame.WriteInt(ResponseType.PACKET_HEAD_ID);
        frame.WriteInt(4 + bodyLength);
        frame.WriteInt(HashAlgorithms.fnvHash(body));
        frame.position = bytes.Length;
        return frame;
    }

    internal static int NextSn(int sn) => sn == MaxSn ? 1 : sn + 1;

    /// <summary>The client record kept under a sequence number, if any.</summary>
    internal bool HasClientRecord(int sn)
    {
        lock (_clientLock)
        {
            return _clientDataTable.ContainsKey(sn);
        }
    }

    internal int ClientRecordCount
    {
        get
        {
            lock (_clientLock)
            {
                return _clientDataTable.Count;
            }
        }
    }

    /// <summary>Sets the request numbering, for tests of its wrap.</summary>
    internal void SetMessageSn(int sn)
    {
        lock (_lock)
        {
            _messageSn = sn;
        }
    }
}
