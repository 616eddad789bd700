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
    /// Appends <paramref name="dataAvailable"/> new bytes behind the kept tail of the previous reads, cuts
    /// every whole frame, decodes its header (and its body for the states 0 and 5), hands it to the reply
    /// builder in stream order and keeps an incomplete tail in place for the next read. The tail stays in
    /// the work buffer, which grows geometrically, so a long frame arriving in many reads is copied a
    /// bounded number of times whatever the split. Stray bytes before a magic number are skipped one at a
    /// time while at least 8 bytes remain; a frame longer than <see cref="MaxReplyFrameLength"/> or a body
    /// inflating past <see cref="MaxInflatedBodyLength"/> raises, and a parse that raises keeps nothing for
    /// the next read. <paramref name="outDest"/> and <paramref name="outCmd"/> hold the last header read.
    /// </summary>
    public void ParseResponse(byte[] srcBytes, int dataAvailable, out int outDest, out int outCmd)
    {
        outDest = 0;
        outCmd = 0;
        SocketByte work = _receiveTempBuff;
        try
        {
            work.Append(srcBytes, 0, dataAvailable);
            work.position = 0;
            while (ParseFrame(work, ref outDest, ref outCmd))
            {
            }
        }
        catch (Exception)
        {
            work.Clear();
            throw;
        }
    }

    /// <summary>
    /// Decodes the frame at the work buffer's position and hands it to the reply builder: true when one
    /// was decoded, false when the bytes left are kept for the next read.
    /// </summary>
    private bool ParseFrame(SocketByte work, ref int outDest, ref int outCmd)
    {
        if (Remaining(work) < ResponseType.PACKET_HEAD_ID_LENGTH)
        {
            KeepTail(work);
            return false;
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
            return false;
        }
        int frameStart = work.position;
        int frameEnd = frameStart + frameLength;

        // The header is read from a copy bounded by the frame, so a frame too short for it raises.
        SocketByte head = _packageBuff;
        head.Clear();
        head.CopyIn(work.srcBuf, 0, Math.Min(frameLength, ReplyHeadLength), frameStart);
        head.position = 0;
        head.ReadInt();
        int sn = head.ReadInt();
        int dest = head.ReadInt();
        outDest = dest;
        int cmd = head.ReadInt();
        outCmd = cmd;
        byte bodyFormat = head.ReadByte();
        sbyte stateCode = head.ReadSByte();
        double requestSeverTime = head.ReadDouble();
        double serverDoTime = head.ReadDouble();
        bool zipped = head.ReadBoolean();
        int bodyLength = head.ReadInt();

        CJsonVO? body = null;
        if (TakesBody(stateCode) && bodyLength >= 1 && bodyFormat == 0 && frameLength - ReplyHeadLength >= bodyLength)
        {
            int bodyStart = frameStart + ReplyHeadLength;
            body = CJsonPool.instance.GetVO(dest, cmd, bodyLength);
            if (zipped)
            {
                byte[] inflated = Inflate(work.srcBuf, bodyStart, bodyLength);
                body.Init(dest, cmd, inflated.Length);
                body.SetOwnBytes(inflated);
                body.isPool = false;
            }
            else
            {
                work.position = bodyStart;
                body.SetBytes(work, bodyLength);
            }
        }
        work.position = frameEnd;
        BuildResponse(sn, dest, cmd, stateCode, requestSeverTime, serverDoTime, body);
        return true;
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

    /// <summary>Capacity of the reader's work buffer, which holds the kept tail between reads.</summary>
    internal int ReaderCapacity => _receiveTempBuff.maxSize;

    private static bool TakesBody(int stateCode) =>
        stateCode == ResponseType.RESPONSE_CODE_SUCCESS || stateCode == ResponseType.RESPONSE_CODE_SERVER_CLOSED;

    private static int Remaining(SocketByte buffer) => buffer.realLength - buffer.position;

    /// <summary>Keeps the work buffer's bytes from its position to its end, moved to its start, for the next read.</summary>
    private static void KeepTail(SocketByte work)
    {
        if (Remaining(work) < 1)
        {
            work.Clear();
            return;
        }
        work.DropRead();
    }

    /// <summary>The zlib inflation of a zipped body, refused past <see cref="MaxInflatedBodyLength"/>.</summary>
    private static byte[] Inflate(byte[] data, int offset, int length)
    {
        using var input = new MemoryStream(data, offset, length, writable: false);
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
