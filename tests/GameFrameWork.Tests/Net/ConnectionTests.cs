/*
 * Drives a SocketConnection through connecting, sending and dropping, mostly against the local
 * server that NetScope starts. A send goes through AppFrame.SimpleInstrSend to the server, and the
 * reply comes back into the connection's queue, where it stays until the scope pumps and the
 * dispatch hands it to a receiver or an event handler. A test therefore pumps when it wants
 * delivery, and waits without pumping when it wants to see the queue itself. AppFrame,
 * SocketRequestManager, ResolveHost and MaxSendCalls are shared statics, so a change made to them
 * reaches beyond the connection under test.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>Connecting, sending and disconnecting against the local game server.</summary>
public class ConnectionTests
{
    [Fact]
    public void ARequestReachesTheServerAsAWellFormedFrameAndItsReplyComesBack()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        // The handler answers 42 only when it can read "hi" back out of the request, so the 42
        // checked below proves the outgoing body as well as the reply.
        scope.Server.Handle(4, 7, request => ServerReply.Text(request.GetString("say") == "hi" ? "42" : "0"));
        List<Instruction> got = scope.Receive(4, 7);
        object clientData = new();

        AppFrame.instance.SimpleInstrSend(4, 7, NetScope.Table(("say", "hi")), clientData, true, 0);
        scope.PumpUntil(() => got.Count == 1, "the reply");

        RecordedRequest request = Assert.Single(scope.Server.Requests);
        Assert.True(request.ChecksumValid);
        Assert.Null(request.Frame.Problem);
        // A new connection numbers its first request 1. In the reply, the byte length of 2 is the
        // two characters of "42", while serverData holds the parsed number.
        Assert.Equal((1, 4, 7, "{\"say\":\"hi\"}"), (request.Sn, request.Dest, request.Cmd, request.Json));
        Instruction reply = got[0];
        Assert.Equal((4, 7, "1", 42, 2), (reply.moduleId, reply.cmd, reply.type, reply.serverData, reply.byteLength));
        Assert.Same(clientData, reply.clientData);
        Assert.True(reply.socketClientVO!.isShowLoading);
        Assert.Equal(-1, reply.socketClientVO.duration);
        Assert.True(reply.requestServerTime > 0);
        Assert.False(reply.backType);
        // Sending leaves a client record that carries clientData to the reply; delivering the
        // reply uses it up, so the count is back at zero.
        Assert.Equal(0, scope.Connection.ClientRecordCount);
    }

    [Fact]
    public void SequenceNumbersWrapAndRestartAfterADisconnect()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        scope.Server.Handle(4, 1, _ => ServerReply.Empty);
        scope.Receive(4, 1);

        // The seed counts as the last number used, so the three sends carry 0x7FFFFFFE, 1 and 2:
        // the count wraps before 0x7FFFFFFF and skips 0. The fourth send, on a new connection,
        // carries 1 and not 3.
        scope.Connection.SetMessageSn(0x7FFFFFFD);
        for (int i = 0; i < 3; i++)
        {
            AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        }
        // The server must have all three frames before the disconnect, which could otherwise
        // overtake requests that are still on their way.
        Eventually.Wait(scope.Server.WaitForRequestsAsync(3), "three requests");
        scope.Connection.Disconnect(false, true, 0);
        scope.ConnectAndWait();
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        Eventually.Wait(scope.Server.WaitForRequestsAsync(4), "the fourth request");

        Assert.Equal([0x7FFFFFFE, 1, 2, 1], scope.Server.Requests.Select(r => r.Sn));
        Assert.All(scope.Server.Requests, r => Assert.True(r.ChecksumValid));
    }

    [Fact]
    public void ASendWhileDownIsDroppedWithoutANumberOrRecord()
    {
        using var scope = new NetScope();
        // Sending to an unregistered module is an error of its own, so the module is registered
        // here and the closed connection is the only reason left for dropping the request.
        AppFrame.instance.RegisterSender(4, 1, _ => { });

        // An interval of -1 would normally leave a pending entry for the command until its reply
        // arrives; HasPending being false shows that the dropped send made none.
        AppFrame.instance.SimpleInstrSend(4, 1, NetScope.Table(("a", 1L)), "data", false, -1);

        Assert.Equal(0, scope.Connection.ClientRecordCount);
        Assert.False(SocketRequestManager.instance.HasPending(4, 1, out _));
        // The next number is still 1, so the dropped request used none up and the server would see
        // no gap.
        Assert.Equal(1, scope.Connection.GetMessageSN());
    }

    [Fact]
    public void ConnectingWhileConnectedDropsTheOldConnectionWithoutAnEvent()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        scope.Server.Handle(4, 1, _ => ServerReply.Empty);
        scope.Receive(4, 1);
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        // Waits without pumping, because a pump would deliver the reply and leave nothing in the
        // queue for the second Connect to discard.
        Eventually.Until(() => scope.Connection.GetResponsesCount == 1, "the reply queued");

        scope.Connection.Connect("127.0.0.1", scope.Server.Port);

        Assert.Equal(0, scope.Connection.GetResponsesCount);
        scope.PumpUntil(() => scope.Events.Count == 2, "the second connection event");
        Eventually.Wait(scope.Server.WaitForAcceptedAsync(2), "the second connection");
        // Two CONNECT events and no DISCONNECT between them: replacing a live connection shows up
        // only in the console line, so a handler can't count on a DISCONNECT before every CONNECT.
        Assert.Equal([SocketEvent.CONNECT, SocketEvent.CONNECT], scope.Events.Select(e => e.type));
        Assert.Contains(scope.ConsoleTexts, t => t == "Socket连接断开 errorId:-1001");
    }

    [Fact]
    public void FailedAttemptsCountToThreeAndStartAgain()
    {
        using var scope = new NetScope();
        // The port is read while the server still runs. Once it has stopped nobody listens there,
        // so the attempts are refused at once instead of running into a timeout.
        int port = scope.Server.Port;
        scope.Server.Stop();
        scope.WithHandlers();

        // The third failure in a row is reported as RE_CONECT_FAIL and resets the count, which
        // makes the fourth a plain CONNECT_FAIL again. Waiting for an event in each round keeps
        // one attempt from cutting off the one before.
        for (int i = 0; i < 4; i++)
        {
            int before = scope.Events.Count;
            scope.Connection.Connect("127.0.0.1", port);
            scope.PumpUntil(() => scope.Events.Count > before, "attempt " + i);
        }

        Assert.Equal(
            [SocketEvent.CONNECT_FAIL, SocketEvent.CONNECT_FAIL, SocketEvent.RE_CONECT_FAIL, SocketEvent.CONNECT_FAIL],
            scope.Events.Select(e => e.type));
        Assert.All(scope.Events, e => Assert.Equal((int)SocketError.ConnectionRefused, e.errorCodeId));
        Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("ipv4 CONNECTING [127.0.0.1:" + port + "] ...", StringComparison.Ordinal));
        // A refusal is an everyday outcome: one line each, without a stack trace.
        Assert.Equal(4, scope.ConsoleTexts.Count(t => t == "Socket回调Connect后错误: Connection refused"));
        Assert.False(scope.Connection.connected);
    }

    [Fact]
    public void AnAttemptWithoutAnyHandlerQueuesNothing()
    {
        using var scope = new NetScope();
        int port = scope.Server.Port;
        scope.Server.Stop();

        scope.Connection.Connect("127.0.0.1", port);
        // With no handler there is no event to wait for, so the console line is the sign that the
        // attempt is over and the queue can be checked.
        Eventually.Until(() => scope.ConsoleTexts.Any(t => t.StartsWith("Socket回调Connect后错误: ", StringComparison.Ordinal)), "the failure");

        Assert.Equal(0, scope.Connection.GetResponsesCount);
    }

    [Fact]
    public void AHostWithoutAddressFallsBackToTheLiteralAddressOrFails()
    {
        using var scope = new NetScope();
        scope.WithHandlers();
        // ResolveHost is static and is replaced below; the finally block puts it back, or later
        // tests would resolve names through the stub.
        Func<string, IPAddress[]> saved = SocketConnection.ResolveHost;
        try
        {
            SocketConnection.ResolveHost = host => throw new SocketException((int)SocketError.HostNotFound);

            scope.Connection.Connect("game.example", scope.Server.Port);
            // One pump is enough, with no waiting, because a name failure is already queued when
            // Connect returns.
            scope.Pump();
            Assert.Equal((SocketEvent.CONNECT_FAIL, SocketEvent.SOCKET_CONNECT_GET_DNS_FAIL), (scope.Events[0].type, scope.Events[0].errorCodeId));
            Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("SokcetConnection.Connect,DNS获取ip地址错误", StringComparison.Ordinal));

            // When the lookup fails, serverRealIP is tried as a literal address. Text that is no
            // address ends in the same DNS error code as having no fallback at all.
            scope.Connection.serverRealIP = "not an address";
            scope.Connection.Connect("game.example", scope.Server.Port);
            scope.Pump();
            Assert.Equal(SocketEvent.SOCKET_CONNECT_GET_DNS_FAIL, scope.Events[1].errorCodeId);
            Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("SokcetConnection.Connect,serverRealIP 修改:", StringComparison.Ordinal));

            // A lookup that returns an empty list takes the same fallback as one that throws, and
            // this time the literal address is valid, so the connection comes up.
            SocketConnection.ResolveHost = host => [];
            scope.Connection.serverRealIP = "127.0.0.1";
            scope.Connection.Connect("game.example", scope.Server.Port);
            scope.WaitForEvent(SocketEvent.CONNECT);
        }
        finally
        {
            SocketConnection.ResolveHost = saved;
        }

        // Name failures are not counted as failed attempts.
        Assert.Equal([SocketEvent.CONNECT_FAIL, SocketEvent.CONNECT_FAIL, SocketEvent.CONNECT], scope.Events.Select(e => e.type));
    }

    [Fact]
    public void NamesResolveOverIPv6Too()
    {
        // This listener stands in for the game server, so the scope starts none. Port 0 lets the
        // system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return; // no IPv6 on this machine
        }
        using var scope = new NetScope(startServer: false);
        scope.WithHandlers();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        // "::1" is already a literal address. Accepting the socket is all the peer has to do here,
        // since CONNECT depends on the TCP connection and not on any frame.
        scope.Connection.Connect("::1", port);
        using Socket accepted = listener.AcceptSocket();
        scope.WaitForEvent(SocketEvent.CONNECT);

        Assert.Equal(AddressFamily.InterNetworkV6, scope.Connection.socket!.Client.AddressFamily);
        Assert.Contains(scope.ConsoleTexts, t => t == "ipv6 CONNECTING [::1:" + port + "] ...");
    }

    [Fact]
    public void ThePeerClosingGivesADisconnect()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();

        scope.Server.DropConnections();

        SocketEvent dropped = scope.WaitForEvent(SocketEvent.DISCONNECT);
        // A close by the peer reaches the receiving side as a read of zero bytes, which gives this
        // code. By the time the event is handed out, the connection has already let go of its
        // socket.
        Assert.Equal(SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH, dropped.errorCodeId);
        Assert.False(scope.Connection.connected);
        Assert.Null(scope.Connection.socket);
    }

    [Fact]
    public void DroppedConnectionsEndTheirThreadsAndLeaveNothingBehind()
    {
        using var scope = new NetScope();
        scope.WithHandlers();
        scope.Server.Handle(4, 1, _ => null);
        scope.Receive(4, 1);
        // Holding the Thread objects is harmless to the leak check, but the pairs may be held only
        // weakly, or the list itself would keep them alive.
        var threads = new List<Thread>();
        var pairs = new List<WeakReference>();

        for (int i = 0; i < 3; i++)
        {
            scope.ConnectAndWait();
            // A request the server leaves unanswered keeps its record until the drop.
            AppFrame.instance.SimpleInstrSend(4, 1, null, "waiting", true, 0);
            Eventually.Wait(scope.Server.WaitForRequestsAsync(i + 1), "the request");
            pairs.Add(TakePair(scope.Connection, threads));
            scope.Server.DropConnections();
            scope.WaitForEvent(SocketEvent.DISCONNECT);
            // Empties the list so that an event left over from this round can't satisfy a wait in
            // the next one.
            scope.Events.Clear();
            Assert.Equal(0, scope.Connection.ClientRecordCount);
        }

        // The threads have to end before the collection, because the stack of a running thread can
        // still refer to its pair and would make the check below fail without a real leak.
        Eventually.Until(() => threads.All(t => !t.IsAlive), "the dropped connections' threads to end");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(pairs, pair => Assert.False(pair.IsAlive, "a dropped connection's worker pair is still held"));
    }

    /// <summary>The current worker pair's threads, added to <paramref name="threads"/>; a weak reference to the pair.</summary>
    private static WeakReference TakePair(SocketConnection connection, List<Thread> threads)
    {
        // The strong reference stays inside this method. Held in a local of the test, it could
        // survive until the test ends, above all in a debug build, and the pair would never be
        // collected.
        SocketThread pair = connection.socketThread!;
        var (send, receive) = pair.threads;
        threads.Add(send!);
        threads.Add(receive!);
        return new WeakReference(pair);
    }

    [Fact]
    public void AServerThatDiesMidReplyGivesADisconnectAndNoReply()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        scope.Server.Handle(4, 1, _ => ServerReply.Text(new string('x', 500)));
        List<Instruction> got = scope.Receive(4, 1);

        // The body alone is 500 characters, so a cut at 100 leaves an incomplete frame. The part
        // that arrived is thrown away, and the error code is the same as for a close between
        // frames.
        scope.Server.DropInNextReply(100);
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);

        SocketEvent dropped = scope.WaitForEvent(SocketEvent.DISCONNECT);
        Assert.Equal(SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH, dropped.errorCodeId);
        Assert.Empty(got);
        Assert.Equal(0, scope.Connection.ClientRecordCount);
    }

    [Fact]
    public void AnOversizedFrameIsAParseErrorAndTheNextConnectionWorks()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        scope.Server.Handle(4, 1, _ => ServerReply.Text("7"));
        List<Instruction> got = scope.Receive(4, 1);
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        // A normal reply first shows that the connection works, so the drop that follows comes
        // from the bad length alone.
        scope.PumpUntil(() => got.Count == 1, "the first reply");

        scope.Server.SendOversizedLengthInNextReply();
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        SocketEvent dropped = scope.WaitForEvent(SocketEvent.DISCONNECT);

        Assert.Equal(SocketEvent.SOCKET_ERROR_RESPONSE_ERROR, dropped.errorCodeId);
        // The line names dest=0 and cmd=0 although the request went to 4, 1, so it can't be used
        // to tell which request the bad frame belonged to.
        Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("Socket解析发送过来的数据包错误  包大小=", StringComparison.Ordinal) && t.Contains("dest=0  cmd=0"));
        Assert.False(scope.Connection.connected);

        scope.ConnectAndWait();
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
        scope.PumpUntil(() => got.Count == 2, "a reply on the new connection");
        // Two values for three requests: the oversized reply reached no receiver, and nothing of
        // it spilled into the parsing of the new connection.
        Assert.Equal([7, 7], got.Select(i => i.serverData));
    }

    [Fact]
    public void TheServerSplittingJoiningAndPaddingItsRepliesChangesNothing()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        int next = 0;
        // The server numbers its replies, so a lost, doubled or reordered one would show in the
        // final list: 2 split, 3 joined and 1 padded give 1 to 6.
        scope.Server.Handle(4, 1, _ => ServerReply.Text((++next).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        List<Instruction> got = scope.Receive(4, 1);

        scope.Server.SplitNextReplies(3, replies: 2);
        Send(2);
        // Each batch is received in full before the next setting is made, so that a setting can't
        // hit replies of the batch before.
        scope.PumpUntil(() => got.Count == 2, "split replies");
        scope.Server.JoinNextReplies(3);
        Send(3);
        scope.PumpUntil(() => got.Count == 5, "joined replies");
        scope.Server.SendGarbageBeforeNextReply();
        Send(1);
        scope.PumpUntil(() => got.Count == 6, "a padded reply");

        Assert.Equal([1, 2, 3, 4, 5, 6], got.Select(i => i.serverData));
        Assert.DoesNotContain(scope.Events, e => e.IsDisconnect());

        static void Send(int count)
        {
            for (int i = 0; i < count; i++)
            {
                AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
            }
        }
    }

    [Fact]
    public void DisconnectKeepsOrDropsTheQueueAsAsked()
    {
        using var scope = new NetScope(startServer: false);
        scope.WithHandlers();
        SocketResponseQueue queue = scope.Connection.responese;

        queue.Enqueue(new Response());
        // The first argument says whether to keep queued items and the second whether to stay
        // silent; with false for the first, the queue is emptied. No connection is open here, so
        // only the queue handling is at work.
        scope.Connection.Disconnect(false, true, 0);
        Assert.Equal(0, queue.Count);

        var protocol = new ProtocolEvent(ProtocolEvent.PROTOCOL_STATE_ERROR, 3, "没有权限", null);
        var fail = new SocketEvent(SocketEvent.CONNECT_FAIL);
        queue.Enqueue(new SocketEvent(SocketEvent.CONNECT));
        queue.Enqueue(fail);
        queue.Enqueue(new Response());
        queue.Enqueue(protocol);
        queue.Enqueue(new SocketEvent(SocketEvent.DISCONNECT));
        // Keeping is selective: protocol errors and CONNECT_FAIL survive, while replies, CONNECT
        // and DISCONNECT go. The protocol event comes out first although it was queued after the
        // failure, so queue order isn't kept between the two kinds.
        scope.Connection.Disconnect(true, true, 5);
        Assert.Equal([protocol, fail], queue.ToArray());

        // With false as the second argument, a DISCONNECT carrying the given code is added behind
        // the two kept items.
        scope.Connection.Disconnect(true, false, 7);
        object[] items = queue.ToArray();
        Assert.Equal(3, items.Length);
        var added = Assert.IsType<SocketEvent>(items[2]);
        Assert.Equal((SocketEvent.DISCONNECT, 7), (added.type, added.errorCodeId));

        // ClearEvent does not empty the queue: both kept items outlast it and the silent
        // disconnect after it, while the DISCONNECT with code 7 is gone.
        scope.Connection.ClearEvent();
        scope.Connection.Disconnect(true, true, 8);
        Assert.Equal([protocol, fail], queue.ToArray());
    }

    [Fact]
    public void SendErrorsGoStraightToTheHandler()
    {
        using var scope = new NetScope(startServer: false);
        // Without a handler this error is lost, not stored: after the second call the handler has
        // seen exactly one event.
        scope.Connection.SocketSendError(3);
        scope.WithHandlers();

        scope.Connection.SocketSendError(3);

        // Nothing has been pumped, so the handler ran inside SocketSendError itself, on the
        // caller's thread. IsDisconnect is true for SEND_ERROR too, not just for DISCONNECT.
        SocketEvent error = Assert.Single(scope.Events);
        Assert.Equal((SocketEvent.SEND_ERROR, 3, true), (error.type, error.errorCodeId, error.IsDisconnect()));
        Assert.Equal(0, scope.Connection.GetResponsesCount);
    }

    [Fact]
    public void AFrameHandedToAStoppedPairDropsTheConnection()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        AppFrame.instance.RegisterSender(4, 1, _ => { });

        // Stopping the pair leaves the connection unaware of it; the send is what finds out. It
        // marks the connection down before returning, while the event still has to be pumped.
        scope.Connection.socketThread!.Stop();
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);

        Assert.False(scope.Connection.connected);
        Assert.Equal(SocketEvent.SOCKET_SEND_CHECK_STOP, scope.WaitForEvent(SocketEvent.DISCONNECT).errorCodeId);
    }

    [Fact]
    public void AFrameNotWrittenWithinTheAllowedCallsDropsTheConnection()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        AppFrame.instance.RegisterSender(4, 1, _ => { });

        // With no write calls allowed, even the smallest frame counts as unfinished, which reaches
        // the limit without having to fill the socket's buffers.
        SocketThread.MaxSendCalls = 0;
        AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);

        Assert.Equal(SocketEvent.SOCKET_SEND_LENGTH_NOT_FIT, scope.WaitForEvent(SocketEvent.DISCONNECT).errorCodeId);
    }

    [Fact]
    public void OnlyTheFirstDisconnectOfAPairGetsThrough()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread pair = scope.Connection.socketThread!;

        // Any of the eight callers may win, so the code is checked as a range from 100 to 107.
        // What counts is that one event comes out of the race, since a second could take down a
        // newer connection.
        Parallel.For(0, 8, i => pair.Disconnect(true, false, 100 + i));

        scope.Pump();
        SocketEvent dropped = Assert.Single(scope.Events, e => e.type == SocketEvent.DISCONNECT);
        Assert.InRange(dropped.errorCodeId, 100, 107);
        Assert.Equal(SocketThreadState.DESTROY, pair.state);
    }

    [Fact]
    public void AFailedStreamMarksTheConnectionDown()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        AppFrame.instance.RegisterSender(4, 1, _ => { });

        // C# locks can be taken again by the thread that holds them, so the send below works
        // inside this block while other threads wait. That makes the send the one to discover the
        // closed socket, with a fixed error code.
        lock (scope.Connection.SyncRoot)
        {
            // The receive thread's own failure waits for the lock and then finds its pair gone.
            scope.Connection.socket!.Client.Close();
            AppFrame.instance.SimpleInstrSend(4, 1, null, null, false, 0);
            Assert.False(scope.Connection.connected);
        }

        scope.Pump();
        SocketEvent dropped = Assert.Single(scope.Events, e => e.IsDisconnect());
        Assert.Equal((SocketEvent.DISCONNECT, SocketEvent.SOCKET_ERROR_SYSTEM_DISCONNECT), (dropped.type, dropped.errorCodeId));
        Assert.Equal(0, scope.Connection.ClientRecordCount);
        Assert.Null(scope.Connection.socket);
    }
}
