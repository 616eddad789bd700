using Engine;
using GameFrameWork.Tests.Startup;

namespace GameFrameWork.Tests.Battle;

/// <summary>The sample game's siege scripts, read from the content folder, against troops of the native side.</summary>
public sealed class SiegeBattleScriptTests : IDisposable
{
    private readonly StartupScope _scope = new(new AppPackageScriptFiles());

    public SiegeBattleScriptTests()
    {
        _ = typeof(Sound.SonariInitializer).Assembly;
        Application.streamingAssetsPath = GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();
        ComponentRegistry.RegisterAssembly(typeof(LogManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Sound.SonariInitializer).Assembly);
        SceneManager.LoadScene("Start");
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off of the sample game");
        ThreadMonoBehavior.synchronousSteps = true;
        SiegeBattleData.Reset();
        SiegeBattleData.gridSizeY = 1f;
        SiegeTroopBase.reportTroopDead = SiegeTroopBase.ReportTroopDeadToScripts;
    }

    public void Dispose()
    {
        SiegeBattleData.Reset();
        ThreadMonoBehavior.ResetForTests();
        _scope.Dispose();
    }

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
    public void The_scripts_order_the_fight_and_the_winners_celebrate_when_the_last_enemy_troop_falls()
    {
        SiegeNormalTroop att = Troop("Att", new Vector3(0, 0, 0), true, 2);
        SiegeNormalTroop def1 = Troop("Def1", new Vector3(0, 0, 8), false, 1);
        SiegeNormalTroop def2 = Troop("Def2", new Vector3(4, 0, 8), false, 1);
        _scope.Host.Eval("""
            local C = require "LuaScript/Battle/SiegeBattleControler.lua"
            local function t(name) return GameObject.Find(name):GetComponent("SiegeNormalTroop") end
            C:Begin({ t("Att") }, { t("Def1"), t("Def2") })
            C:Fight()
            """);
        Assert.True(SiegeBattleData.isBattling);
        Assert.Equal(new SiegeTroopBase?[] { def1, def2 }, att.attackTargets);
        Assert.Contains(att, def1.attackTargets);

        def1.Dead(true);
        Assert.Contains(_scope.Host.Lines, l => l == "[SiegeBattle] troop dead Def1, defend troops left 1");
        Assert.False(att._isReadyCelebrate);
        def2.Dead(true);
        Assert.Contains("[SiegeBattle] the attackers celebrate", _scope.Host.Lines);
        Assert.True(att._isReadyCelebrate);
        Assert.True(!_scope.Host.Errors.Any(), string.Join("\n", _scope.Host.Errors));
    }
}
