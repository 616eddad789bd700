/*
 * Tests how an instruction bus finds the handler for a module and command pair, and what it does
 * when there is none. A test opens a NetScope, registers handlers, then sends through
 * SimpleInstrSend or passes a reply to SendSocketInstruction, and compares the handler calls with
 * the errors or warnings on the scope's console. Sends and replies use separate tables, and their
 * misses are treated differently: an unknown send is logged or raises, while an unknown reply is
 * dropped silently. Replies can also move the server clock, and one test covers the instruction's
 * own client record.
 */
using Engine;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.InstructionBus;

/// <summary>Routing of sends and replies on the instruction bus.</summary>
public class AppFrameTests
{
    /// <summary>
    /// The default sysTime of 0 leaves the server clock alone, so tests of routing only need not
    /// care about it.
    /// </summary>
    private static Instruction Reply(int moduleId, int cmd, double sysTime = 0) =>
        new(moduleId, cmd, null, InstructionType.TYPE_RESIVE, sysTime, null, false, -1, "");

    private static List<string> Errors(NetScope scope) =>
        scope.Console.Where(c => c.Level == LogLevel.Error).Select(c => c.Text).ToList();

    [Fact]
    public void ASecondRegistrationIsLoggedAndWins()
    {
        using var scope = new NetScope(startServer: false);
        var calls = new List<string>();
        AppFrame.instance.RegisterSender(7, 1001, _ => calls.Add("first"));
        AppFrame.instance.RegisterSender(7, 1001, _ => calls.Add("second"));

        Assert.Equal(0, AppFrame.instance.SimpleInstrSend(7, 1001, null, null, false, 0));

        Assert.Equal(["second"], calls);
        Assert.Equal(["已经注册该指令【7_1001】"], Errors(scope));
    }

    [Fact]
    public void ASendForAnUnregisteredModuleIsLoggedAndDropped()
    {
        using var scope = new NetScope(startServer: false);
        // The receiver has the same module and command as the send below, which proves that a send
        // does not look in the receive table.
        AppFrame.instance.RegisterReceiver(7, 1, _ => Assert.Fail("a receive handler ran"));

        Assert.Equal(0, AppFrame.instance.SimpleInstrSend(7, 1, null, null, false, 0));

        Assert.Equal(["没有注册该模块[7]"], Errors(scope));
    }

    [Fact]
    public void ASendForAnUnregisteredCommandRaises()
    {
        using var scope = new NetScope(startServer: false);
        AppFrame.instance.RegisterSender(-7, 1, _ => Assert.Fail("the other command's handler ran"));

        // Here the module is known and only the command is missing, which raises instead of
        // logging. The negative ids must appear unchanged in the message.
        var error = Assert.Throws<ArgumentException>(() => AppFrame.instance.SimpleInstrSend(-7, -2, null, null, false, 0));

        Assert.Equal("没有注册该指令[-7_-2]", error.Message);
    }

