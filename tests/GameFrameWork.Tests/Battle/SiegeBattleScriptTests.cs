/*
 * Runs the sample game's Lua siege scripts in a fully started game and compares their results with
 * expected values. The constructor registers the component assemblies, loads the Start scene and
 * runs until the scripts have taken over; after that it resets the battle data and routes troop
 * deaths to the scripts. One test ties native troops to the Lua accounts and kills them step by
 * step, while the others call single Lua functions with numbers. Battle data and the death hook
 * are static, so Dispose cleans up before the scope goes.
 */
using Engine;
using GameFrameWork.Tests.Startup;

namespace GameFrameWork.Tests.Battle;

/// <summary>The sample game's siege scripts, read from the content folder: their accounts against troops of the native side, their formations and their numbers.</summary>
public sealed class SiegeBattleScriptTests : IDisposable
{
    private readonly StartupScope _scope = new(new AppPackageScriptFiles());

    public SiegeBattleScriptTests()
    {
        // Naming a type from the sound assembly makes the runtime load that assembly before the
        // game starts.
        _ = typeof(Sound.SonariInitializer).Assembly;
        Application.streamingAssetsPath = GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();
        // Registration comes before the scene is loaded, because scene and scripts look components
        // up by name, as GetComponent("SiegeNormalTroop") does in the Lua below.
        ComponentRegistry.RegisterAssembly(typeof(LogManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Sound.SonariInitializer).Assembly);
        SceneManager.LoadScene("Start");
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off of the sample game");
        ThreadMonoBehavior.synchronousSteps = true;
        // Battle data is reset after startup, so nothing the starting game left there reaches the
        // tests; the grid size is set after that so the reset cannot undo it.
        SiegeBattleData.Reset();
        SiegeBattleData.gridSizeY = 1f;
        // Without this hook a troop's Dead would not reach the Lua accounts, and the troop counts
        // there would stand still.
        SiegeTroopBase.reportTroopDead = SiegeTroopBase.ReportTroopDeadToScripts;
    }

    public void Dispose()
    {
        SiegeBattleData.Reset();
        ThreadMonoBehavior.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// The troop's name is its key, since the Lua side finds it with GameObject.Find. Soldiers get
    /// a suffix so that the search cannot return one of them. Each troop has 10 hit points in
    /// total, shared among its soldiers.
    /// </summary>
    private static SiegeNormalTroop Troop(string name, Vector3 pos, bool isAttack, int soldiers)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        SiegeNormalTroop t = go.AddComponent<SiegeNormalTroop>();
        t.Init(pos, isAttack, 10f);
        t.maxArmyNum = soldiers;
        for (int i = 0; i < soldiers; i++)
        {
            var s = new GameObject(name + "_soldier");
            s.transform.position = pos;
            FakeBackEndArmy a = s.AddComponent<FakeBackEndArmy>();
            a.InitTroop(t, Vector3.zero);
            t.armyList.Add(a);
        }
        return t;
    }

