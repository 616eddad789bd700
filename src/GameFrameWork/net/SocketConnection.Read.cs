using System.Globalization;
using System.IO.Compression;

namespace GameFrameWork.Quorvel;

/// <summary>Receiving: cutting the byte stream into reply frames and building the queued replies.</summary>
public partial class SocketConnection
{
    /// <summary>Bytes of a reply frame from its checksum to its body: checksum, sn, dest, cmd, format, state, two times, zipped, length.</summary>
    public const int ReplyHeadLength = 39;

    /// <summary>
    /// Parses the first <see cref="SocketStream.position"/> bytes of <paramref name="stream"/>: false when
    /// all went well, true when the bytes fail to parse (the caller then drops the connection).
    /// </summary>
    public bool OnResponse(SocketStream stream)
    {
        lock (_parseLock)
        {
            int outDest = 0;
            int outCmd = 0;
            try
            {
                ParseResponse(stream.srcBuf ?? [], stream.position, out outDest, out outCmd);
                return false;
            }
            catch (Exception e)
            {
                LogManager.instance.LuaLog(
                    "Socket解析发送过来的数据包错误  包大小=" + Num(stream.position) + "  dest=" + Num(outDest) + "  cmd=" + Num(outCmd)
                    + " : " + e.Message + "," + e.StackTrace,
                    LogManager.ERROR, true);
                return true;
            }
        }
    }

    /// <summary>
    /// Joins the kept tail of the previous read with <paramref name="dataAvailable"/> new bytes, cuts
    /// every whole frame, decodes its header (and its body for the states 0 and 5), hands it to the
    /// reply builder in stream order and keeps an incomplete tail for the next read. Stray bytes before
    /// a magic number are skipped one at a time while at least 8 bytes remain; a frame longer than
    /// <see cref="MaxReplyFrameLength"/> or a body inflating past <see cref="MaxInflatedBodyLength"/>
    /// raises. <paramref name="outDest"/> and <paramref name="outCmd"/> hold the last header read.
    /// </summary>
    public void ParseResponse(byte[] srcBytes, int dataAvailable, out int outDest, out int outCmd)
    {
        outDest = 0;
        outCmd = 0;
        SocketByte work = _receiveTempBuff;
        work.Clear();
        int start = 0;
        if (_buf.realLength > 0)
        {
            work.CopyIn(_buf.srcBuf, 0, _buf.realLength, 0);
            start = _buf.realLength;
            _buf.Clear();
        }
        work.CopyIn(srcBytes, start, dataAvailable, 0);
        work.position = 0;

        while (true)
        {
            if (Remaining(work) < ResponseType.PACKET_HEAD_ID_LENGTH)
            {
                if (Remaining(work) >= 1)
                {
                    KeepTail(work);
                }
                return;
            }
            while (work.ReadInt() != ResponseType.PACKET_HEAD_ID)
            {
                work.position -= 3;
                if (Remaining(work) < ResponseType.PACKET_HEAD_ID_LENGTH)
                {
                    LogManager.instance.Log("读取不到数据头", LogManager.ERROR);
                    throw new InvalidDataException("读取不到数据头");
                }
            }
            int frameLength = work.ReadInt();
            if (frameLength < 0 || frameLength > MaxReplyFrameLength)
            {
                throw new InvalidDataException(
                    "reply frame length " + Num(frameLength) + " is outside 0.." + Num(MaxReplyFrameLength));
            }
            if (Remaining(work) < frameLength)
            {
                work.position -= ResponseType.PACKET_HEAD_ID_LENGTH;
                KeepTail(work);
                return;
            }
            SocketByte frame = _packageBuff;
            frame.Clear();
            frame.CopyIn(work.srcBuf, 0, frameLength, work.position);
            work.position += frameLength;
            frame.position = 0;

            frame.ReadInt();
            int sn = frame.ReadInt();
            int dest = frame.ReadInt();
            outDest = dest;
            int cmd = frame.ReadInt();
            outCmd = cmd;
            byte bodyFormat = frame.ReadByte();
            sbyte stateCode = frame.ReadSByte();
            double requestSeverTime = frame.ReadDouble();
            double serverDoTime = frame.ReadDouble();
            bool zipped = frame.ReadBoolean();
            int bodyLength = frame.ReadInt();

            CJsonVO? body = null;
            if (TakesBody(stateCode) && bodyLength >= 1 && bodyFormat == 0 && Remaining(frame) >= bodyLength)
            {
                body = CJsonPool.instance.GetVO(dest, cmd, bodyLength);
                body.SetBytes(frame, bodyLength);
                if (zipped)
                {
                    byte[] inflated = Inflate(body.bytes!, bodyLength);
                    body.Init(dest, cmd, inflated.Length);
                    body.bytes = inflated;
                    body.isPool = false;
                }
            }
            BuildResponse(sn, dest, cmd, stateCode, requestSeverTime, serverDoTime, body);
        }
    }

    /// <summary>Turns one decoded frame into a queued reply (receive thread).</summary>
    private void BuildResponse(int sn, int dest, int cmd, sbyte stateCode, double requestSeverTime, double serverDoTime, CJsonVO? body)
    {
        SocketRequestManager.instance.RemoveRequest(sn, dest, cmd);
        Response response = SocketResponsePool.instance.GetVO();
        response.dest = dest;
        response.cmd = cmd;
        response.sn = sn;
        response.stateCode = stateCode;
        if (TakesBody(stateCode))
        {
            SocketClientVO? record;
            lock (_clientLock)
            {
                _clientDataTable.Remove(sn, out record);
            }
            var instruction = new Instruction(dest, cmd, body, InstructionType.TYPE_RESIVE, 0,
                record?.clientData, record?.isShowLoading ?? false, -1, "");
            if (record != null)
            {
                instruction.clientSendTime = record.clientSendTime;
            }
            instruction.requestSeverTime = requestSeverTime;
            instruction.serverDoTime = serverDoTime;
            instruction.backType = _backType;
            response.instruction = instruction;
        }
        _responses.Enqueue(response);
    }

    private static bool TakesBody(int stateCode) =>
        stateCode == ResponseType.RESPONSE_CODE_SUCCESS || stateCode == ResponseType.RESPONSE_CODE_SERVER_CLOSED;

    private static int Remaining(SocketByte buffer) => buffer.realLength - buffer.position;

    /// <summary>Copies the work buffer's bytes from its position to its end into the leftover, from index 0.</summary>
    private void KeepTail(SocketByte work)
    {
        _buf.Clear();
        _buf.CopyIn(work.srcBuf, 0, Remaining(work), work.position);
    }

    /// <summary>The zlib inflation of a zipped body, refused past <see cref="MaxInflatedBodyLength"/>.</summary>
    private static byte[] Inflate(byte[] data, int length)
    {
        using var input = new MemoryStream(data, 0, length, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] chunk = new byte[16384];
        int limit = MaxInflatedBodyLength;
        int read;
        while ((read = zlib.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > limit)
            {
                throw new InvalidDataException("zipped reply body inflates past " + limit.ToString(CultureInfo.InvariantCulture) + " bytes");
            }
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }
}
