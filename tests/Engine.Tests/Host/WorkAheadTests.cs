using Shared;

namespace Engine.Tests;

/// <summary>Work done ahead: one run, on whichever thread gets to it first, whose result or exception every taker gets.</summary>
public sealed class WorkAheadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_work_runs_once_on_the_first_thread_to_get_to_it(bool aheadOnAWorker)
    {
        int runs = 0;
        int? ranOn = null;
        var work = new WorkAhead<string>(() =>
        {
            Interlocked.Increment(ref runs);
            ranOn = Environment.CurrentManagedThreadId;
            return "read";
        });
        if (aheadOnAWorker)
        {
            var worker = new Thread(work.Run);
            worker.Start();
            worker.Join();
        }
        Assert.Equal("read", work.Take());
        Assert.Equal("read", work.Take());
        work.Run();
        Assert.Equal(1, runs);
        Assert.Equal(aheadOnAWorker, ranOn != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_taker_waits_for_a_run_that_has_begun()
    {
        using var begun = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        int runs = 0;
        var work = new WorkAhead<int>(() =>
        {
            Interlocked.Increment(ref runs);
            begun.Set();
            release.Wait();
            return 7;
        });
        var worker = new Thread(work.Run);
        worker.Start();
        begun.Wait();
        int taken = 0;
        var taker = new Thread(() => taken = work.Take());
        taker.Start();
        release.Set();
        taker.Join();
        worker.Join();
        Assert.Equal(7, taken);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_exception_of_the_run_is_raised_to_every_taker()
    {
        var work = new WorkAhead<int>(() => throw new IOException("the file is gone"));
        var worker = new Thread(work.Run);
        worker.Start();
        worker.Join();
        Assert.Equal("the file is gone", Assert.Throws<IOException>(() => work.Take()).Message);
        Assert.Equal("the file is gone", Assert.Throws<IOException>(() => work.Take()).Message);
    }
}