    [Fact]
    public void The_accounts_count_every_death_and_tell_the_battle_once_when_a_side_has_lost_its_last_troop()
    {
        SiegeNormalTroop att = Troop("Att", new Vector3(0, 0, 0), true, 2);
        SiegeNormalTroop def1 = Troop("Def1", new Vector3(0, 0, 8), false, 2);
        SiegeNormalTroop def2 = Troop("Def2", new Vector3(4, 0, 8), false, 1);
        // Each soldier gets its side in parmSelf and an onDead that passes it to the controller;
        // armyList is a .NET list, hence the loop from 0 to Count - 1. The soldier totals given to
        // Begin are written by hand and must match the Troop calls above: 2 attackers, 2 + 1
        // defenders.
        _scope.Host.Eval("""
            local C = require "LuaScript/Battle/SiegeBattleControler.lua"
            local function t(name) return GameObject.Find(name):GetComponent("SiegeNormalTroop") end
            SiegeTest = { fallen = {}, counted = 0 }
            function SiegeTest:SideFallen(side) self.fallen[#self.fallen + 1] = side end
            function SiegeTest:Counted() self.counted = self.counted + 1 end
            local army = { attack = { t("Att") }, defend = { t("Def1"), t("Def2") }, soldiers = { attack = 2, defend = 3 } }
            for _, side in ipairs({ "attack", "defend" }) do
                for _, troop in ipairs(army[side]) do
                    local list = troop.armyList
                    for i = 0, list.Count - 1 do
                        list[i].parmSelf = { side = side }
                        list[i].onDead = function(parm, soldier) C:SoldierDead(parm) end
                    end
                end
            end
            C:Begin(army, SiegeTest)
            """);
        // The four numbers are troops left, soldiers left, troops lost and soldiers lost.
        string Counts(string side) => (string)_scope.Host.Eval($$"""
            local c = require("LuaScript/Battle/SiegeBattleControler.lua"):Counts("{{side}}")
            return string.format("%d %d %d %d", c.troops, c.soldiers, c.troopsLost, c.soldiersLost)
            """)!;
        object? Fallen() => _scope.Host.Eval("return table.concat(SiegeTest.fallen, ',')");

        // A hit that the troop's accounts answer with a death (10 hit points, 2 shown: 5 take one).
        def1.armyList[0].DamageHandler(5f, Vector3.zero, 0f, true);
        // One of three defending soldiers is gone, but both troops still stand.
        Assert.Equal("2 2 0 1", Counts("defend"));
        def1.Dead(false);
        Assert.Contains("[SiegeBattle] troop dead Def1, defend troops left 1", _scope.Host.Lines);
        Assert.Equal("", Fallen());
        // The troop's death takes its remaining soldier with it, so soldiers lost goes from 1 to 2
        // and the single soldier of Def2 is left.
        Assert.Equal("1 1 1 2", Counts("defend"));
        def2.Dead(false);
        Assert.Equal("defend", Fallen());
        Assert.Equal("0 0 2 3", Counts("defend"));
        // Once a side has fallen the battle hears of no other: the accounts still count.
        att.Dead(false);
        Assert.Equal("defend", Fallen());
        Assert.Equal("0 0 1 2", Counts("attack"));
        // Lua numbers arrive as double. The test asks for a lower bound, so extra notifications do
        // not fail it.
        Assert.True((double)_scope.Host.Eval("return SiegeTest.counted")! >= 6);
        Assert.True(!_scope.Host.Errors.Any(), string.Join("\n", _scope.Host.Errors));
    }

    /// <summary>
    /// Columns and rows are both centred. For index 7 of 20 in 5 columns, row 1 and column 2 give x
    /// = (2 − 2) × 1.1 = 0 and z = (1 − 1.5) × 1.1 = -0.55. A part-filled last row keeps the full
    /// row's columns: index 6 of 7 stands at x = 1 − 2 = -1, not centred on the two soldiers there.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 5, 1.1, -2.2, -1.65)]
    [InlineData(19, 20, 5, 1.1, 2.2, 1.65)]
    [InlineData(7, 20, 5, 1.1, 0, -0.55)]
    [InlineData(0, 1, 1, 1, 0, 0)]
    [InlineData(6, 7, 5, 1, -1, 0.5)]
    [InlineData(3, 8, 8, 1.2, -0.6, 0)]
    public void Soldiers_stand_in_rows_centred_on_their_troop(int index, int count, int columns, double spacing, double x, double z)
    {
        // The number becomes Lua source text, so it needs the invariant culture: with a decimal
        // comma, 1.1 would be read as two arguments.
        var offset = (Vector3)_scope.Host.Eval($"return require(\"LuaScript/Battle/SiegeMuster.lua\").FormationOffset({index}, {count}, {columns}, {spacing.ToString(System.Globalization.CultureInfo.InvariantCulture)})")!;
        Assert.Equal((x, 0, z), (Math.Round(offset.x, 3), Math.Round(offset.y, 3), Math.Round(offset.z, 3)));
    }

    /// <summary>
    /// The rows cover no separator below 1,000, two separators at a million, a minus sign that
    /// stays in front of the grouping, and a fraction rounded to the nearest whole number, 12.6 to
    /// 13.
    /// </summary>
    [Theory]
    [InlineData(0, "en", "0")]
    [InlineData(999, "en", "999")]
    [InlineData(1250, "en", "1,250")]
    [InlineData(1250, "de", "1.250")]
    [InlineData(1000000, "en", "1,000,000")]
    [InlineData(-45678, "de", "-45.678")]
    [InlineData(12.6, "en", "13")]
    public void Counts_are_written_with_the_languages_thousands_separator(double n, string lg, string expected)
    {
        object? text = _scope.Host.Eval($"return require(\"LuaScript/Battle/SiegeTexts.lua\").Count({n.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"{lg}\")");
        Assert.Equal(expected, text);
    }
}
