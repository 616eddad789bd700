/*
 * Tests the system pinger against the loopback address, and the ping object against a scripted
 * pinger whose answers the test releases by hand. The pinger is a static property, so Dispose
 * restores the one that was in place before the test.
 */
namespace Engine.Tests.Services;

/// <summary>The engine's ping object over an injectable pinger, and the .NET ping itself.</summary>
public sealed class PingTests : IDisposable
{
    /// <summary>
    /// Captured while the instance is built, before a test can swap the pinger.
    /// </summary>
    private readonly IPinger _real = Ping.pinger;

    public void Dispose() => Ping.pinger = _real;

    [Fact]
    public async Task The_system_pinger_is_answered_by_the_loopback_address()
    {
        long? roundTrip = await new SystemPinger().SendAsync("127.0.0.1", 5000, CancellationToken.None);

        Assert.NotNull(roundTrip);
        Assert.True(roundTrip >= 0);
    }

    [Fact]
    public async Task The_system_pinger_answers_null_for_a_text_that_is_no_address()
    {
        Assert.Null(await new SystemPinger().SendAsync("not an address", 100, CancellationToken.None));
    }

    [Fact]
    public void A_probe_is_done_with_its_time_once_answered_and_a_released_probe_ignores_a_late_answer()
    {
        var answers = new List<TaskCompletionSource<long?>>();
        Ping.pinger = new ScriptedPinger(answers);

        // Each constructor sends at once, so the answers list follows creation order: index 0 is
        // this probe, 1 the released one, 2 the unanswered one.
        var answered = new Ping("192.0.2.1");
        var released = new Ping("192.0.2.2");
        var unanswered = new Ping("192.0.2.3");
        Assert.False(answered.isDone);
        Assert.Equal(-1, answered.time);

        released.DestroyPing();
        answers[0].SetResult(17);
        answers[1].SetResult(9);
        // Null stands for no reply, and such a probe never becomes done.
        answers[2].SetResult(null);

        SpinWait.SpinUntil(() => answered.isDone, TimeSpan.FromSeconds(30));
        Assert.True(answered.isDone);
        Assert.Equal(17, answered.time);
        Assert.False(released.isDone);
        Assert.False(unanswered.isDone);
        Assert.Equal("192.0.2.3", unanswered.ip);
    }

    private sealed class ScriptedPinger : IPinger
    {
        private readonly List<TaskCompletionSource<long?>> _answers;

        public ScriptedPinger(List<TaskCompletionSource<long?>> answers) => _answers = answers;

        public Task<long?> SendAsync(string address, int timeoutMs, CancellationToken token)
        {
            // Keeps the probe's continuation from running inside SetResult on the test's thread.
            var answer = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _answers.Add(answer);
            // Cancelling the token ends this wait even if the answer is never set.
            return answer.Task.WaitAsync(token);
        }
    }
}
