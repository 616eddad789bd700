using System.Globalization;
using Engine;
using GameFrameWork;

namespace Game.Sample.Siege;

/// <summary>
/// The sample siege battle's field, built when its scene loads: the wall with two gates, three attacking
/// troops of soldiers, attacking archers and catapults, a boss, and two defending troops with archers on
/// the wall. The scene's scripts ("LuaScript/Battle/SiegeOrders.lua") give the orders; this component
/// lands the blows: a melee soldier's attack hurts its target, an archer's or catapult's attack throws a
/// projectile whose arrival hurts it (a stone hurts every soldier of the target's troop near it). Once a
/// second it logs how many soldiers stand, run, attack, celebrate and lie dead.
/// </summary>
public sealed class SiegeBattleField : Behaviour
{
    public const string Arrow = "arrow";
    public const string Stone = "stone";

    private readonly List<SiegeTroopBase> _troops = new();
    private float _logTime;

    public IReadOnlyList<SiegeTroopBase> troops => _troops;

    /// <summary>Log the soldier counts every this many seconds (0: never).</summary>
    public float logInterval = 1f;

    public override void Awake()
    {
        SiegeBattleData.gridSizeY = 1f;
        SiegeFieldParts.CameraRig(new Vector3(0f, 0f, -2f), new Vector3(0f, 26f, -30f), new Color(0.55f, 0.7f, 0.85f, 1f));
        SiegeFieldParts.Ground(new Vector3(0f, 0f, 0f), new Vector2(80f, 70f), new Color(0.42f, 0.55f, 0.3f, 1f));
        SiegeFieldParts.Wall();
        for (int i = 0; i < 12; i++)
        {
            SiegeFieldParts.Projectile(Arrow, new Vector3(0.08f, 0.08f, 0.8f), new Color(0.3f, 0.2f, 0.1f, 1f), new Color(1f, 0.95f, 0.7f, 0.9f), -9f);
        }
        for (int i = 0; i < 4; i++)
        {
            SiegeFieldParts.Projectile(Stone, new Vector3(0.6f, 0.6f, 0.6f), new Color(0.35f, 0.35f, 0.35f, 1f), new Color(1f, 0.6f, 0.2f, 0.9f), -9f);
        }
        Melee(SiegeFieldParts.Troop<SiegeNormalTroop>("Attack_Left", "soldier", new Vector3(-9f, 0f, -16f), true, 5, 4, 1.1f, hp: 60f));
        Melee(SiegeFieldParts.Troop<SiegeNormalTroop>("Attack_Center", "soldier", new Vector3(0f, 0f, -18f), true, 5, 4, 1.1f, hp: 60f));
        Melee(SiegeFieldParts.Troop<SiegeNormalTroop>("Attack_Right", "soldier", new Vector3(9f, 0f, -16f), true, 5, 4, 1.1f, hp: 60f));
        Ranged(SiegeFieldParts.Troop<SiegeNormalTroop>("Attack_Archers", "soldier", new Vector3(0f, 0f, -24f), true, 6, 2, 1.1f, hp: 36f, maxAttack: 16f), Arrow);
        Ranged(SiegeFieldParts.Troop<SiegeNormalTroop>("Attack_Catapults", "catapult", new Vector3(0f, 0f, -28f), true, 3, 1, 3f, hp: 30f, scale: 1.4f, maxAttack: 24f), Stone);
        Melee(SiegeFieldParts.Troop<SiegeBossTroop>("Attack_Boss", "soldier", new Vector3(-15f, 0f, -20f), true, 1, 1, 1f, hp: 40f, scale: 2.2f, maxAttack: 2f));
        Melee(SiegeFieldParts.Troop<SiegeNormalTroop>("Defend_Left", "villager", new Vector3(-9f, 0f, 9f), false, 5, 3, 1.1f, hp: 45f));
        Melee(SiegeFieldParts.Troop<SiegeNormalTroop>("Defend_Right", "villager", new Vector3(9f, 0f, 9f), false, 5, 3, 1.1f, hp: 45f));
        SiegeNormalTroop wallArchers = SiegeFieldParts.Troop<SiegeNormalTroop>("Defend_Archers", "villager", new Vector3(0f, SiegeFieldParts.WallHeight, SiegeFieldParts.WallZ), false, 8, 1, 1.2f, hp: 24f, maxAttack: 22f);
        wallArchers.isCanMove = false;
        Ranged(wallArchers, Arrow);
    }

    private int _soldiers;

    private void Melee(SiegeTroopBase troop)
    {
        _troops.Add(troop);
        _soldiers += troop.armyList.Count;
        foreach (SiegeArmyBehaviorBase a in troop.armyList)
        {
            a.attackCD = 1.2f;
            a.onAttack = (_, s) => s.attackTargetArmy?.DamageHandler(1f, Vector3.zero, 0f, true);
        }
    }

    private void Ranged(SiegeTroopBase troop, string projectile)
    {
        _troops.Add(troop);
        _soldiers += troop.armyList.Count;
        foreach (SiegeArmyBehaviorBase a in troop.armyList)
        {
            a.attackCD = projectile == Stone ? 4f : 2.5f;
            a.onAttack = (_, s) => Throw(s, projectile);
        }
    }

    /// <summary>A projectile from the soldier's hands to its target; its arrival hurts the target (a stone its whole troop nearby).</summary>
    private static void Throw(SiegeArmyBehaviorBase from, string type)
    {
        SiegeArmyBehaviorBase? target = from.attackTargetArmy;
        SiegeBulletBase? bullet = SiegeBulletBase.GetBullet(type);
        if (target == null || bullet == null)
        {
            return;
        }
        bullet.ReadyShot(from, from.transform, target.transform);
        bullet.transform.position = from.transform.position + new Vector3(0f, 1.2f, 0f);
        bullet.onDamageHandler = () =>
        {
            SiegeArmyBehaviorBase? hit = bullet.attackTargetArmy;
            if (type == Stone)
            {
                bullet.attackTargetTroop?.RangeDamageHandler(2f, 0f, bullet.transform.position, 0f, true);
            }
            else
            {
                hit?.DamageHandler(1f, Vector3.zero, 0f, true);
            }
            bullet.Recycle();
        };
        bullet.Init(target, target.transform.position, from.myTroop, false);
    }

    public override void Update()
    {
        if (logInterval <= 0f)
        {
            return;
        }
        _logTime += Time.unscaledDeltaTime;
        if (_logTime < logInterval)
        {
            return;
        }
        _logTime = 0f;
        LogManager.instance.LogNormal("[SiegeBattle] soldiers: " + Counts());
    }

    /// <summary>"stand=N run=N attack=N win=N dead=N" over every soldier of the field.</summary>
    public string Counts()
    {
        int stand = 0, run = 0, attack = 0, win = 0;
        foreach (SiegeTroopBase t in _troops)
        {
            if (t == null || t.isDestroyed)
            {
                continue;
            }
            foreach (SiegeArmyBehaviorBase a in t.armyList)
            {
                if (a == null || a.isDestroyed || a.isDead)
                {
                    continue;
                }
                SiegeMotionType m = a.GetCurMotionType();
                if (m == SiegeMotionType.run)
                {
                    run++;
                }
                else if (SiegeMotion.IsAttackMotion(m))
                {
                    attack++;
                }
                else if (m == SiegeMotionType.win)
                {
                    win++;
                }
                else
                {
                    stand++;
                }
            }
        }
        int dead = _soldiers - stand - run - attack - win;
        return string.Create(CultureInfo.InvariantCulture, $"stand={stand} run={run} attack={attack} win={win} dead={dead}");
    }
}
