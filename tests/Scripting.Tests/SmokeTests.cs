/*
 * Sends a number, a string and a raised error through a ScriptHost, as the simplest check that
 * scripts run.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void Basic()
    {
        using var host = new ScriptHost();
        Assert.Equal(3.0, host.Eval("return 1 + 2"));
        Assert.Equal("x", host.Eval("return 'x'"));
        var err = host.Fail("error('boom')");
        Assert.Contains("boom", err);
    }
}