    [Fact]
    public void AnEmptySendHandlerIsLoggedButTheClockRuleStillApplies()
    {
        using var scope = new NetScope(startServer: false);
        AppFrame.instance.RegisterSender(3, 4, null);
        AppFrame.instance.RegisterSender(3, 4, null);
        var instruction = new Instruction(3, 4, null, InstructionType.TYPE_SEND, 5000, null, false, 0, "");

        // The private method is called by reflection because SimpleInstrSend takes no sysTime and
        // stamps 0, which could not show the clock being set.
        typeof(AppFrame).GetMethod("SendInstruction", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(AppFrame.instance, [instruction]);

        // An empty handler replaced by an empty one is no second registration.
        Assert.Equal(["没有注册该指令[3_4]"], Errors(scope));
        // The clock takes the instruction's 5000 even though there was no handler to run.
        Assert.Equal(5000, ServerTimeManager.instance.curTime);
    }

    [Fact]
    public void RepliesReachTheirReceiverOrAreDropped()
    {
        using var scope = new NetScope(startServer: false);
        var got = new List<int>();
        AppFrame.instance.RegisterSender(1, 1, _ => { });
        AppFrame.instance.RegisterReceiver(2, 1, i => got.Add(i.cmd));
        AppFrame.instance.RegisterReceiver(2, 2, null);

        AppFrame.instance.SendSocketInstruction(Reply(1, 1)); // only a send registration
        AppFrame.instance.SendSocketInstruction(Reply(2, 9)); // unregistered command
        AppFrame.instance.SendSocketInstruction(Reply(2, 1));
        AppFrame.instance.SendSocketInstruction(Reply(2, 2)); // empty handler

        Assert.Equal([1], got);
        Assert.Empty(Errors(scope));
        // Only the registered but empty handler leaves a trace, and as a warning; the replies for
        // 1_1 and 2_9 vanish without one.
        Assert.Equal(["没有注册该指令[2_2]"], scope.Warnings);
    }

    /// <summary>
    /// The clock moves only for a registered receiver and a sysTime above zero: 1234 gives 1234, -5
    /// leaves 0, and 1234 without a receiver also leaves 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1234.0, 1234.0)]
    [InlineData(true, 0.0, 0.0)]
    [InlineData(true, -5.0, 0.0)]
    [InlineData(false, 1234.0, 0.0)]
    public void APositiveSysTimeSetsTheClockBeforeTheHandlerRuns(bool registered, double sysTime, double clock)
    {
        using var scope = new NetScope(startServer: false);
        // The clock is never -1 in these cases, so this value surviving to the end means that the
        // handler did not run.
        double seenByHandler = -1;
        if (registered)
        {
            AppFrame.instance.RegisterReceiver(5, 5, _ => seenByHandler = ServerTimeManager.instance.curTime);
        }

        AppFrame.instance.SendSocketInstruction(Reply(5, 5, sysTime));

        Assert.Equal(clock, ServerTimeManager.instance.curTime);
        Assert.Equal(registered ? clock : -1, seenByHandler);
    }

    [Fact]
    public void InitGameDropsEveryHandler()
    {
        using var scope = new NetScope(startServer: false);
        AppFrame.instance.RegisterSender(8, 1, _ => Assert.Fail("a dropped handler ran"));
        AppFrame.instance.RegisterReceiver(8, 1, _ => Assert.Fail("a dropped handler ran"));

        // Both tables are emptied: the send below then fails at the module lookup and logs one
        // error, and the reply is dropped silently.
        AppFrame.instance.InitGame();
        AppFrame.instance.SimpleInstrSend(8, 1, null, null, false, 0);
        AppFrame.instance.SendSocketInstruction(Reply(8, 1));

        Assert.Equal(["没有注册该模块[8]"], Errors(scope));
    }

    [Fact]
    public void EveryBusHasItsOwnTables()
    {
        using var scope = new NetScope(startServer: false);
        // The registration goes to a second bus, so the shared instance must still report module 9
        // as unknown.
        var other = new AppFrame();
        other.RegisterSender(9, 1, _ => { });

        AppFrame.instance.SimpleInstrSend(9, 1, null, null, false, 0);

        Assert.Equal(["没有注册该模块[9]"], Errors(scope));
    }

    [Fact]
    public void SimpleInstrSendBuildsAStampedInstruction()
    {
        using var scope = new NetScope(startServer: false);
        var sent = new List<Instruction>();
        AppFrame.instance.RegisterSender(1, 2, sent.Add);
        var data = NetScope.Table(("a", 1L));
        object clientData = new();

        // Sent before the server time is first set, so its clientSendTime is expected to be 0.
        AppFrame.instance.SimpleInstrSend(1, 2, data, clientData, true, -1);
        TimeUtil.unscaledTime = 10f;
        // Server time is set to 1000000 ms at 10 s of local time. The next send happens at 12.5 s,
        // so its stamp is 1000000 + 2500 = 1002500.
        ServerTimeManager.instance.UpdateTime(1_000_000);
        TimeUtil.unscaledTime = 12.5f;
        AppFrame.instance.SimpleInstrSend(1, 2, null, null, false, 0);

        Instruction first = sent[0];
        Assert.Equal((1, 2, "0", 0.0, ""), (first.moduleId, first.cmd, first.type, first.sysTime, first.socketName));
        Assert.Same(data, first.serverData);
        Assert.Same(clientData, first.clientData);
        Assert.Equal((true, -1), (first.socketClientVO!.isShowLoading, first.socketClientVO.duration));
        Assert.Equal(0, first.clientSendTime);
        Assert.Equal(1_002_500, sent[1].clientSendTime);
    }

    [Fact]
    public void ClientDataAndSendTimeLiveInTheClientRecord()
    {
        var instruction = new Instruction(1, 1, null, InstructionType.TYPE_SEND, 0, "c", false, 0, "");
        SocketClientVO record = instruction.socketClientVO!;
        instruction.clientSendTime = 5;
        instruction.clientData = "d";
        Assert.Equal((5.0, (object?)"d"), (record.clientSendTime, record.clientData));

        // Without a record the getters answer null and 0 instead of throwing, and setting
        // clientData afterwards creates a new record.
        instruction.socketClientVO = null;
        Assert.Null(instruction.clientData);
        Assert.Equal(0, instruction.clientSendTime);
        instruction.clientData = "e";
        Assert.Equal("e", instruction.socketClientVO!.clientData);
    }

    [Fact]
    public void TheSendHandlerRunsBeforeTheConnectionNumbersTheRequestAndAlsoWhileItIsDown()
    {
        using var scope = new NetScope();
        scope.WithHandlers();
        var seen = new List<(bool Connected, int Records)>();
        AppFrame.instance.RegisterSender(1, 2, _ => seen.Add((scope.Connection.connected, scope.Connection.ClientRecordCount)));

        AppFrame.instance.SimpleInstrSend(1, 2, null, null, false, 0);
        scope.ConnectAndWait();
        // The server is stalled before the second send so that the client record is still pending
        // when it is counted below.
        scope.Server.Stall();
        AppFrame.instance.SimpleInstrSend(1, 2, null, null, false, 0);

        // Both samples show 0 records, so the handler ran before the connection added one, whether
        // or not it was connected.
        Assert.Equal([(false, 0), (true, 0)], seen);
        // The one record belongs to the second send; the send made while disconnected left none
        // behind.
        Assert.Equal(1, scope.Connection.ClientRecordCount);
        // The request crosses a real connection asynchronously, so the test has to wait before it
        // counts.
        Eventually.Wait(scope.Server.WaitForRequestsAsync(1), "the request reached the server");
        Assert.Equal(1, scope.Server.RequestCount);
    }
}
