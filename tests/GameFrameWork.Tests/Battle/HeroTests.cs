/*
 * Exercises HeroBase and HeroHuman on a simulated engine whose time advances by explicit frames.
 * Tests build a hero through Hero(), give it orders such as MoveDirect, Impulse or DamageEffect,
 * run frames, then read the hero's state and its Rigidbody. Layer ids are static, so the
 * constructor fills them in before a hero, wall or item takes its layer from them. Times in the
 * checks are frame counts multiplied by the frame length.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class HeroTests : IDisposable
{
    private static readonly string[] AnimNames = { "InputMagnitude", "Horizontal", "Vertical", "Fire", "Strafing", "Aiming", "Dead" };
    private readonly EngineScope _engine = new();

    public HeroTests() => ShootingLayerAndTags.InitLayer();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One frame is 0.02 s, so Steps(60) stands for 1.2 s and Steps(100) for 2 s.
    /// </summary>
    private void Steps(int count = 1) => _engine.Frames(count, 0.02);

    /// <summary>
    /// The object stays inactive while it is put together, so the hero's Awake runs at
    /// SetActive(true), when the body, animator, collider and parameter names are all in place.
    /// Gravity is off, which leaves the hero's own writes and contacts as the sources of velocity.
    /// </summary>
    private static HeroBase Hero(bool human = false)
    {
        var go = new GameObject("hero") { layer = ShootingLayerAndTags.layerPlayers };
        go.SetActive(false);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<Animator>();
        go.AddComponent<CapsuleCollider>();
        HeroBase hero = human ? go.AddComponent<HeroHuman>() : go.AddComponent<HeroBase>();
        hero.animParmNames = AnimNames;
        go.SetActive(true);
        return hero;
    }

    /// <summary>
    /// The magnitude grows with speed and is capped: 3 is half of 6 and gives 0.75, half of 1.5,
    /// while 12 gives the same 1.5 as 6.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.75f)]
    [InlineData(6f, 1.5f)]
    [InlineData(12f, 1.5f)]
    public void Move_direct_sets_the_animation_magnitude_from_the_speed(float speed, float magnitude)
    {
        HeroBase hero = Hero();
        hero.MoveDirect(Vector3.forward, speed);
        Assert.Equal(magnitude, hero.moveMagnitude, 4);
    }

    [Fact]
    public void The_hero_speeds_up_by_the_smoothing_and_moves_along_its_direction()
    {
        HeroBase hero = Hero();
        Rigidbody rb = hero.GetComponent<Rigidbody>()!;
        hero.MoveDirect(Vector3.forward, 6f);
        Steps();
        // Lerp(0, 1.5, 4 × 0.02) = 0.12 of 1.5: 8 % of the speed.
        Assert.Equal(0.12f, hero.inputMagnitude, 4);
        Assert.Equal(6f * 0.08f, rb.velocity.z, 3);
        // A plain lerp of 8 % a frame would still be 1.5 × 0.92^61, about 0.009, short after these
        // frames. Equality to four decimals therefore needs the hero to close the last gap and
        // land on the target itself.
        Steps(60);
        Assert.Equal(1.5f, hero.inputMagnitude, 4);
        Assert.Equal(6f, rb.velocity.z, 3);
        Assert.Equal(1.5f, hero.roleAnim!.GetFloat("InputMagnitude"), 4);
    }

    [Fact]
    public void After_stop_the_magnitude_decays_snaps_to_zero_and_the_body_is_left_alone()
    {
        HeroBase hero = Hero();
        Rigidbody rb = hero.GetComponent<Rigidbody>()!;
        hero.MoveDirect(Vector3.forward, 6f);
        Steps(60);
        hero.StopMove();
        int steps = 0;
        // The limit of 200 frames (4 s) keeps a magnitude that never reaches zero from hanging the
        // test run.
        while (hero.inputMagnitude > 0f && steps < 200)
        {
            Steps();
            steps++;
        }
        Assert.Equal(Vector3.zero, rb.velocity);
        // A velocity set from outside must survive a frame: once at rest, the hero no longer
        // writes to the body, so other forces can move it.
        rb.velocity = new Vector3(1f, 0f, 0f);
        Steps();
        Assert.Equal(1f, rb.velocity.x, 4);
    }

    [Fact]
    public void A_move_of_speed_zero_after_moving_keeps_the_velocity_finite()
    {
        HeroBase hero = Hero();
        Rigidbody rb = hero.GetComponent<Rigidbody>()!;
        hero.MoveDirect(Vector3.forward, 6f);
        Steps(30);
        // The zero speed arrives while the smoothed magnitude is still above zero. A division by
        // the new target would give NaN or infinity here, and that would spread from the velocity
        // to the position.
        hero.MoveDirect(Vector3.forward, 0f);
        Steps(5);
        Assert.True(float.IsFinite(rb.velocity.x) && float.IsFinite(rb.velocity.z), rb.velocity.ToString());
        Assert.True(float.IsFinite(hero.transform.position.z));
        Assert.Equal(Vector3.zero, rb.velocity);
    }

    [Fact]
    public void A_hero_walking_sideways_turns_toward_its_direction_unless_strafing()
    {
        HeroBase walker = Hero();
        walker.MoveDirect(Vector3.right, 6f);
        Steps(100);
        Assert.True(Vector3.Angle(walker.transform.forward, Vector3.right) < 5f, walker.transform.forward.ToString());

        // The second half needs a fresh world, so the first scope ends early and is disposed again
        // after the test; its Dispose has to bear two calls. From here on frames must come from
        // the local engine, not from Steps(), and the layer ids are set again before Hero() reads
        // one.
        _engine.Dispose();
        using var engine = new EngineScope();
        ShootingLayerAndTags.InitLayer();
        HeroBase strafer = Hero();
        var monster = new GameObject("monster");
        monster.transform.position = new Vector3(0f, 0f, 10f);
        strafer.ChangeStrafing(true, 10f);
        strafer.FocusMonster(monster.transform);
        strafer.MoveDirect(Vector3.right, 6f);
        // In 2 s at speed 6 the strafer covers nearly 12 units sideways, so the direction to the
        // monster swings far from straight ahead. The expected facing is therefore worked out from
        // the final positions.
        engine.Frames(100, 0.02);
        // Facing the monster while moving sideways.
        Assert.True(Vector3.Angle(strafer.transform.forward, (monster.transform.position - strafer.transform.position).normalized) < 5f);
        Assert.True(strafer.GetComponent<Rigidbody>()!.velocity.x > 5.9f);
    }

    [Theory]
    [InlineData(true, 10.2f, false)]
    [InlineData(false, 11f, false)]
    [InlineData(true, 10.6f, true)]
    public void Strafing_changes_are_rate_limited_and_ignore_the_current_mode(bool second, float secondTime, bool expected)
    {
        HeroBase hero = Hero();
        hero.ChangeStrafing(true, 10f);
        hero.ChangeStrafing(!second, secondTime);
        // The parameter expected says whether the second call takes effect. Switching off 0.2 s
        // after the first change is refused and strafing stays on; after 0.6 s it goes through.
        // With second false the call asks for the mode already set, and strafing stays on even
        // after 1 s.
        Assert.Equal(second ? !expected : true, hero.isStrafing);
    }

    [Fact]
    public void Fire_while_strafing_first_aims_then_shoots()
    {
        HeroBase hero = Hero();
        var weaponGo = new GameObject("gun");
        WeaponBase weapon = weaponGo.AddComponent<WeaponBase>();
        var fired = new List<string?>();
        var aims = new List<bool>();
        weapon.onFireHandler = (p, type, h) => fired.Add(type);
        weapon.onChangeAiming = (p, on) => aims.Add(on);
        hero.EquipWeapon(weapon);
        Assert.Same(hero, weapon.hero);
        // Without strafing this shot neither aims nor fires: aims is checked at once, and fired is
        // still empty after the next call too.
        hero.Fire();
        Assert.Empty(aims);
        hero.ChangeStrafing(true, 10f);
        hero.Fire();
        Assert.Equal(new[] { true }, aims);
        Assert.Empty(fired);
        hero.Fire();
        Assert.Equal(new string?[] { null }, fired);
    }

    /// <summary>
    /// The box is 1 thick in x and 20 long in z, so its near face lies 0.5 before the given x: a
    /// wall at 2 is met at 1.5.
    /// </summary>
    private static GameObject Wall(Vector3 at)
    {
        var wall = new GameObject("wall") { layer = ShootingLayerAndTags.layerWall };
        wall.transform.position = at;
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 20f);
        return wall;
    }

    [Fact]
    public void An_impulse_while_touching_a_wall_does_nothing_and_a_wall_ends_a_running_impulse()
    {
        HeroBase hero = Hero();
        Rigidbody rb = hero.GetComponent<Rigidbody>()!;
        hero.Impulse(5f, Vector3.right, 1f);
        Assert.True(hero.isImpulse);
        Assert.Equal(5f, rb.velocity.x, 4);
        Wall(new Vector3(2f, 0f, 0f));
        // The 20 frames last 0.4 s, and at speed 5 that allows 2 units of travel, enough to reach
        // the wall's face at 1.5.
        Steps(20);
        Assert.False(hero.isImpulse);
        Assert.Equal(1, hero.touchedWallCount);
        // This impulse points away from the wall and is refused all the same: what counts is the
        // contact, not the direction.
        hero.Impulse(5f, Vector3.left, 1f);
        Assert.False(hero.isImpulse);
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it()
    {
        HeroBase hero = Hero();
        Wall(new Vector3(1.5f, 0f, 0f));
        hero.transform.rotation = Quaternion.LookRotation(new Vector3(1f, 0f, 1f));
        hero.MoveDirect(new Vector3(1f, 0f, 1f), 6f);
        Steps(60);
        // The wall's face is at x = 1 and a capsule has a default radius of 0.5, so the centre can
        // come to about 0.5; the rest is tolerance. Motion along z has to go on meanwhile.
        Assert.True(hero.transform.position.x < 0.55f, hero.transform.position.ToString());
        Assert.True(hero.transform.position.z > 2f, hero.transform.position.ToString());
    }

    [Fact]
    public void Touching_monsters_and_items_reports_to_the_scripts()
    {
        HeroBase hero = Hero();
        var touches = new List<string>();
        hero.luaParam = "lua";
        hero.onTouchMonster = (p, go) => touches.Add("monster " + go.name);
        hero.onTouchItem = (p, go) => touches.Add("item " + go.name);
        var item = new GameObject("coin") { layer = ShootingLayerAndTags.layerItems };
        item.AddComponent<SphereCollider>().isTrigger = true;
        var monster = new GameObject("orc") { layer = ShootingLayerAndTags.layerMonsters };
        monster.transform.position = new Vector3(0f, 0f, 0.5f);
        monster.AddComponent<SphereCollider>().isTrigger = true;
        Steps(2);
        Assert.Contains("item coin", touches);
        // Two steps give two monster reports, so a lasting contact is reported again and not just
        // on entering.
        Assert.Equal(2, touches.Count(t => t == "monster orc"));
    }

    [Fact]
    public void Damage_shows_the_flash_pushes_back_and_ends_on_the_players_layer()
    {
        var hero = (HeroHuman)Hero(human: true);
        var normal = new Material(Shader.UnlitColorName) { name = "normal" };
        var flash = new Material(Shader.UnlitColorName) { name = "flash" };
        flash.SetColor("_FlashColor", Color.white);
        MeshRenderer mr = hero.gameObject.AddComponent<MeshRenderer>();
        mr.sharedMaterials = new Material?[] { normal };
        // Deactivating the hero again delays the list's Awake until its materials are assigned.
        hero.gameObject.SetActive(false);
        SkinnedMaterialList list = hero.gameObject.AddComponent<SkinnedMaterialList>();
        list.materials = new Material?[] { normal, normal, flash };
        hero.gameObject.SetActive(true);
        hero.skinMatList = list;
        hero.shaderParmNames = new[] { "_FlashColor" };
        // Awake already ran once inside Hero(), before the material list and shader names were
        // set, so it is called again by hand, followed by the component setup.
        hero.Awake();
        hero.InitHeroComponent();
        hero.DamageEffect(3f);
        Assert.True(hero.isDamageEffect);
        Assert.Equal(ShootingLayerAndTags.layerIgnoreRaycast, hero.gameObject.layer);
        Assert.Equal("flash", mr.sharedMaterials[0]!.name);
        Assert.Equal(-3f, hero.GetComponent<Rigidbody>()!.velocity.z, 3);
        // This second hit lands while the hero is already on the ignore-raycast layer. The check
        // at the end shows that the players layer is still the one it returns to.
        hero.DamageEffect(3f);
        _engine.Frames(10, 0.035);
        Color mid = list.materials[2]!.GetColor("_FlashColor");
        // After 0.35 s the flash is expected halfway down from 4 to 1: 4 − 3 × 0.5 = 2.5. The
        // colour is read from the list's entry, since the list may hold its own copy of the
        // material.
        Assert.Equal(4f + (1f - 4f) * 0.5f, mid.r, 1);
        _engine.Frames(150, 0.035);
        Assert.False(hero.isDamageEffect);
        Assert.Equal(ShootingLayerAndTags.layerPlayers, hero.gameObject.layer);
        Assert.Equal("normal", mr.sharedMaterials[0]!.name);
    }
}
