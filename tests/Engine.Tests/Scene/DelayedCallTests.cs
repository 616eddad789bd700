/*
 * Checks calls scheduled by method name: the delay counts in game time, a cancelled call does not
 * run, and an unknown name ends in a log message. Caller stores Time.time at each call, so a test
 * sees both how often and when it ran.
 */
using Engine;

namespace Engine.Tests;

public sealed class DelayedCallTests : EngineTest
{
    private sealed class Caller : Behaviour
    {
        public readonly List<float> Calls = new();

        public void Ping() => Calls.Add(Time.time);
    }

    [Fact]
    public void A_method_is_called_by_name_after_the_game_time_delay_even_on_an_inactive_object()
    {
        Caller c = new GameObject("c").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Ping), 0.1f);
        Assert.True(c.IsInvoking(nameof(Caller.Ping)));
        Frames(4);
        Assert.Empty(c.Calls);
        c.gameObject.SetActive(false);
        // Six frames in all must reach the 0.1 s delay that four did not, the last two with the
        // object inactive.
        Frames(2);
        Assert.InRange(Assert.Single(c.Calls), 0.099f, 0.121f);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Cancelled_and_unknown_methods_are_not_called()
    {
        Caller c = new GameObject("c").AddComponent<Caller>();
        var errors = new List<string>();
        Debug.MessageLogged += (level, text) => errors.Add(text);
        c.Invoke(nameof(Caller.Ping), 0.02f);
        c.CancelInvoke(nameof(Caller.Ping));
        c.Invoke("NoSuchMethod", 0f);
        Frames(3);
        Assert.Empty(c.Calls);
        Assert.Contains(errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal));
    }
}
