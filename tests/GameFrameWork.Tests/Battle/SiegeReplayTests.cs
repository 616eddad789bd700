/*
 * Plays whole battles and compares them frame by frame to show that the random seed alone decides
 * their course. Battle resets the static state, sets the seed, builds two troops, steps 240 frames
 * and returns one hash per frame with the log and the number of fallen soldiers. FirstDifference
 * then finds where two runs part. WatchedArmy records which thread ran the soldiers' steps, so
 * that a threaded run can be told from a synchronous one.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using GameFrameWork.Tests.Core;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>
/// Repeatable siege battles: two troops that scatter, march and fight, with the soldiers' steps on the
/// real worker thread, play the same frames from the same seed, other frames from another seed, and the
/// same frames as with the dispatcher's synchronous switch; the seed of every battle is logged.
/// </summary>
public sealed class SiegeReplayTests : IDisposable
{
    private const int FrameCount = 240;

    public void Dispose()
    {
        ThreadMonoBehavior.ResetForTests();
        SiegeBattleData.Reset();
        SiegeBattleRandom.commandLineSeed = null;
        // Battle silences this static handler and SiegeFixture replaces it, so the regular one is
        // put back here.
        SiegeTroopBase.reportTroopDead = SiegeTroopBase.ReportTroopDeadToScripts;
    }

    /// <summary>A soldier that notes the threads its worker steps ran on.</summary>
    private sealed class WatchedArmy : FakeBackEndArmy
    {
        /// <summary>
        /// Static and shared by the soldiers of successive battles, so a test clears it before the
        /// run it wants to inspect. Access is locked because the steps can run on the worker
        /// thread.
        /// </summary>
        public static readonly HashSet<string?> stepThreads = new();

        public override void ThreadUpdate(float deltaTime, float unscaledDeltaTime)
        {
            lock (stepThreads)
            {
                stepThreads.Add(Thread.CurrentThread.Name);
            }
            base.ThreadUpdate(deltaTime, unscaledDeltaTime);
        }
    }

    /// <summary>
    /// Holds plain results only, so runs can be compared after their engines are gone.
    /// </summary>
    private sealed record Run(List<long> Hashes, List<string> Lines, int Dead);

    /// <summary>
    /// One battle of <see cref="FrameCount"/> frames of 1/30 s: <paramref name="seed"/> set by the scripts
    /// before it (null: none), the worker on its thread unless <paramref name="synchronous"/>. The hash of
    /// each frame covers every soldier's place, facing, motion and life and every troop's hit points.
    /// </summary>
    private static Run Battle(int? seed, bool synchronous = false)
    {
        ThreadMonoBehavior.ResetForTests();
        // Follows the reset so that the choice of thread holds for this battle; the seed below
        // follows the data reset for the same reason.
        ThreadMonoBehavior.synchronousSteps = synchronous;
        SiegeBattleData.Reset();
        SiegeBattleData.gridSizeY = 1f;
        SiegeTroopBase.reportTroopDead = _ => { };
        if (seed is int s)
        {
            SiegeBattleData.SetRandomSeed(s);
        }
        var hashes = new List<long>();
        var soldiers = new List<WatchedArmy>();
        var troops = new List<SiegeNormalTroop>();
        using var engine = new EngineScope();
        TimeUtil.timeScale = 1f;
        new GameObject("Driver").AddComponent<LoopDriver>();
        SiegeNormalTroop Troop(string name, Vector3 pos, bool isAttack)
        {
            var go = new GameObject(name);
            go.transform.position = pos;
            SiegeNormalTroop t = go.AddComponent<SiegeNormalTroop>();
            t.Init(pos, isAttack, 30f);
            t.maxArmyNum = 24;
            t.maxMoveSpeed = 100f;
            t.isCanAttack = true;
            t.canBeset = true;
            t.armySize = 0.35f;
            t.maxStupidTime = 0.5f;
            for (int i = 0; i < 24; i++)
            {
                // Lays 24 soldiers out in 4 rows of 6 around the troop's centre; i / 6 is an
                // integer division that gives the row. Soldier 7 is in column 1 of row 1, at
                // (-1.5, 0, -0.5).
                var offset = new Vector3(i % 6 - 2.5f, 0f, i / 6 - 1.5f);
                var sgo = new GameObject(name + i);
                sgo.transform.position = pos + offset;
                WatchedArmy a = sgo.AddComponent<WatchedArmy>();
                a.InitTroop(t, offset);
                a.minAttackDistance = 0.3f;
                a.maxAttackDistance = 1.2f;
                a.attackCD = 1.2f;
                // Each attack costs the target's troop 1 of its 30 hit points, without a
                // knock-back; a soldier whose target is gone does no damage.
                a.onAttack = (_, me) => me.attackTargetArmy?.DamageHandler(1f, Vector3.zero, 0f, true);
                t.armyList.Add(a);
                // The list keeps dead soldiers too, and its order is fixed by creation, so each
                // soldier enters the hash at the same place in every run.
                soldiers.Add(a);
            }
            troops.Add(t);
            return t;
        }
        SiegeNormalTroop attackers = Troop("Attack", new Vector3(0f, 0f, -10f), true);
        SiegeNormalTroop defenders = Troop("Defend", new Vector3(0f, 0f, 10f), false);
        // The attackers scatter around a nearer point during the first second, which draws random
        // numbers before any fighting starts.
        attackers.RandomMoveTo(new Vector3(0f, 0f, -6f), 2f);
        for (int f = 0; f < FrameCount; f++)
        {
            if (f == 30)
            {
                // The scripts' orders between frames: fight.
                attackers.AddAttackTarget(0, defenders);
                defenders.AddAttackTarget(0, attackers);
                SiegeBattleData.isBattling = true;
            }
            engine.Frames(1, 1.0 / 30);
            long h = 17;
            // Holding the battle lock keeps the worker from moving soldiers halfway through a
            // hash.
            using (SiegeBattleLock.Enter())
            {
                foreach (WatchedArmy a in soldiers)
                {
                    // A destroyed soldier's transform is not touched; a fixed 1 takes its place.
                    // If the first soldier is destroyed, h becomes 17 * 31 + 1 = 528.
                    if (a.isDestroyed)
                    {
                        h = h * 31 + 1;
                        continue;
                    }
                    Vector3 p = a.transform.position;
                    // The raw bits are hashed, so even the smallest rounding difference between
                    // two runs shows. Overflow of h wraps around the same way each time and does
                    // no harm to the comparison.
                    h = h * 31 + BitConverter.SingleToInt32Bits(p.x);
                    h = h * 31 + BitConverter.SingleToInt32Bits(p.z);
                    h = h * 31 + BitConverter.SingleToInt32Bits(a.transform.rotation.y);
                    h = h * 31 + (int)a.playing;
                    h = h * 31 + (a.isDead ? 7 : 3);
                }
                foreach (SiegeNormalTroop t in troops)
                {
                    h = h * 31 + BitConverter.SingleToInt32Bits(t.hp);
                }
            }
            hashes.Add(h);
        }
        // The log is copied and the fallen are counted before the using declaration disposes the
        // engine on return.
        return new Run(hashes, engine.Lines.ToList(), soldiers.Count(a => a.isDead || a.isDestroyed));
    }

    /// <summary>
    /// Gives the index of the first differing frame, or -1 when there is none. The explicit default
    /// matters because 0 is itself a valid frame.
    /// </summary>
    private static int FirstDifference(Run a, Run b) => Enumerable.Range(0, a.Hashes.Count).FirstOrDefault(i => a.Hashes[i] != b.Hashes[i], -1);

    [Fact]
    public void The_same_seed_plays_the_same_frames_with_the_worker_on_its_thread_and_another_seed_other_frames()
    {
        WatchedArmy.stepThreads.Clear();
        Run first = Battle(5);
        // Checked straight after the first threaded run, since the synchronous battle later adds
        // its calling thread's name to the same set.
        Assert.Equal(new[] { ThreadMonoBehavior.WorkerThreadName }, WatchedArmy.stepThreads);
        // This and the next check guard against an empty success: two battles in which nothing
        // happens would also have equal hashes.
        Assert.True(first.Dead > 0, "nobody fell: the battle did not fight");
        Assert.True(first.Hashes.Distinct().Count() > FrameCount / 2, "the frames hardly changed");

        // Repeated because thread timing varies from run to run; a result that depended on it
        // might still match once.
        for (int again = 0; again < 3; again++)
        {
            Run replay = Battle(5);
            Assert.Equal(-1, FirstDifference(first, replay));
        }
        Assert.Equal(-1, FirstDifference(first, Battle(5, synchronous: true)));
        Assert.NotEqual(-1, FirstDifference(first, Battle(6)));
        Assert.Contains("SiegeBattleRandom: the battle's random seed is 5 (set by the scripts)", first.Lines);
    }

    [Fact]
    public void A_battle_without_a_seed_logs_the_one_it_picked_and_replays_from_it()
    {
        Run picked = Battle(null);
        // Assert.Single also demands that the seed is logged just once per battle. The pattern
        // allows a minus sign, as a picked seed may be negative.
        string line = Assert.Single(picked.Lines, l => l.StartsWith("SiegeBattleRandom:", StringComparison.Ordinal));
        Match m = Regex.Match(line, @"^SiegeBattleRandom: the battle's random seed is (-?\d+) \(picked\)$");
        Assert.True(m.Success, line);

        Run replay = Battle(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

        Assert.Equal(-1, FirstDifference(picked, replay));
    }

    [Theory]
    [InlineData(null, 42, 42, "--seed")]
    [InlineData(9, 42, 9, "set by the scripts")]
    [InlineData(9, null, 9, "set by the scripts")]
    public void The_scripts_seed_comes_before_the_command_line_seed(int? scriptSeed, int? commandLine, int seed, string source)
    {
        // Set before Battle, whose resets leave it alone; Dispose clears it so that it does not
        // leak into other tests.
        SiegeBattleRandom.commandLineSeed = commandLine;
        Run run = Battle(scriptSeed);
        Assert.Contains("SiegeBattleRandom: the battle's random seed is " + seed + " (" + source + ")", run.Lines);
        Assert.Equal(seed, SiegeBattleRandom.seed);
    }

    [Fact]
    public void A_seed_set_while_a_battle_runs_restarts_its_numbers_at_once()
    {
        using var fixture = new SiegeFixture(seed: 3);
        SiegeNormalTroop troop = fixture.Troop<SiegeNormalTroop>(Vector3.zero);
        SiegeBattleData.SetRandomSeed(11);
        // The first number after seeding. Setting the same seed again must bring it back with no
        // frame in between; without an immediate restart the next draw would be the second number
        // of the sequence.
        float a = SiegeBattleRandom.Range(0f, 1f);
        SiegeBattleData.SetRandomSeed(11);

        Assert.Equal(a, SiegeBattleRandom.Range(0f, 1f));
        Assert.Contains("SiegeBattleRandom: the battle's random seed is 11 (set by the scripts)", fixture.engine.Lines);
        Assert.NotNull(troop);
    }
}
