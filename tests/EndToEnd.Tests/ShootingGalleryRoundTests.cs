using Engine;
using Game.Gallery;
using GameFrameWork;

namespace EndToEnd.Tests;

/// <summary>The gallery's playable shooting round (scene "ShootingPlay") in this process on a manual clock: steering, the guns, the followers and the dotted path.</summary>
public sealed class ShootingGalleryRoundTests : IDisposable
{
    private readonly EngineLoop _loop;
    private readonly ArenaRound _round;

    public ShootingGalleryRoundTests()
    {
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        Time.maximumDeltaTime = 1000f;
        _round = new GameObject("round").AddComponent<ArenaRound>();
        Seconds(0.5f); // the monsters appear 0.2 s after their placement
    }

    public void Dispose()
    {
        foreach (KeyCode k in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D })
        {
            InputSimulation.ReleaseKey(k);
        }
        _loop.Dispose();
        NavMesh.SetData(null);
    }

    private HeroHuman Hero => _round.hero!;

    private void Seconds(float s) => _loop.RunFrames((int)MathF.Round(s / 0.02f), 0.02);

    /// <summary>The monsters out of the way (inactive) but one, put at a point.</summary>
    private MonsterBase OnlyMonsterAt(Vector3 at)
    {
        foreach (MonsterBase other in _round.monsters.Skip(1))
        {
            other.gameObject.SetActive(false);
        }
        MonsterBase m = _round.monsters[0];
        m.transform.position = at;
        return m;
    }

    /// <summary>The stick dragged or a key held for a second moves the hero that way, as the rig's camera looks (+z up the screen).</summary>
    [Theory]
    [InlineData("stick", 1f, 0f, 1f, 0f)]
    [InlineData("stick", -1f, 0f, -1f, 0f)]
    [InlineData("stick", 0f, -1f, 0f, -1f)]
    [InlineData("stick", 0f, 0.6f, 0f, 1f)]
    [InlineData("D", 0f, 0f, 1f, 0f)]
    [InlineData("S", 0f, 0f, 0f, -1f)]
    public void The_stick_or_the_keys_move_the_hero_across_the_floor(string input, float stickX, float stickY, float towardX, float towardZ)
    {
        OnlyMonsterAt(new Vector3(50f, 0.5f, 50f));
        foreach (AttendantBase f in _round.followers)
        {
            f.gameObject.SetActive(false);
        }
        VirtualStick stick = _round.stick!;
        if (input == "stick")
        {
            InputSimulation.BeginTouch(1, stick.center);
            Seconds(0.02f);
            InputSimulation.MoveTouch(1, stick.center + new Vector2(stickX, stickY) * stick.radius);
        }
        else
        {
            InputSimulation.PressKey(Enum.Parse<KeyCode>(input));
        }
        Vector3 start = Hero.transform.position;
        Seconds(1f);
        Vector3 moved = Hero.transform.position - start;
        Vector3 toward = new(towardX, 0f, towardZ);
        Assert.True(Vector3.Dot(moved, toward) > 2f, $"the hero moved {moved}, not toward {toward}");
        Assert.True((moved - toward * Vector3.Dot(moved, toward)).magnitude < 0.5f, $"the hero moved {moved}, off the line toward {toward}");
    }

    /// <summary>Tab goes through the three guns; each one's bullet hits a monster beside the hero and goes back to its pool.</summary>
    [Theory]
    [InlineData(0, ArenaRound.StraightGun)]
    [InlineData(1, ArenaRound.BallisticGun)]
    [InlineData(2, ArenaRound.HomingGun)]
    public void Each_gun_hits_a_monster_and_its_bullet_returns_to_the_pool(int tabs, string gun)
    {
        for (int i = 0; i < tabs; i++)
        {
            InputSimulation.TapKey(KeyCode.Tab);
            Seconds(0.02f);
        }
        Assert.Equal(gun, Hero.weapon!.myBullet!.bulletType);
        MonsterBase m = OnlyMonsterAt(Hero.transform.position + new Vector3(-5f, 0f, 0f));
        int pooled = _round.PooledBullets(gun);
        _round.Fire(); // the first press aims; the hero turns to the monster
        Seconds(0.5f);
        Assert.Equal(pooled, _round.PooledBullets(gun));
        _round.Fire();
        Assert.Equal(pooled - 1, _round.PooledBullets(gun));
        for (int i = 0; i < 200 && _round.HitsOf(m) == 0; i++)
        {
            Seconds(0.02f);
        }
        Assert.Equal(1, _round.HitsOf(m));
        Seconds(0.1f);
        Assert.Equal(pooled, _round.PooledBullets(gun));
    }

    [Fact]
    public void A_homing_bullet_that_hits_nothing_is_ended_after_its_flight_time()
    {
        for (int i = 0; i < 2; i++)
        {
            InputSimulation.TapKey(KeyCode.Tab);
            Seconds(0.02f);
        }
        Assert.Equal(ArenaRound.HomingGun, Hero.weapon!.myBullet!.bulletType);
        MonsterBase m = OnlyMonsterAt(Hero.transform.position + new Vector3(-5f, 0f, 0f));
        m.isSuperArmor = true;
        _round.Fire();
        _round.Fire();
        // The target leaves the round at once: the bullet flies on toward where it was last seen, above the floor.
        m.gameObject.SetActive(false);
        m.transform.position = new Vector3(1000f, 0f, 1000f);
        Assert.Equal(5, _round.PooledBullets(ArenaRound.HomingGun));
        Seconds(5f);
        Assert.Equal(6, _round.PooledBullets(ArenaRound.HomingGun));
    }

    [Fact]
    public void The_followers_walk_after_the_hero()
    {
        OnlyMonsterAt(new Vector3(55f, 0.5f, 55f));
        InputSimulation.PressKey(KeyCode.A);
        Seconds(2f);
        InputSimulation.ReleaseKey(KeyCode.A);
        Seconds(3f); // the followers walk slower than the hero
        Assert.Equal(2, _round.followers.Count);
        foreach (AttendantBase f in _round.followers)
        {
            float d = Vector3.Distance(f.transform.position, Hero.transform.position);
            Assert.True(d < 3.5f, $"{f.name} is {d} from the hero");
            Assert.True(f.isFocusMaster);
        }
    }

    [Fact]
    public void A_follower_goes_for_a_monster_that_comes_near_it_and_back_to_the_hero_when_it_dies()
    {
        AttendantBase f = _round.followers[0];
        MonsterBase m = OnlyMonsterAt(f.transform.position + new Vector3(2f, 0f, 0f));
        m.isFollowTarget = false; // it holds still beside the follower
        Seconds(1f);
        Assert.False(f.isFocusMaster);
        Assert.Same(m.transform, f.focusTarget);
        m.Dead(Vector3.zero);
        Seconds(0.1f);
        Assert.True(f.isFocusMaster);
        Assert.Same(Hero.transform, f.focusTarget);
    }

    [Fact]
    public void The_dotted_path_leads_to_the_middle_and_shrinks_away_once_the_hero_stands_there()
    {
        JingjidiPathCtrl? path = _round.pathDots;
        Assert.NotNull(path);
        Assert.True(path!.dotCount >= 10, $"only {path.dotCount} dots");
        Vector3 first = path.transform.Find("dian1")!.position, last = path.transform.Find("dian" + path.dotCount)!.position;
        Assert.True(Vector3.Distance(first, Hero.transform.position) < 2f, $"the path starts at {first}");
        Assert.True(Vector3.Distance(last, new Vector3(30f, 0f, 30f)) < 2f, $"the path ends at {last}");
        Seconds(1f);
        Assert.False(path.isPlaying);

        OnlyMonsterAt(new Vector3(55f, 0.5f, 55f));
        Hero.transform.position = new Vector3(30f, 0.5f, 30f);
        Seconds(0.1f);
        Assert.True(path.isPlaying);
        Seconds(path.dotCount * 0.52f + 1.5f);
        Assert.Null(_round.pathDots);
    }
}
