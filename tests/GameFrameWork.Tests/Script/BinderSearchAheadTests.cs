using Lunex;

namespace GameFrameWork.Tests.Script;

/// <summary>The binder search done ahead of the interpreter's start finds what the search at the start finds, once.</summary>
public sealed class BinderSearchAheadTests
{
    private static string[] Describe(List<Action<LuaState>> registrations) =>
        registrations.Select(r => LuaRegistration.RegisteredType(r)?.FullName ?? "(" + r.Method.Name + ")").ToArray();

    [Theory]
    [InlineData("worker")]
    [InlineData("never run")]
    public void The_search_ahead_finds_what_the_search_at_the_start_finds(string how)
    {
        string[] late = Describe(LuaRegistration.Discover());
        Assert.Contains(typeof(Engine.GameObject).FullName, late);
        Action search = LuaRegistration.DiscoverAhead();
        if (how == "worker")
        {
            var worker = new Thread(() => search());
            worker.Start();
            worker.Join();
        }
        List<Action<LuaState>> early = LuaRegistration.Discover();
        Assert.Equal(late, Describe(early));
        // A new list each time: the interpreter's start owns the one it gets.
        List<Action<LuaState>> again = LuaRegistration.Discover();
        Assert.NotSame(early, again);
        Assert.Equal(late, Describe(again));
    }
}
