namespace GameFrameWork.Tests.Net.Support;

/// <summary>Waits for something another thread does, without assuming how long it takes.</summary>
internal static class Eventually
{
    /// <summary>Generous bound for a loaded machine; reaching it means the thing never happens.</summary>
    public static TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Until(Func<bool> condition, string what)
    {
        DateTime end = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                Assert.Fail("never happened: " + what);
            }
            Thread.Sleep(1);
        }
    }

    public static void Wait(Task task, string what)
    {
        if (!task.Wait(Limit))
        {
            Assert.Fail("never happened: " + what);
        }
    }
}
