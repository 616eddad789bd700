using System.Collections;
using Engine;
using GameFrameWork;
using Lunex;

namespace Benchmarks.Memory;

/// <summary>
/// Visits of the sample game's modes as a player makes them: from the main menu a click on the mode's
/// row (through the window the row opens, for the name plates), which switches to the mode's scene
/// through the scripts' mode registry and the scene manager; a stay in the mode; the way back by the
/// mode's Back button or the Escape key, which switches back to the menu's scene. The memory runs'
/// mode-visit cycles and the soak runs go through the modes with it.
/// </summary>
public sealed class ModeVisits : IDisposable
{
    public const string Menu = "UI/Main/MainMenu.prefab";
    public const string ModeWindow = "UI/Modes/ModeWin.prefab";
    public const string SamplesWindow = "UI/Samples/UISamples.prefab";

    /// <summary>Every mode: the path of menu rows that opens it ("Row/SubRow": a row of the window the first opened) and its scene.</summary>
    public static readonly (string row, string scene)[] Modes =
    {
        ("City", "MainCity"),
        ("World", "WorldMap"),
        ("Battle", "SiegeBattle"),
        ("Shooting", "ShootingArena"),
        ("Samples/HudRow", "UIHud"),
    };

    private const string Script = """
        local probe = {}
        function probe.loggedIn()
            return GameUI ~= nil and GameUI.lastReply ~= nil
        end
        function probe.openMenu()
            GameUI.OpenMainMenu()
        end
        function probe.switching()
            return GameUI.Modes.switching ~= nil
        end
        function probe.current()
            return GameUI.Modes.current
        end
        return probe
        """;

    private readonly LuaTable _probe;
    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);

    public ModeVisits(LuaState lua)
    {
        _probe = lua.doString(Script, "=modevisits") as LuaTable ?? throw new InvalidOperationException("the mode-visit script gave no table");
    }

    /// <summary>The longest one step of a visit may take, in frames' real time, before the visit counts as stuck.</summary>
    public TimeSpan stepLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Visits made so far.</summary>
    public int visits { get; private set; }

    /// <summary>Whether the main menu stands over the menu's scene with no switch running.</summary>
    public bool menuStands => WinsManager.instance.isWindowShowing(Menu) && !Switching() && SceneManager.GetActiveScene().name == "Menu";

    /// <summary>Opens the main menu once the login has been answered (the login window stays standing without a click).</summary>
    public IEnumerable OpenMenu()
    {
        foreach (object? s in FrameWaits.Until(() => Call("loggedIn") is true, "the login's reply", stepLimit))
        {
            yield return s;
        }
        Call("openMenu");
        foreach (object? s in FrameWaits.Until(() => menuStands, "the main menu", stepLimit))
        {
            yield return s;
        }
    }

    /// <summary>
    /// One visit of mode <paramref name="index"/> (of <see cref="Modes"/>, taken round): in by its row,
    /// <paramref name="stayFrames"/> frames in the mode, out by the Back button or the Escape key
    /// (<paramref name="byKey"/>), back to the standing main menu.
    /// </summary>
    public IEnumerable Visit(int index, int stayFrames, bool byKey, Func<bool>? stayUntil = null)
    {
        (string row, string scene) = Modes[index % Modes.Length];
        string[] path = row.Split('/');
        for (int step = 0; step < path.Length; step++)
        {
            string window = step == 0 ? Menu : SamplesWindow;
            GameObject? button = null;
            foreach (object? s in FrameWaits.Until(() => (button = WinsManager.instance.GetWin(window)?.getChild(path[step])) is { activeInHierarchy: true },
                "the row " + path[step], stepLimit))
            {
                yield return s;
            }
            UIEventListener.Get(button!).OnClick();
            yield return null;
        }
        GameObject? back = null;
        foreach (object? s in FrameWaits.Until(() => SceneManager.GetActiveScene().name == scene && !Switching()
            && (back = WinsManager.instance.GetWin(ModeWindow)?.getChild("BackBtn")) is { activeInHierarchy: true }, "the mode " + scene, stepLimit))
        {
            yield return s;
        }
        for (int i = 0; i < stayFrames || (stayUntil != null && !stayUntil()); i++)
        {
            yield return null;
        }
        if (byKey)
        {
            InputSimulation.TapKey(KeyCode.Escape);
        }
        else
        {
            UIEventListener.Get(back!).OnClick();
        }
        foreach (object? s in FrameWaits.Until(() => menuStands, "the main menu after " + scene, stepLimit))
        {
            yield return s;
        }
        visits++;
        yield return null;
    }

    public static string SceneOf(int index) => Modes[index % Modes.Length].scene;

    private bool Switching() => Call("switching") is true;

    private object? Call(string name)
    {
        if (!_functions.TryGetValue(name, out LuaFunction? function))
        {
            function = _probe[name] as LuaFunction ?? throw new InvalidOperationException("the mode-visit script has no function " + name);
            _functions[name] = function;
        }
        return function.call();
    }

    public void Dispose()
    {
        foreach (LuaFunction f in _functions.Values)
        {
            f.Dispose();
        }
        _functions.Clear();
        _probe.Dispose();
    }
}

/// <summary>Frame-by-frame waits of the runs' drivers.</summary>
public static class FrameWaits
{
    /// <summary>Frames until <paramref name="done"/>; a wait longer than <paramref name="limit"/> fails the run.</summary>
    public static IEnumerable Until(Func<bool> done, string what, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > limit)
            {
                throw new TimeoutException("waited " + limit.TotalSeconds + " s for " + what);
            }
            // The frames of the memory runs do not wait for the clock: a short sleep keeps a network wait from spinning.
            Thread.Sleep(1);
            yield return null;
        }
    }
}
