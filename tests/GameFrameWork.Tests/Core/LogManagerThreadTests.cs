/*
 * Checks that LogManager hands over each warning once while six threads log, a seventh forces
 * writes and the test thread writes and runs main-thread work. The text arrives through the
 * LOG_WRITE event, is cut back into messages and compared with the full list of 6 x 400. The cap
 * on kept entries is static, so the test raises it and Dispose puts it back.
 */
using GameFrameWork;

namespace GameFrameWork.Tests.Core;

public sealed class LogManagerThreadTests : IDisposable
{
    private readonly TempStore _store = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the cap from before it is
    /// raised.
    /// </summary>
    private readonly int _oldCap = LogManager.MaxKeptEntries;

    public LogManagerThreadTests()
    {
        // Every entry must reach a hand-over here, however far the writes fall behind.
        LogManager.MaxKeptEntries = int.MaxValue;
    }

    public void Dispose()
    {
        LogManager.MaxKeptEntries = _oldCap;
        _store.Dispose();
    }

    [Fact]
    public void Entries_logged_on_several_threads_while_writes_run_are_handed_over_exactly_once()
    {
        using var main = new MainThreadScope();
        var handedOver = new List<string>();
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, args) => handedOver.Add((string)args![0]!), null, null);
        const int loggers = 6;
        const int perLogger = 400;
        using var done = new CountdownEvent(loggers);

        var threads = Enumerable.Range(0, loggers).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perLogger; i++)
            {
                LogManager.instance.LogWarning("t" + t + "-" + i);
                if (i % 50 == 0)
                {
                    LogManager.instance.LogInfo("info " + t);
                }
            }
            done.Signal();
        }) { Name = "log-test-" + t }).ToList();
        // A worker that forces writes too, as the writer thread does on a bad resource list.
        var forcing = new Thread(() =>
        {
            while (!done.IsSet)
            {
                LogManager.instance.WriteLog(true);
            }
        }) { Name = "log-test-forcing" };

        threads.ForEach(t => t.Start());
        forcing.Start();
        int round = 0;
        while (!done.IsSet)
        {
            // Rounds 0, 3, 6 and so on force the write and the rest do not, so both kinds of call
            // race with the loggers.
            LogManager.instance.WriteLog(round++ % 3 == 0);
            Engine.MainThread.RunPending();
        }
        threads.ForEach(t => t.Join());
        forcing.Join();
        // Entries logged after the last write in the loop are still waiting; this write and the
        // run after it deliver them before the comparison.
        LogManager.instance.WriteLog(true);
        Engine.MainThread.RunPending();

        // An entry ending in "WARNING:t2-17" becomes "t2-17". An info entry has no such mark and
        // would fail the comparison, so the test also requires that info stays out of the
        // hand-over.
        List<string> messages = handedOver
            .SelectMany(text => text.Split(" [END]\n", StringSplitOptions.RemoveEmptyEntries))
            .Select(entry => entry[(entry.IndexOf("WARNING:", StringComparison.Ordinal) + "WARNING:".Length)..])
            .ToList();
        var expected = Enumerable.Range(0, loggers).SelectMany(t => Enumerable.Range(0, perLogger).Select(i => "t" + t + "-" + i));
        // Threads interleave freely, so both sides are sorted; a lost or doubled entry still shows
        // as a difference.
        Assert.Equal(expected.Order(), messages.Order());
        Assert.False(LogManager.instance.isNeedWriteLog);
        Assert.DoesNotContain(_store.Warnings, w => w.Contains("本地持久化", StringComparison.Ordinal));
    }
}
