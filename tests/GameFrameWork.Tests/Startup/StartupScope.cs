using Engine;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.Startup;

/// <summary>
/// A <see cref="ScriptHostScope"/> with the start-up component: records what the start-up sends on
/// the event bus and builds the start-up object on demand.
/// </summary>
internal sealed class StartupScope : IDisposable
{
    private static readonly string[] Recorded =
    {
        GameEventType.UPDATE_GAME_START_PROGRESS, GameEventType.ON_APPLICATION_PAUSE, GameEventType.APPLICATION_QUIT,
        GameEventType.START_GAME_LUA_MAIN,
    };

    public StartupScope(IScriptFileSource? source = null)
    {
        Host = new ScriptHostScope(source);
        foreach (string name in Recorded)
        {
            EventManager.instance.AddHandler(name, (_, type, parms) =>
            {
                Events.Add((type, parms ?? Array.Empty<object?>()));
                Debug.Log("order:" + type);
            }, null, null);
        }
    }

    public ScriptHostScope Host { get; }

    public List<(string Type, object?[] Args)> Events { get; } = new();

    public IEnumerable<object?[]> ArgsOf(string type) => Events.Where(e => e.Type == type).Select(e => e.Args);

    /// <summary>The "order:" marks of the console, in order, without the prefix.</summary>
    public List<string> Order() => Host.Lines.Where(l => l.StartsWith("order:", StringComparison.Ordinal)).Select(l => l["order:".Length..]).ToList();

    /// <summary>Adds the start-up component to a new object; its creation step runs now.</summary>
    public GameStart Create() => new GameObject("GameStart").AddComponent<GameStart>();

    /// <summary>Runs frames until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < 100, what + " did not happen");
            Host.RunFrame();
        }
    }

    /// <summary>Creates the start-up component and runs frames until the scripts own the game.</summary>
    public GameStart StartGame()
    {
        GameStart start = Create();
        RunUntil(() => LuaManager.mainUpdate != null, "the hand-off");
        return start;
    }

    public void Dispose() => Host.Dispose();
}
