/*
 * Sends commands from Lua scripts and from C# and checks the replies and connection events that
 * come back. The constructor builds the script host, lends it to the network scope, then starts
 * the interpreter. Tests that need the network connect to the local server and pump dispatches on
 * the test thread until the awaited result shows up. Lua handlers hand their results over through
 * globals, which the tests read with Eval.
 */
using System.Collections;
using DevServer.Game;
using GameFrameWork.Tests.Net.Support;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Net;

/// <summary>Requests the scripts send and the replies they get, against the local game server.</summary>
public sealed class ScriptRequestTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly NetScope _net;

    public ScriptRequestTests()
    {
        // The scope borrows the host's clock, engine loop and console, so the host must already
        // exist here.
        _net = new NetScope(startServer: true, host: _host);
        _host.StartInterpreter();
        _host.Eval("require 'cjson'");
    }

    public void Dispose()
    {
        // The scope goes first: it does not own the host's engine, and it resets the network
        // singletons while the host still lives.
        _net.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ALoginSentByTheScriptsComesBackAsAScriptTable()
    {
        // Handlers come before connecting, because ConnectAndWait counts the CONNECT events that
        // only the recording handler adds.
        _net.WithHandlers().ConnectAndWait();
        // reply and replyClient are globals so that later Eval calls can see them; account is
        // local to this chunk.
        _host.Eval("""
            local account = GameLuaCommand(1)
            account:LuaRegisterHandler(1, function(i) reply = i.serverData; replyClient = i.clientData end, 'login', nil)
            GameFrameWork.LuaManager.SimpleInstrSend(1, 1, { deviceId = 'dev-1' }, 'mine', true, 0)
            """);

        _net.PumpUntil(() => _host.Eval("return reply ~= nil") is true, "the login reply");

        var request = Assert.Single(_net.Server.Requests);
        Assert.True(request.ChecksumValid);
        // The body holds only the server data. 'mine' is not in it, yet reaches the handler as
        // clientData.
        Assert.Equal("{\"deviceId\":\"dev-1\"}", request.Json);
        Assert.Equal(SampleGameCommands.FirstUserId, Convert.ToInt64(_host.Eval("return reply.userId")));
        Assert.Equal("Player10001", _host.Eval("return reply.name"));
        Assert.Equal("mine", _host.Eval("return replyClient"));
    }

    [Fact]
    public void SimpleInstrSendTurnsTheScriptTableIntoAValueTree()
    {
        var sent = new List<Instruction>();
        // The sender only records the instruction, so the converted tree can be checked with no
        // connection open.
        AppFrame.instance.RegisterSender(3, 4, sent.Add);

        _host.Eval("GameFrameWork.LuaManager.SimpleInstrSend(3, 4, { a = 1, b = 1.5, c = { 2, 3 } }, nil, false, -1)");
        _host.Eval("GameFrameWork.LuaManager.SimpleInstrSend(3, 4, nil, nil, false, 0)");

        var tree = Assert.IsType<Hashtable>(sent[0].serverData);
        Assert.Equal(1L, tree["a"]);
        Assert.Equal(1.5, tree["b"]);
        var list = Assert.IsType<Hashtable>(tree["c"]);
        // Array keys arrive as doubles while whole-number values arrive as longs. A Hashtable
        // compares boxed keys by type too, so list[1] would find nothing.
        Assert.Equal(2L, list[1.0]);
        Assert.Equal(3L, list[2.0]);
        Assert.Equal(-1, sent[0].socketClientVO!.duration);
        Assert.Null(sent[1].serverData);
    }

    [Fact]
    public void AJsonBodyThatDoesNotDecodeIsLoggedAndTheReplyCarriesNoData()
    {
        _net.WithHandlers().ConnectAndWait();
        // The body is cut off after the colon and space, which makes it 6 bytes long, the
        // byteLength expected below.
        _net.Server.Handle(5, 1, _ => ServerReply.Text("{\"a\": "));
        List<Instruction> got = _net.Receive(5, 1);

        AppFrame.instance.SimpleInstrSend(5, 1, null, null, false, 0);
        _net.PumpUntil(() => got.Count == 1, "the reply");

        Assert.Null(got[0].serverData);
        Assert.Equal(6, got[0].byteLength);
        // Only the two ends of the line are compared; the decoder's own message between them is
        // left open.
        Assert.Contains(_host.Errors, e => e.StartsWith("ByteToCJson 转换错误：", StringComparison.Ordinal) && e.EndsWith(",数据源字符串为：{\"a\": ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALargeZippedJsonReplyArrivesWhole()
    {
        _net.WithHandlers().ConnectAndWait();
        var items = Enumerable.Range(0, 5000).Select(i => new Dictionary<string, object> { ["id"] = i, ["name"] = "item" + i }).ToArray();
        _net.Server.Handle(5, 2, _ => ServerReply.Json(new Dictionary<string, object> { ["items"] = items }));
        List<Instruction> got = _net.Receive(5, 2);

        AppFrame.instance.SimpleInstrSend(5, 2, null, null, false, 0);
        _net.PumpUntil(() => got.Count == 1, "the reply");

        var table = Assert.IsType<LuaTable>(got[0].serverData);
        var list = Assert.IsType<LuaTable>(table["items"]);
        Assert.Equal(5000, list.length());
        // Lua lists count from 1, so index 5000 holds the item built from i = 4999.
        Assert.Equal("item4999", ((LuaTable)list[5000]!)["name"]);
    }

    [Fact]
    public void TheScriptsHandleConnectionEvents()
    {
        // The script sets the socket handler itself, so the scope's Events list stays empty and
        // the waits below count the Lua table instead.
        _host.Eval("""
            local Quorvel = GameFrameWork.Quorvel
            events = {}
            Quorvel.SocketConnection.instance.socketEventHandler = function(e)
                events[#events + 1] = e.type .. ':' .. e.errorCodeId .. ':' .. tostring(e:IsDisconnect())
            end
            """);

        _net.Connection.Connect("127.0.0.1", _net.Server.Port);
        // The pattern accepts the count as a long or as a double. Waiting for it before dropping
        // the connection fixes the order of the two events.
        _net.PumpUntil(() => _host.Eval("return #events") is 1L or 1.0, "the connect event");
        _net.Server.DropConnections();
        _net.PumpUntil(() => _host.Eval("return #events") is 2L or 2.0, "the disconnect event");

        Assert.Equal("CONNECT:0:false", _host.Eval("return events[1]"));
        Assert.Equal("DISCONNECT:-10013:true", _host.Eval("return events[2]"));
    }
}
