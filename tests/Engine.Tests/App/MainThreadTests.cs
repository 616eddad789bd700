/*
 * Checks when MainThread.RunOrPost runs work handed over from another thread: while an EngineLoop
 * exists it waits for the next RunFrame, and once the loop is disposed it runs at once.
 */
namespace Engine.Tests.App;

public sealed class MainThreadTests
{
    [Fact]
    public void Work_handed_over_from_another_thread_waits_for_the_loop_while_it_runs_and_runs_at_once_after_it_stopped()
    {
        var ran = new List<string>();
        var loop = new EngineLoop(new ManualClock(), new NullBackend());
        try
        {
            RunOnOtherThread(() => MainThread.RunOrPost(() => ran.Add("while running")));
            Assert.Empty(ran);
            loop.RunFrame(0.016);
            Assert.Equal(new[] { "while running" }, ran);
        }
        finally
        {
            loop.Dispose();
        }

        RunOnOtherThread(() => MainThread.RunOrPost(() => ran.Add("after stop")));
        Assert.Equal(new[] { "while running", "after stop" }, ran);
    }

    /// <summary>
    /// Join ends the hand-over before the caller looks at the list, so an empty list means that the
    /// work is waiting and not that the thread was slow.
    /// </summary>
    private static void RunOnOtherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }
}
