/*
 * Runs scripts against the classes listed in BindEngine.classes and BindCustom.classes. The
 * constructor builds a small scene and starts the interpreter; the tests then evaluate script
 * texts that find those objects by name, and read the results back as return values or as script
 * globals. The last test needs no scene: it checks the order of the joined lists, then replays the
 * discovered registrations one at a time in a fresh LuaState.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.Script;

/// <summary>
/// The exposed-class lists as the scripts meet them: each group reachable and usable by its script
/// name, hidden types out of reach, and the registration order with base classes first.
/// </summary>
public sealed class BindListTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly GameObject _mover;
    private readonly GameObject _widget;

    public BindListTests()
    {
        // The script texts pass these object names to GameObject.Find, so a renamed object makes
        // its scripts fail on nil.
        _mover = new GameObject("Mover");
        _widget = new GameObject("Widget");
        _widget.AddComponent<UIWidget>();
        _widget.AddComponent<BoxCollider>();
        _widget.AddComponent<UIEventListener>();
        new GameObject("Particles").AddComponent<ParticleSystem>();
        _host.StartInterpreter();
        // An error while the classes are being registered stops the test here, before it can show
        // up as a puzzling script result.
        Assert.Empty(_host.Errors);
    }

    public void Dispose()
    {
        // Tween state is static, and the "tween defaults" case expects an activeCount of 0, so a
        // tween left by one test must not reach the next.
        TweenManager.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Engine classes come first, and positions in this joined array are compared one to one with
    /// the discovered registrations, so swapping the two parts breaks the order test.
    /// </summary>
    private static (Type type, string luaName)[] AllClasses => [.. BindEngine.classes, .. BindCustom.classes];

    /// <summary>A script per group; each returns a text.</summary>
    public static TheoryData<string, string, string> Uses => new()
    {
        {
            "vector fields, constructor, operators and statics",
            "local v = Vector3(1, 2, 3) + Vector3.one; local w = 2 * v - Vector3.up; " +
            "return string.format('%g,%g,%g %g,%g,%g %s %g', v.x, v.y, v.z, w.x, w.y, w.z, tostring(v == Vector3(2, 3, 4)), Vector3.Dot(v, Vector3.up))",
            "2,3,4 4,5,8 true 3"
        },
        {
            "found object's transform moved",
            "local t = GameObject.Find('Mover').transform; t.position = Vector3(4, 5, 6); t:Translate(1, 0, 0); " +
            "local p = t.position; return string.format('%g,%g,%g', p.x, p.y, p.z)",
            "5,5,6"
        },
        {
            "copy of an object made by a script",
            "local copy = GameObject.Instantiate(GameObject.Find('Mover')); return copy.name .. ' ' .. tostring(copy.transform ~= nil)",
            "Mover(Clone) true"
        },
        { "frame time", "return string.format('%g', Time.deltaTime)", "0.25" },
        { "engine enum", "return tostring(KeyCode.Escape == 27) .. ' ' .. tostring(Space.World ~= nil)", "true true" },
        {
            "toolkit widget found by its component name",
            "local w = GameObject.Find('Widget'):GetComponent('UIWidget'); w.width = 120; w.height = 30; return w.width .. 'x' .. w.height",
            "120x30"
        },
        {
            "particle system's main module",
            "local ps = GameObject.Find('Particles'):GetComponent('ParticleSystem'); local m = ps.main; m.simulationSpeed = 2.5; " +
            "return string.format('%g', ps.main.simulationSpeed)",
            "2.5"
        },
        {
            "static managers' instance",
            "return tostring(GameFrameWork.LogManager.instance ~= nil) .. tostring(GameFrameWork.EventManager.instance ~= nil) .. " +
            "tostring(GameFrameWork.WebUIAtlasManager.instance ~= nil) .. tostring(GameFrameWork.ResManager.instance ~= nil)",
            "truetruetruetrue"
        },
        { "static resource facade", "return tostring(GameFrameWork.CommonAssetManager.IsCommonAsset('UI/NotCommon'))", "false" },
        { "base-library table", "local h = System.Collections.Hashtable(); h:Add('a', 1); h:Add('b', 2); return tostring(h.Count)", "2" },
        { "tween defaults", "return tostring(TweenManager.activeCount) .. ' ' .. tostring(Ease.Linear ~= nil)", "0 true" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_script_uses_each_registered_group(string what, string code, string expected)
    {
        // One frame has to pass first, as the "frame time" case reads the 0.25 seconds of that
        // frame from Time.deltaTime.
        _host.RunFrame();

        // A result that is not a text becomes null through the cast and so fails; the group's
        // description serves as the failure message.
        Assert.True(expected == _host.Eval(code) as string, what);
    }

    [Fact]
    public void A_script_moves_an_object_through_the_script_visible_tweens_and_is_called_back()
    {
        _host.Eval("TweenExtensions.MoveTo(GameObject.Find('Mover').transform, Vector3(10, 0, 0), 1)" +
                   ":SetEase(Ease.Linear):OnComplete(function() tweenDone = true end)");

        // Two frames of 0.25 seconds are half of the one-second tween, so with linear easing x is
        // 5 of 10 and the completion callback has not yet set its global.
        _host.RunFrames(2);
        Assert.Equal(5f, _mover.transform.position.x, 3);
        Assert.Null(_host.State["tweenDone"]);

        // Five frames make 1.25 seconds, past the end of the tween: x must stop at 10 instead of
        // running on to 12.5.
        _host.RunFrames(3);
        Assert.Equal(10f, _mover.transform.position.x, 3);
        Assert.Equal(true, _host.State["tweenDone"]);
    }

    [Fact]
    public void A_script_sets_a_toolkit_listener_that_the_toolkit_calls()
    {
        // The script function is stored in a listener member that C# code calls; it leaves its
        // argument's name in a global, which is how the test sees that the right object was
        // passed.
        _host.Eval("UIEventListener.Get(GameObject.Find('Widget')).onClick = function(go) clicked = go.name end");

        _widget.GetComponent<UIEventListener>()!.OnClick();

        Assert.Equal("Widget", _host.State["clicked"]);
    }

    [Theory]
    [InlineData("Engine")]
    [InlineData("Lunex")]
    [InlineData("MainThread")]
    [InlineData("EngineLoop")]
    [InlineData("InputSimulation")]
    [InlineData("AtomicFile")]
    [InlineData("SafePath")]
    [InlineData("JavaClassRegistry")]
    [InlineData("ComponentRegistry")]
    [InlineData("UIDrawCall")]
    [InlineData("BindCustom")]
    [InlineData("System.IO.File")]
    [InlineData("System.Type")]
    [InlineData("luanet")]
    [InlineData("import")]
    public void A_type_that_is_not_listed_stays_out_of_reach(string name)
    {
        // The text "nil" is Lua's own type name for an absent value. System.IO.File gives it
        // although System is a table, because the walk finds no IO inside it.
        Assert.Equal("nil", TypeOf(name));
    }

    [Fact]
    public void Every_listed_class_is_reachable_under_its_script_name()
    {
        string names = string.Join(",", AllClasses.Select(c => "'" + c.luaName + "'"));
        // Each name is split at its dots and followed from _G with rawget, so a metatable cannot
        // answer for an absent entry. Names that do not end at a table are collected and joined,
        // so a failure shows them together.
        string missing = (string)_host.Eval(
            "local missing = {} " +
            "for _, name in ipairs({" + names + "}) do " +
            "  local v = _G; for part in name:gmatch('[^.]+') do v = type(v) == 'table' and rawget(v, part) or nil end " +
            "  if type(v) ~= 'table' then missing[#missing + 1] = name end " +
            "end return table.concat(missing, ',')")!;

        Assert.Equal("", missing);
    }

    [Fact]
    public void The_lists_run_engine_first_in_their_order_with_every_base_class_before_its_subclasses()
    {
        (Type type, string luaName)[] all = AllClasses;
        // Types and names must both be unique, also because the two dictionaries below throw on a
        // duplicate key.
        Assert.Equal(all.Length, all.Select(c => c.type).Distinct().Count());
        Assert.Equal(all.Length, all.Select(c => c.luaName).Distinct().Count());

        var index = all.Select((c, i) => (c, i)).ToDictionary(x => x.c.type, x => x.i);
        var byName = all.Select((c, i) => (c, i)).ToDictionary(x => x.c.luaName, x => x.i);
        var late = new List<string>();
        for (int i = 0; i < all.Length; i++)
        {
            // The whole chain of base types is climbed, not just the direct parent; a base that is
            // not in the lists is passed over.
            for (Type? b = all[i].type.BaseType; b != null; b = b.BaseType)
            {
                if (index.TryGetValue(b, out int at) && at > i)
                {
                    late.Add(b.Name + " after " + all[i].type.Name);
                }
            }
            // Cutting at the last dot gives the enclosing name: GameFrameWork.LogManager gives
            // GameFrameWork. This matters only if that name is itself a listed class, which must
            // then come before the class nested in it.
            int dot = all[i].luaName.LastIndexOf('.');
            if (dot > 0 && byName.TryGetValue(all[i].luaName[..dot], out int outer) && outer > i)
            {
                late.Add(all[outer].luaName + " after " + all[i].luaName);
            }
        }
        Assert.Empty(late);

        // The binder discovery runs exactly these registrations, in this order (enums become plain
        // tables of values, so they are checked by name only).
        List<Action<LuaState>> discovered = LuaRegistration.Discover();
        Assert.Equal(all.Length, discovered.Count);
        // A separate, empty state is used because the host's interpreter has already registered
        // the classes, and the check needs each name to be absent before its turn.
        using var state = new LuaState();
        for (int i = 0; i < all.Length; i++)
        {
            (Type type, string name) = all[i];
            // Checking before and after the call ties registration i to list entry i: the name
            // must turn from nil to a table in exactly this step.
            Assert.True(Resolve(state, name) == "nil", name + " registered too early");
            discovered[i](state);
            Assert.True(Resolve(state, name) == "table", name + " expected at " + i);
            Assert.True(type.IsEnum || state.IsRegistered(type), name + " is not its type");
        }
    }

    /// <summary>
    /// Once a step is not a table, v becomes nil and stays nil for the remaining parts, so a broken
    /// path yields "nil" instead of raising. The result is the Lua type name of the last step.
    /// </summary>
    private static string Resolve(LuaState state, string dottedName) => (string)state.doString(
        "local v = _G; for part in ('" + dottedName + "'):gmatch('[^.]+') do " +
        "v = type(v) == 'table' and rawget(v, part) or nil end return type(v)")!;

    private string TypeOf(string dottedName) => Resolve(_host.State, dottedName);
}
