/*
 * Checks how queued replies and events are handed out when the scope pumps, one pump standing for
 * one frame. Most tests push finished frames straight into the connection with Feed and need no
 * server; those that depend on a client record send a real request, because only a send creates
 * one. Parsing fills the queue and already settles wait entries, while handlers run only during
 * the pump. Tests that look at the queue wait without pumping.
 */
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The main thread's per-frame dispatch of queued replies and events.</summary>
public class DispatchTests
{
    /// <summary>
    /// Joins the frames into one run of bytes and parses it on the calling thread, so the replies
    /// are in the queue when it returns and the test can pump straight away.
    /// </summary>
    private static void Feed(NetScope scope, params byte[][] frames) =>
        Assert.False(Frames.Feed(scope.Connection, Frames.Concat(frames)));

    [Fact]
    public void AtMostThirtyItemsAreHandedOutAFrame()
    {
        using var scope = new NetScope();
        scope.ConnectAndWaitWithoutHandlers();
        int next = 0;
        scope.Server.Handle(1, 1, _ => DevServer.Game.ServerReply.Text((++next).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        List<Instruction> got = scope.Receive(1, 1);
        for (int i = 0; i < 45; i++)
        {
            AppFrame.instance.SimpleInstrSend(1, 1, null, null, false, 0);
        }
        // Letting all 45 replies gather before the first pump makes the split exact: 30 in one
        // pass, then the remaining 15, in the order they were sent.
        Eventually.Until(() => scope.Connection.GetResponsesCount == 45, "45 replies queued");

        scope.Pump();
        Assert.Equal(30, got.Count);
        scope.Pump();
        Assert.Equal(45, got.Count);
        Assert.Equal(Enumerable.Range(1, 45).Cast<object>(), got.Select(i => i.serverData!));
        Assert.Equal(0, scope.Connection.GetResponsesCount);
    }

    /// <summary>State code, whether it reaches the receive handler, and the protocol event text (null: none).</summary>
    public static TheoryData<sbyte, bool, string?> States => new()
    {
        { 0, true, null },
        { 1, false, null },
        { 2, false, "命令解析错误" },
        { 3, false, "没有权限" },
        { 4, false, "验证码错" },
        { 5, false, "服务器维护" },
        { 6, false, "超时" },
        { 7, false, "命令未定义" },
        { 8, false, "找不到服务器" },
        { 9, false, "网络异常" },
        { 10, false, null },
        { -1, false, "ERROR(程序异常)" },
        { -2, false, null },
        { 127, false, null },
        { -128, false, null },
    };

    /// <summary>
    /// States 1, 10, -2, 127 and -128 reach neither the receiver nor the protocol handler, so they
    /// vanish without a sign to either. The code is a signed byte, which is why -1 can have a text
    /// of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void StateCodesAreRoutedToTheBusOrToTheProtocolHandler(sbyte state, bool delivered, string? protocolText)
    {
        using var scope = new NetScope(startServer: false);
        scope.WithHandlers();
        List<Instruction> got = scope.Receive(1, 1);
        Feed(scope, Frames.Reply(9, "8", state: state));

        scope.Pump();
        // The second pump would bring out anything that the first had put back or left for later.
        scope.Pump();

        Assert.Equal(delivered ? 1 : 0, got.Count);
        if (protocolText == null)
        {
            Assert.Empty(scope.ProtocolEvents);
            return;
        }
        ProtocolEvent evt = Assert.Single(scope.ProtocolEvents);
        Assert.Equal((ProtocolEvent.PROTOCOL_STATE_ERROR, (int)state, protocolText), (evt.type, evt.state, evt.errorDesc));
        Assert.Equal((9, state), (evt.response!.sn, evt.response.stateCode));
    }

    [Fact]
    public void StateFiveDecodesItsBodyAndConsumesTheClientRecordButReachesNoHandler()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        // The body "4.5" is three bytes and parses to a number. It is decoded and matched with its
        // clientData even though the state keeps it from the receiver, so a protocol handler can
        // read it from the event's response.
        scope.Server.Handle(1, 1, _ => DevServer.Game.ServerReply.Text("4.5", state: 5));
        List<Instruction> got = scope.Receive(1, 1);

        AppFrame.instance.SimpleInstrSend(1, 1, null, "mine", false, 0);
        scope.PumpUntil(() => scope.ProtocolEvents.Count == 1, "the protocol event");

        Assert.Empty(got);
        Instruction instruction = scope.ProtocolEvents[0].response!.instruction!;
        Assert.Equal((4.5, 3, (object?)"mine"), (instruction.serverData, instruction.byteLength, instruction.clientData));
        Assert.Equal(0, scope.Connection.ClientRecordCount);
    }

    [Fact]
    public void AnErrorStateWithoutAProtocolHandlerKeepsTheClientRecordUntilTheNextDisconnect()
    {
        using var scope = new NetScope();
        scope.ConnectAndWaitWithoutHandlers();
        scope.Server.Handle(1, 1, _ => DevServer.Game.ServerReply.Error(3));
        scope.Receive(1, 1);

        AppFrame.instance.SimpleInstrSend(1, 1, null, null, false, 0);
        Eventually.Until(() => scope.Connection.GetResponsesCount == 1, "the reply queued");
        scope.Pump();

        Assert.Equal(0, scope.Connection.GetResponsesCount);
        // The reply has left the queue but its record stays, unlike with a protocol handler set,
        // where it is used up. Disconnecting clears such leftovers.
        Assert.Equal(1, scope.Connection.ClientRecordCount);
        scope.Connection.Disconnect(false, true, 0);
        Assert.Equal(0, scope.Connection.ClientRecordCount);
    }

    [Fact]
    public void AnEmptyReplyReachesItsHandlerWithoutData()
    {
        using var scope = new NetScope(startServer: false);
        List<Instruction> got = scope.Receive(1, 1);
        Feed(scope, Frames.Reply(1, ""));

        scope.Pump();

        Instruction reply = Assert.Single(got);
        // An empty body still counts as a reply and is delivered, so a receiver must expect null
        // here.
        Assert.Null(reply.serverData);
        Assert.Equal(0, reply.byteLength);
    }

    [Fact]
    public void AFailingHandlerEndsThePassAndTheRestWaitsForTheNextFrame()
    {
        using var scope = new NetScope(startServer: false);
        var got = new List<object?>();
        AppFrame.instance.RegisterReceiver(1, 1, i =>
        {
            got.Add(i.serverData);
            // The second reply throws. It is already out of the queue and isn't delivered again:
            // the next pass goes on with 3, giving 1, 2, 3 and not 1, 2, 2, 3.
            if (got.Count == 2)
            {
                throw new InvalidOperationException("boom");
            }
        });
        Feed(scope, Frames.Reply(1, "1"), Frames.Reply(2, "2"), Frames.Reply(3, "3"));

        scope.Pump();
        Assert.Equal(2, got.Count);
        Assert.Contains(scope.Warnings, t => t.StartsWith("【Socket 派发消息错误】:1_1,解析出现问题 请检查boom,", StringComparison.Ordinal));

        scope.Pump();
        Assert.Equal([1, 2, 3], got);
    }

    [Fact]
    public void AFailingEventHandlerIsLoggedAsADispatchError()
    {
        using var scope = new NetScope(startServer: false);
        int calls = 0;
        scope.Connection.socketEventHandler = _ =>
        {
            calls++;
            throw new InvalidOperationException("bad handler");
        };
        scope.Connection.responese.Enqueue(new SocketEvent(SocketEvent.CONNECT));
        scope.Connection.responese.Enqueue(new SocketEvent(SocketEvent.DISCONNECT));

        scope.Pump();

        // The failing CONNECT is used up and ends the pass, so the DISCONNECT behind it is still
        // queued and the handler has run only once.
        Assert.Equal(1, calls);
        Assert.Contains(scope.Warnings, t => t.StartsWith("Socket 派发消息错误: bad handler,", StringComparison.Ordinal));
        Assert.Equal(1, scope.Connection.GetResponsesCount);
    }

    [Fact]
    public void RepliesBuiltInTheBackgroundSayTheyWere()
    {
        using var scope = new NetScope(startServer: false);
        List<Instruction> got = scope.Receive(1, 1);

        Feed(scope, Frames.Reply(1, "1"));
        // Both replies are dispatched while backType is true, yet the first says false: the mark
        // is set when a reply is parsed, not when it is delivered.
        scope.Connection.backType = true;
        Feed(scope, Frames.Reply(2, "2"));
        scope.Pump();

        Assert.Equal([false, true], got.Select(i => i.backType));
    }

    [Fact]
    public void WaitEntriesAreRemovedOnlyByTheReplyOfTheSameRequest()
    {
        using var scope = new NetScope(startServer: false);
        SocketRequestManager requests = SocketRequestManager.instance;
        TimeUtil.unscaledTime = 2f;

        // An interval of 0 leaves no entry at all, so such a command can be repeated at once.
        requests.AddRequest(1, 3, 4, 0);
        Assert.False(requests.HasPending(3, 4, out _));
        Assert.False(requests.HasInterval(3, 4));

        requests.AddRequest(1, 3, 4, -1);
        // The newer request takes over the entry for 3, 4. The reply to number 1 therefore leaves
        // it in place, and only the reply to number 2 clears it, during parsing and without a
        // pump.
        requests.AddRequest(2, 3, 4, -1);
        Assert.Equal(5000f, requests.GetRequestCanSendTime(3, 4, -1));
        Feed(scope, Frames.Reply(1, "", dest: 3, cmd: 4));
        Assert.True(requests.HasPending(3, 4, out int sn));
        Assert.Equal(2, sn);
        Feed(scope, Frames.Reply(2, "", dest: 3, cmd: 4));
        Assert.False(requests.HasPending(3, 4, out _));

        // A positive interval is in milliseconds: sent at 2 s with 800 and asked at 2.5 s, 500
        // have passed and 300 remain.
        requests.AddRequest(3, 3, 4, 800);
        TimeUtil.unscaledTime = 2.5f;
        Assert.Equal(300f, requests.GetRequestCanSendTime(3, 4, 800));
    }
}
