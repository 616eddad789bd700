using DevServer.Game;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>
/// The pauses of the send and receive threads are idle waits: with waits far longer than the test's
/// patience, queued frames and arriving bytes still go through at once, in order and unchanged.
/// </summary>
public class IdleWaitTests
{
    private const int LongWait = 10 * 60 * 1000;

    [Fact]
    public void BurstsOfRequestsAndTheirRepliesAreNotHeldByTheWaits()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread.SendPassSleep = LongWait;
        SocketThread.StepSleep = LongWait;
        scope.Server.Handle(7, 1, r => ServerReply.Text(r.Sn.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        List<Instruction> received = scope.Receive(7, 1);

        // A first burst wakes the send thread from its pass wait; the second comes after both threads went idle.
        foreach (int burst in new[] { 40, 25 })
        {
            int before = received.Count;
            for (int i = 0; i < burst; i++)
            {
                AppFrame.instance.SimpleInstrSend(7, 1, null, null, false, 0);
            }
            scope.PumpUntil(() => received.Count == before + burst, burst + " replies");
        }

        Assert.Equal(Enumerable.Range(1, 65), received.Select(i => (int)i.serverData!));
        Assert.Equal(Enumerable.Range(1, 65), scope.Server.Requests.Select(r => r.Frame.Sn));
        Assert.True(scope.Connection.connected);
    }

    [Fact]
    public void AReplySplitIntoManyWritesIsReadWithoutWaitingBetweenThem()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread.StepSleep = LongWait;
        List<Instruction> received = scope.Receive(7, 2);
        string body = new('x', 20_000);
        scope.Server.Handle(7, 2, _ => new ServerReply { Body = System.Text.Encoding.UTF8.GetBytes(body), Zip = false });
        scope.Server.SplitNextReplies(1000);

        AppFrame.instance.SimpleInstrSend(7, 2, null, null, false, 0);

        scope.PumpUntil(() => received.Count == 1, "the split reply");
        Assert.Equal(body, received[0].serverData);
    }
}
