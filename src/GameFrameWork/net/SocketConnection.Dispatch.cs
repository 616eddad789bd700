using System.Collections;
using System.IO.Compression;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>Main-thread dispatch of the queued replies and events, and the scripts' body helpers.</summary>
public partial class SocketConnection
{
    /// <summary>
    /// Hands out at most <see cref="MAX_RESPONSE_HANDLE_NUM"/> queued items, oldest first: replies go
    /// to <see cref="DoResponse"/>, connection events to the socket handler and protocol events to the
    /// protocol handler, each event after the wait panels were closed. An error raised by any of them
    /// is logged and ends the pass; the rest waits for the next frame.
    /// </summary>
    public void DispatchResponse()
    {
        bool tookResponse = false;
        Instruction? lastInstruction = null;
        try
        {
            for (int i = 0; i < MAX_RESPONSE_HANDLE_NUM; i++)
            {
                if (!_responses.TryDequeue(out object? item))
                {
                    break;
                }
                switch (item)
                {
                    case Response response:
                        tookResponse = true;
                        lastInstruction = response.instruction;
                        DoResponse(response);
                        break;
                    case SocketEvent socketEvent:
                        GameCommandBase.ClearWait();
                        SocketEventHandler? socketHandler = _socketEventHandler;
                        socketHandler?.Invoke(socketEvent);
                        break;
                    case ProtocolEvent protocolEvent:
                        GameCommandBase.ClearWait();
                        ProtocolEventHandler? protocolHandler = protocolEventHandler;
                        protocolHandler?.Invoke(protocolEvent);
                        break;
                }
            }
        }
        catch (Exception e)
        {
            if (!tookResponse)
            {
                LogManager.instance.LuaLog("Socket 派发消息错误: " + e.Message + "," + e.StackTrace, LogManager.WARNING, true);
            }
            else if (lastInstruction != null)
            {
                LogManager.instance.LuaLog(
                    "【Socket 派发消息错误】:" + Num(lastInstruction.moduleId) + "_" + Num(lastInstruction.cmd)
                    + ",解析出现问题 请检查" + e.Message + "," + e.StackTrace,
                    LogManager.WARNING, true);
            }
        }
    }

    /// <summary>
    /// One reply: decodes its body, then by state code hands it to the instruction bus (0), queues a
    /// protocol event for the scripts (-1 and 2 to 9, when a protocol handler is set) or drops it.
    /// </summary>
    public void DoResponse(Response response)
    {
        Instruction? instruction = response.instruction;
        if (instruction?.serverData is CJsonVO body)
        {
            body.DoHandler();
            instruction.serverData = body.value;
            instruction.byteLength = body.byteLength;
            CJsonPool.instance.AddVO(body);
        }
        bool keptByEvent = false;
        int state = response.stateCode;
        if (state == ResponseType.RESPONSE_CODE_SUCCESS)
        {
            if (instruction != null)
            {
                AppFrame.instance.SendSocketInstruction(instruction);
            }
        }
        else if (ResponseType.GetStateErrorDesc(state) is string text && protocolEventHandler != null)
        {
            _responses.Enqueue(new ProtocolEvent(ProtocolEvent.PROTOCOL_STATE_ERROR, state, text, response));
            keptByEvent = true;
        }
        if (!keptByEvent)
        {
            SocketResponsePool.instance.AddVO(response);
        }
    }

    /// <summary>
    /// A JSON text as a value tree: an object becomes a hash table, an array a list, a scalar its
    /// bool, int32, int64 or text; a text without a bracket is logged and gives null, and a malformed text's "JSON Parse:" error reaches the caller.
    /// </summary>
    public object? ParseJsonString(string jsonStr, int dest, int cmd)
    {
        JSONNode? node = JSON.Parse(jsonStr);
        if (node == null)
        {
            LogManager.instance.LogWarning("命令返回的JSON结构体异常 dest :" + Num(dest) + "  cmd :" + Num(cmd) + "  json :" + jsonStr);
            return null;
        }
        if (node is JSONClass)
        {
            var table = new Hashtable();
            SamePropertyObjectUtil.CopyJsonToHashtable(node, table, true);
            return table;
        }
        if (node is JSONArray)
        {
            var list = new ArrayList();
            SamePropertyObjectUtil.CopyJsonValue(node, list, true);
            return list;
        }
        if (node.isBool)
        {
            return node.AsBool;
        }
        if (node.isInt)
        {
            return node.AsInt;
        }
        if (node.isLong)
        {
            return node.AsLong;
        }
        return node.Value;
    }

    /// <summary>A Base64 text of zlib data as the UTF-8 text it inflates to; errors reach the caller.</summary>
    public string DecompressCustomObjectByString(string targetString, int dest, int cmd)
    {
        byte[] zipped = Convert.FromBase64String(targetString);
        using var input = new MemoryStream(zipped, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(zlib, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
