/*
 * Checks siege projectiles against the engine that SiegeFixture steps by hand. Each test builds a
 * projectile with Bullet, holds and launches it through Launch, then advances time with _f.Frames
 * and reads its transform, mesh or pool. Launching goes ReadyShot first and Init second, and the
 * flight time follows from the distance at that moment. The pools, the host behaviour and
 * isBattling are static, so they are set before a test and the pools and host are cleared after
 * it.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>Siege projectiles: the arc, arrival, the tail mesh and the pools.</summary>
public sealed class SiegeBulletTests : IDisposable
{
    private readonly SiegeFixture _f = new();
    private readonly Behaviour _host;

    /// <summary>
    /// The field initialiser for _f has already run here, and the fixture resets SiegeBattleData,
    /// so isBattling has to be set in this body. With it false, projectiles go back to their pool
    /// on the next frame and no flight could be observed.
    /// </summary>
    public SiegeBulletTests()
    {
        SiegeBulletBase.ResetPools();
        _host = new GameObject("host").AddComponent<GameFrameWork.Tests.Core.MainThreadOnly>();
        AssetManager.gameStartMono = _host;
        SiegeBattleData.isBattling = true;
    }

    public void Dispose()
    {
        SiegeBulletBase.ResetPools();
        AssetManager.gameStartMono = null;
        _f.Dispose();
    }

    private static SiegeBulletBase Bullet(string type = "arrow", bool withTail = false)
    {
        var go = new GameObject("bullet");
        if (withTail)
        {
            var tailGo = new GameObject("tail");
            tailGo.transform.SetParent(go.transform, false);
            MeshFilter mf = tailGo.AddComponent<MeshFilter>();
            // The object is inactive while the component is added, so, as in Unity, the
            // component's Awake waits for SetActive(true) and finds tail and bulletType already
            // assigned.
            go.SetActive(false);
            SiegeBulletBase b0 = go.AddComponent<SiegeBulletBase>();
            b0.tail = mf;
            b0.bulletType = type;
            go.SetActive(true);
            return b0;
        }
        SiegeBulletBase b = go.AddComponent<SiegeBulletBase>();
        b.bulletType = type;
        return b;
    }

    /// <summary>Held at a launcher at the origin, then launched, as the scripts do.</summary>
    private static void Launch(SiegeBulletBase b, SiegeArmyBehaviorBase? target, Vector3 pos, bool focusTroop = false)
    {
        // The launcher stands at the origin, so the distance of a flight equals the length of pos,
        // which is what the expected numbers in these tests count on.
        var launcher = new GameObject("launcher");
        b.ReadyShot(null, launcher.transform, null);
        b.Init(target, pos, null, focusTroop);
    }

    private FakeBackEndArmy Target(Vector3 at)
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(at);
        return _f.Soldier(t, Vector3.zero);
    }

    /// <summary>
    /// The cases fit T = 1.5 * sqrt(distance): 4 units take 1.5 * 2 = 3 s and 9 units take 1.5 * 3
    /// = 4.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(4f, 3f)]
    [InlineData(9f, 4.5f)]
    public void Flight_time_grows_with_the_square_root_of_the_distance(float distance, float expected)
    {
        SiegeBulletBase b = Bullet();
        Launch(b, Target(new Vector3(0, 0, distance)), new Vector3(0, 0, distance), false);
        Assert.Equal(expected, b._moveTime, 4);
    }

    /// <summary>
    /// Over 4 units T is 3 s, so z runs evenly as 4t/3 while the height follows t(T - t)/2. At t =
    /// 0.5 that gives 0.5 * 2.5 / 2 = 0.625, and at half time 1.5 * 1.5 / 2 = 1.125.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f / 3 * 4, 0.625f)]
    [InlineData(1.5f, 2f, 1.125f)]    // the peak: -g T^2 / 8 above the line
    [InlineData(3f, 4f, 0f)]          // on the target
    public void The_arc_passes_through_the_expected_points(float t, float z, float y)
    {
        SiegeBulletBase b = Bullet();
        Launch(b, Target(new Vector3(0, 0, 4)), new Vector3(0, 0, 4), false);
        Vector3 p = b.GetFlyPosition(t, new Vector3(0, 0, 4));
        Assert.Equal(z, p.z, 4);
        Assert.Equal(y, p.y, 4);
    }

    [Fact]
    public void A_projectile_reaches_the_target_at_its_flight_time_and_arrives_the_frame_after()
    {
        SiegeBulletBase b = Bullet();
        int hits = 0;
        b.onDamageHandler = () => hits++;
        Launch(b, Target(new Vector3(0, 0, 4)), new Vector3(0, 0, 4), false);
        // Six frames of 0.5 s make exactly T, so the projectile is already on the target while the
        // damage handler has not run; the handler belongs to the following frame.
        _f.Frames(6, 0.5); // 3 s
        Assert.Equal(0, hits);
        Assert.Equal(new Vector3(0, 0, 4), b.transform.position);
        _f.Frames(1, 0.5);
        Assert.Equal(1, hits);
        _f.Frames(2, 0.5);
        Assert.Equal(new Vector3(0, 0, 4), b.transform.position); // left to the scripts
    }

    [Fact]
    public void Without_a_target_soldier_Init_logs_and_the_projectile_flies_to_the_position()
    {
        SiegeBulletBase b = Bullet();
        Launch(b, null, new Vector3(0, 0, 1), true);
        Assert.Contains(_f.engine.Lines, l => l.Contains("no target soldier"));
        _f.Frames(3, 0.5);
        Assert.Equal(POSITIONorTarget(b), b.transform.position);
    }

    /// <summary>
    /// Landing without a target has two accepted ends: a projectile still alive rests on the aimed
    /// position (0, 0, 1), and one already recycled is parked at SiegeBulletBase.POSITION.
    /// </summary>
    private static Vector3 POSITIONorTarget(SiegeBulletBase b) => b._isAlive ? new Vector3(0, 0, 1) : SiegeBulletBase.POSITION;

    [Fact]
    public void A_target_that_dies_in_flight_leaves_the_projectile_to_land_on_its_last_position()
    {
        SiegeBulletBase b = Bullet();
        FakeBackEndArmy target = Target(new Vector3(0, 0, 4));
        b.onDamageHandler = () => { };
        Launch(b, target, target.transform.position, false);
        // One second of the 3 s flight passes before the target dies and is moved far away. The
        // other four frames complete the flight, so following the moved transform would end near
        // (50, 0, 50) instead of (0, 0, 4).
        _f.Frames(2, 0.5);
        target.Dead();
        target.transform.position = new Vector3(50, 0, 50);
        _f.Frames(4, 0.5);
        Assert.Equal(new Vector3(0, 0, 4), b.transform.position);
    }

    [Fact]
    public void The_tail_mesh_has_two_ribbons_of_eight_sections_and_shrinks_to_a_point_on_arrival()
    {
        // Two ribbons of 8 sections with 2 vertices each give 32 vertices. Each ribbon has 7 quads
        // of 6 indices, 42 in all, so index 42 starts the second ribbon, whose first vertex is 16.
        Mesh m = TwoRibbonTail.Build();
        Assert.Equal(32, m.vertexCount);
        Assert.Equal(84, m.triangles.Length);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, m.triangles.Take(6));
        Assert.Equal(new[] { 16, 17, 18, 18, 17, 19 }, m.triangles.Skip(42).Take(6));
        Assert.Equal(new Vector3(-0.35f, -0.05f, 0), m.vertices[15]);

        SiegeBulletBase b = Bullet(withTail: true);
        b.onDamageHandler = () => { };
        Launch(b, Target(new Vector3(0, 0, 4)), new Vector3(0, 0, 4), false);
        _f.Frames(6, 0.5);
        Vector3[] v = b.tail!.sharedMesh!.vertices;
        // At t = T the tail has no length: every section sits at the head, widest there (0.045).
        Vector3 head = (v[0] + v[1]) / 2;
        Vector3 end = (v[14] + v[15]) / 2;
        Assert.True((head - end).magnitude < 1e-3f);
        // The distance between the two edges is twice the half width of 0.045.
        Assert.Equal(0.09f, (v[0] - v[1]).magnitude, 3);
    }

    [Fact]
    public void Pools_are_pre_filled_one_a_frame_and_hand_out_first_in_first_out()
    {
        SiegeBulletBase template = Bullet("stone");
        SiegeBulletBase.AddBulletSrc(template, 3);
        Assert.Single(SiegeBulletBase._bulletBuff["stone"]);
        // A second registration of a type already known must not raise its target: after three
        // more frames the pool holds 3, not 10, and nothing is left to create.
        SiegeBulletBase.AddBulletSrc(template, 10);
        _f.Frames(3);
        Assert.Equal(3, SiegeBulletBase._bulletBuff["stone"].Count);
        Assert.Empty(SiegeBulletBase._creatingBuff);

        SiegeBulletBase a = SiegeBulletBase.GetBullet("stone")!;
        SiegeBulletBase b = SiegeBulletBase.GetBullet("stone")!;
        // Taking two leaves one in the pool. Recycled projectiles are appended, so b, returned
        // first, lands at index 1 and a behind it.
        b.Recycle();
        a.Recycle();
        Assert.Same(SiegeBulletBase._bulletBuff["stone"][1], b);
        Assert.Null(SiegeBulletBase.GetBullet("unknown"));
    }

    [Fact]
    public void Projectiles_held_or_flying_when_the_battle_ends_go_back_to_their_pool()
    {
        // The count of 0 asks for no pre-filling, yet both GetBullet calls below must still hand
        // out a projectile.
        SiegeBulletBase.AddBulletSrc(Bullet("fire"), 0);
        SiegeBulletBase held = SiegeBulletBase.GetBullet("fire")!;
        SiegeBulletBase flying = SiegeBulletBase.GetBullet("fire")!;
        int recycled = 0;
        flying.onRecycleHandler = () => recycled++;
        var launcher = new GameObject("launcher");
        held.ReadyShot(null, launcher.transform, null);
        flying.ReadyShot(null, launcher.transform, null);
        flying.Init(Target(new Vector3(0, 0, 9)), new Vector3(0, 0, 9), null, false);
        SiegeBattleData.isBattling = false;
        _f.Frames(1);
        List<SiegeBulletBase> pool = SiegeBulletBase._bulletBuff["fire"];
        Assert.Contains(held, pool);
        Assert.Contains(flying, pool);
        // The return at the end of a battle does not go through onRecycleHandler, so scripts
        // relying on that callback hear nothing of it.
        Assert.Equal(0, recycled);
        Assert.False(held.enabled);
        Assert.Equal(SiegeBulletBase.POSITION, held.transform.position);
    }
}
