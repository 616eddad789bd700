/*
 * Checks when a connection flagged as in the background is dropped. The receive thread looks at
 * the flag while handling traffic, so each test pushes frames through Pass to make it look, and
 * moves the scope's clock instead of waiting. The order is fixed: set the flag, pass, wait until
 * backTime is set, advance the clock, pass again.
 */
using DevServer.Game;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The receive thread drops a connection kept in the background longer than the limit.</summary>
public class BackgroundLimitTests
{
    /// <summary>One pass of the receive thread: the server pushes a frame and the thread takes it.</summary>
    private static void Pass(NetScope scope)
    {
        long before = scope.Server.FramesSent;
        // Read before the push, so that a frame taken at once still counts as new.
        int queued = scope.Connection.GetResponsesCount;
        scope.Server.Push(1, 1, ServerReply.Text("1"));
        // A pass that drops the connection may never queue its frame, so disconnection also ends
        // the wait.
        Eventually.Until(() => scope.Connection.GetResponsesCount > queued || !scope.Connection.connected, "the push taken");
    }

    /// <summary>
    /// The frame can be queued before backTime is seen, and advancing the clock too early would
    /// shift the start of the measure.
    /// </summary>
    private static void WaitForTheFlagSeen(NetScope scope, SocketThread pair) =>
        Eventually.Until(() => pair.backTime != 0, "the receive thread saw the background flag");

    /// <summary>
    /// Exactly 180 seconds is still allowed; the drop comes at 181.
    /// </summary>
    [Theory]
    [InlineData(180, false)]
    [InlineData(181, true)]
    public void TheConnectionDropsAtTheFirstPassPastTheLimit(int seconds, bool dropped)
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread pair = scope.Connection.socketThread!;

        scope.Connection.backType = true;
        Pass(scope);
        WaitForTheFlagSeen(scope, pair);
        scope.AdvanceClock(TimeSpan.FromSeconds(seconds));
        Pass(scope);

        if (dropped)
        {
            Assert.Equal(SocketEvent.SOCKET_BACK_TYPE_TIME_OUT, scope.WaitForEvent(SocketEvent.DISCONNECT).errorCodeId);
            Assert.False(scope.Connection.connected);
        }
        else
        {
            Assert.True(scope.Connection.connected);
            Assert.Equal(2, scope.Connection.GetResponsesCount);
        }
    }

    [Fact]
    public void ReturningToTheForegroundResetsTheMeasure()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread pair = scope.Connection.socketThread!;

        scope.Connection.backType = true;
        Pass(scope);
        WaitForTheFlagSeen(scope, pair);
        scope.AdvanceClock(TimeSpan.FromSeconds(170));
        scope.Connection.backType = false;
        Pass(scope);
        // Setting the flag again before this could hide the foreground spell from the thread. The
        // 170 and 20 seconds would then add up to 190, past the limit.
        Eventually.Until(() => pair.backTime == 0, "the measure reset");
        scope.Connection.backType = true;
        Pass(scope);
        WaitForTheFlagSeen(scope, pair);
        scope.AdvanceClock(TimeSpan.FromSeconds(20));
        Pass(scope);

        Assert.True(scope.Connection.connected);
        scope.Pump();
        Assert.DoesNotContain(scope.Events, e => e.IsDisconnect());
    }

    [Fact]
    public void TheMeasureStartsAtTheFirstPassThatSeesTheFlagNotWhenTheFlagWasSet()
    {
        using var scope = new NetScope();
        scope.WithHandlers().ConnectAndWait();
        SocketThread pair = scope.Connection.socketThread!;

        scope.Connection.backType = true;
        // This hour does not count, because no pass has seen the flag yet.
        scope.AdvanceClock(TimeSpan.FromHours(1));
        Pass(scope);
        WaitForTheFlagSeen(scope, pair);
        Pass(scope);

        Assert.True(scope.Connection.connected);
        // Pumping first brings any pending disconnect event into the list.
        scope.Pump();
        Assert.DoesNotContain(scope.Events, e => e.IsDisconnect());
    }
}
