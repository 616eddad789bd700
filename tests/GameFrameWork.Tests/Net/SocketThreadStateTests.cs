/*
 * Checks the number CheckThreadState gives for a running, an unstarted and a finished thread.
 */
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

public class SocketThreadStateTests
{
    [Fact]
    public void ThreadStateNumbersAreZeroForAHealthyThreadAndSixteenForAFinishedOne()
    {
        var pair = new SocketThread();
        var idle = new Thread(() => { }) { Name = "state probe (not started)" };
        Assert.Equal(0, pair.CheckThreadState(Thread.CurrentThread));
        Assert.Equal(0, pair.CheckThreadState(idle));

        var done = new Thread(() => { }) { Name = "state probe (finished)" };
        done.Start();
        // Join makes sure the thread has ended; without it the state could still be that of a
        // running thread.
        done.Join();
        Assert.Equal(16, pair.CheckThreadState(done));
    }
}
