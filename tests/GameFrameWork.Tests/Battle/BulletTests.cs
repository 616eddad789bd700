/*
 * Drives ballistic and homing bullets, and the weapon that owns them, through simulated frames and
 * checks flight, tail mesh, hits and recycling. The helpers build a trigger bullet, a weapon that
 * records the names of damaged targets, and solid sphere targets. A test calls ReadyShot to place
 * the bullet, then usually Shot to release it, and advances time through the engine scope.
 * InitBullet links a bullet to its weapon and comes before the shot where damage is to be
 * reported.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class BulletTests : IDisposable
{
    private readonly EngineScope _engine = new();

    /// <summary>
    /// Runs before each test, since the helpers read the layer fields when they create objects.
    /// </summary>
    public BulletTests() => ShootingLayerAndTags.InitLayer();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The object stays inactive until everything is attached, so the bullet script wakes with its
    /// collider, body and tail in place. The collider is a trigger on a kinematic body: hits arrive
    /// as trigger events and physics does not push the bullet. withTail has an effect only for
    /// BulletEntity and is ignored for other types.
    /// </summary>
    private static T Bullet<T>(bool withTail = false) where T : BulletBase
    {
        var go = new GameObject("bullet") { layer = ShootingLayerAndTags.layerPlayerBullets };
        go.SetActive(false);
        SphereCollider c = go.AddComponent<SphereCollider>();
        c.radius = 0.1f;
        c.isTrigger = true;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        T bullet = go.AddComponent<T>();
        if (withTail && bullet is BulletEntity entity)
        {
            var tailGo = new GameObject("tail");
            entity.tail = tailGo.AddComponent<MeshFilter>();
        }
        go.SetActive(true);
        return bullet;
    }

    /// <summary>
    /// The handler adds to the same list that is returned, so a test can hold the list before
    /// firing and read the hits afterwards, in order and with repeats.
    /// </summary>
    private static (WeaponBase weapon, List<string> damage) Weapon()
    {
        WeaponBase weapon = new GameObject("gun").AddComponent<WeaponBase>();
        var damage = new List<string>();
        weapon.onDamageHandler = (p, b, impulse, target, hero) => damage.Add(target.name);
        return (weapon, damage);
    }

    private static GameObject Target(string name, Vector3 at, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }

    [Fact]
    public void A_ballistic_bullet_flies_its_arc_for_distance_over_speed_and_recycles()
    {
        BulletEntity bullet = Bullet<BulletEntity>();
        var recycled = new List<object?>();
        bullet.onRecycleHandler = b => recycled.Add(b);
        var launcher = new GameObject("launcher").transform;
        bullet.ReadyShot(launcher, null, Vector3.zero);
        bullet.Shot(null, new Vector3(3f, 0f, 0f), isGlobal: true);
        // The distance is 3 and the flight takes 2 s, which makes the default speed 1.5.
        Assert.Equal(2f, bullet.moveTime, 4);
        _engine.Frames(50, 0.02); // 1 s: the top of the arc
        Assert.Equal(1.5f, bullet.transform.position.x, 2);
        Assert.Equal(0.5f, bullet.transform.position.y, 2);
        // Two frames more than the remaining second, 102 in all or 2.04 s, so that rounding in the
        // summed frame times can't leave the bullet just short of its end.
        _engine.Frames(52, 0.02);
        // Exactly one call: a bullet handed back twice could be given out twice by whoever reuses
        // it.
        Assert.Single(recycled);
        Assert.Same(bullet, recycled[0]);
        Assert.Equal(BulletBase.POSITION, bullet.transform.position);
        Assert.False(bullet.enabled);
    }

    [Fact]
    public void A_target_at_the_muzzle_never_puts_nan_into_the_flight_or_the_tail()
    {
        BulletEntity bullet = Bullet<BulletEntity>(withTail: true);
        bullet.ReadyShot(null, null, new Vector3(1f, 1f, 1f));
        // Start and target are the same point, so the distance and the flight time are zero, and
        // dividing by either would give NaN. The vertices are checked both before the first frame
        // and after the flight has ended.
        bullet.Shot(null, new Vector3(1f, 1f, 1f), isGlobal: true);
        Assert.All(bullet.tailMesh!.vertices, v => Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)));
        Assert.Equal(new Vector3(1f, 1f, 1f), bullet.FlyPosition(0f, Vector3.zero));
        _engine.Frames(3, 0.02);
        Assert.False(bullet.isAlive);
        Assert.All(bullet.tailMesh!.vertices, v => Assert.True(float.IsFinite(v.x)));
    }

    [Fact]
    public void The_tail_is_the_two_ribbon_mesh_widest_at_the_head()
    {
        BulletEntity bullet = Bullet<BulletEntity>(withTail: true);
        Mesh tail = bullet.tailMesh!;
        // Two ribbons of 8 vertex pairs make 2 × 8 × 2 = 32 vertices. Each ribbon has 7 segments
        // of two triangles, so there are 2 × 7 × 6 = 84 indices.
        Assert.Equal(32, tail.vertexCount);
        Assert.Equal(84, tail.triangles.Length);
        bullet.ReadyShot(null, null, Vector3.zero);
        bullet.Shot(null, new Vector3(15f, 0f, 0f), isGlobal: true);
        // 4 s of flight. At the default speed of 1.5 the 15 units take 10 s, so the tail is
        // measured while the bullet is still under way.
        _engine.Frames(200, 0.02);
        Vector3[] v = tail.vertices;
        // Head pair 0/1 (section 7): half-width 0.01 + 7 × 0.005.
        Assert.Equal(2f * 0.045f, (v[0] - v[1]).magnitude, 3);
        // Vertices 14 and 15 are the eighth and last pair of the first ribbon, where the
        // half-width has dropped to the base 0.01.
        Assert.Equal(2f * 0.01f, (v[14] - v[15]).magnitude, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_ballistic_bullet_hitting_a_wall_damages_and_ends_unless_it_passes_walls(bool throwWall, bool ends)
    {
        BulletEntity bullet = Bullet<BulletEntity>();
        (WeaponBase weapon, List<string> damage) = Weapon();
        bullet.isThrowWall = throwWall;
        // Keeps the flight level at y = 0. The wall sphere, centred at 0.3 with radius 0.5,
        // reaches down to -0.2 and so lies across the path.
        bullet.gravity = 0f;
        bullet.InitBullet(weapon);
        Target("wall", new Vector3(2f, 0.3f, 0f), ShootingLayerAndTags.layerWall);
        bullet.ReadyShot(null, null, Vector3.zero);
        bullet.Shot(null, new Vector3(6f, 0f, 0f), isGlobal: true);
        // 3 s at speed 1.5 cover 4.5 of the 6 units: well past the wall at x = 2, but short of the
        // flight's normal end.
        _engine.Frames(150, 0.02);
        Assert.Equal(ends ? new[] { "wall" } : Array.Empty<string>(), damage);
    }

    [Fact]
    public void A_hit_without_an_owner_ends_the_bullet_without_damage_and_a_script_callback_takes_hits_over()
    {
        // InitBullet is not called, so this bullet has no weapon to report to; the hit must still
        // recycle it once.
        BulletTrack homing = Bullet<BulletTrack>();
        var recycled = 0;
        homing.onRecycleHandler = _ => recycled++;
        Target("orc", new Vector3(0f, 2f, 3f), ShootingLayerAndTags.layerMonsters);
        homing.ReadyShot(null, null, new Vector3(0f, 2f, 0f));
        homing.Shot(null, new Vector3(0f, 2f, 3f), isGlobal: true);
        _engine.Frames(30, 0.02);
        Assert.Equal(1, recycled);

        // The orc from the first half is still in the scene and serves as the target again. This
        // bullet does have a weapon, so the empty damage list shows that the callback replaces the
        // normal hit handling, and the bullet stays enabled after the hit.
        BulletTrack taken = Bullet<BulletTrack>();
        (WeaponBase weapon, List<string> damage) = Weapon();
        taken.InitBullet(weapon);
        var scriptHits = new List<string>();
        taken.OnTriggerEnterHandler = (p, c) => scriptHits.Add(c.name);
        taken.ReadyShot(null, null, new Vector3(0f, 2f, -2f));
        taken.Shot(null, new Vector3(0f, 2f, 3f), isGlobal: true);
        _engine.Frames(30, 0.02);
        Assert.Equal(new[] { "orc" }, scriptHits);
        Assert.Empty(damage);
        Assert.True(taken.enabled);
    }

    [Fact]
    public void A_homing_bullet_turns_toward_its_target_at_height_two_and_reports_the_hit()
    {
        BulletTrack bullet = Bullet<BulletTrack>();
        (WeaponBase weapon, List<string> damage) = Weapon();
        bullet.InitBullet(weapon);
        GameObject orc = Target("orc", new Vector3(6f, 0f, 6f), ShootingLayerAndTags.layerMonsters);
        // Unscaled, the sphere would end at y = 0.5, below a bullet that flies at height 2;
        // stretching it lets the two meet.
        orc.transform.localScale = new Vector3(1f, 5f, 1f);
        bullet.ReadyShot(null, null, new Vector3(0f, 2f, 0f));
        bullet.rSpeed = 3f;
        bullet.Shot(orc.transform, orc.transform.position, isGlobal: true);
        Assert.InRange(bullet.speed, 8f, 10f);
        _engine.Frames(200, 0.02);
        Assert.Equal(new[] { "orc" }, damage);
        Assert.False(bullet.isAlive);
    }

    [Fact]
    public void A_held_homing_bullet_moves_forward_and_change_target_ends_only_at_minus_one()
    {
        BulletTrack bullet = Bullet<BulletTrack>();
        // There is no Shot after this, so the bullet is held, yet it still moves along its own
        // forward direction. One frame of 0.02 s must carry it more than 0.15, which means a speed
        // above 7.5.
        bullet.ReadyShot(null, null, Vector3.zero);
        bullet.transform.rotation = Quaternion.LookRotation(Vector3.up);
        _engine.Frames(1, 0.02);
        Assert.True(bullet.transform.position.magnitude > 0.15f);
        bullet.ChangeTarget(3);
        Assert.True(bullet.isAlive);
        bullet.ChangeTarget(-1);
        Assert.False(bullet.isAlive);
        Assert.Equal(BulletBase.POSITION, bullet.transform.position);
    }

    [Fact]
    public void A_weapon_attaches_to_the_hero_and_passes_the_bullet_type()
    {
        var heroGo = new GameObject("hero");
        heroGo.SetActive(false);
        heroGo.AddComponent<Rigidbody>();
        HeroBase hero = heroGo.AddComponent<HeroBase>();
        hero.weaponPos = new GameObject("hand").transform;
        hero.weaponPos.SetParent(heroGo.transform, false);
        heroGo.SetActive(true);
        (WeaponBase weapon, _) = Weapon();
        // Placed away from the hand, so that the zero local position below can only come from
        // Equip moving the weapon.
        weapon.transform.position = new Vector3(5f, 5f, 5f);
        var fired = new List<string?>();
        weapon.onFireHandler = (p, type, h) => fired.Add(type);
        weapon.Equip(hero);
        Assert.Same(hero.weaponPos, weapon.transform.parent);
        Assert.Equal(Vector3.zero, weapon.transform.localPosition);
        weapon.myBullet = Bullet<BulletTrack>();
        weapon.myBullet.bulletType = "rocket";
        weapon.Fire();
        weapon.OffEquip();
        Assert.Null(weapon.transform.parent);
        Assert.Null(weapon.hero);
        // Fire hands the handler the bulletType of myBullet, which therefore has to be set before
        // firing. One entry means one call for one shot.
        Assert.Equal(new[] { "rocket" }, fired);
    }
}
