/*
 * Runs battle units on a small navigation mesh and checks how they spawn around a target, follow
 * it, check distances, and how monsters appear, take hits, die and are used again. A test usually
 * lays a Floor, builds a unit with Unit or Monster, places it with InitBesideTarget and lets time
 * pass through Steps. The floor must exist before the unit is placed, because a spawn spot is
 * looked up on the mesh. Layer numbers, the default direction list and the mesh data are static,
 * so the constructor and Floor set them anew.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class UnitTests : IDisposable
{
    /// <summary>
    /// The order matters: the wall test sets the first parameter, "Run", through animParmIds[0].
    /// </summary>
    private static readonly string[] AnimNames = { "Run", "Dead", "Speed" };
    private readonly EngineScope _engine = new();

    public UnitTests()
    {
        ShootingLayerAndTags.InitLayer();
        // The list is static; clearing it keeps directions left by an earlier test out of this
        // one.
        AIUnitBase.defalutDirList = null;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A step is 0.02 s, so 50 steps make one second; the step counts in the tests follow from
    /// this.
    /// </summary>
    private void Steps(int count = 1) => _engine.Frames(count, 0.02);

    /// <summary>
    /// Lays one square at height 0, reaching size units from the origin each way, with corners
    /// clockwise as seen from above.
    /// </summary>
    private static void Floor(float size) =>
        NavMesh.SetData(NavMeshData.Build(new[]
        {
            new[] { new Vector3(-size, 0f, -size), new Vector3(-size, 0f, size), new Vector3(size, 0f, size), new Vector3(size, 0f, -size) },
        }));

    private static T Unit<T>(string name = "unit") where T : AIUnitBase
    {
        var go = new GameObject(name);
        // The object stays inactive until its components and animator fields are set, because
        // Awake runs on activation and would otherwise find them missing.
        go.SetActive(false);
        go.AddComponent<NavMeshAgent>();
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<CapsuleCollider>();
        Animator anim = go.AddComponent<Animator>();
        T unit = go.AddComponent<T>();
        unit.anim = anim;
        unit.animParmNames = AnimNames;
        go.SetActive(true);
        return unit;
    }

    private static Transform Target(Vector3 at)
    {
        var t = new GameObject("target").transform;
        t.position = at;
        return t;
    }

    /// <summary>A target standing above the mesh (a figure's centre) still gives a spot on the ring, not a walk of restarts.</summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(new[] { 3, 1, 2 }, 0f)]
    [InlineData(new int[0], 0f)]
    [InlineData(null, 0.5f)]
    [InlineData(new[] { 3, 1, 2 }, 1f)]
    public void A_unit_spawns_on_the_ring_around_its_target_and_follows_it(int[]? sectors, float targetHeight)
    {
        Floor(20f);
        AIUnitBase unit = Unit<AIUnitBase>();
        Transform target = Target(new Vector3(1f, targetHeight, 2f));
        unit.InitBesideTarget(target, 5f, sectors, 0);
        Vector3 flat = unit.transform.position - target.position;
        // Height is dropped before measuring, since the target may stand up to 1 above the floor
        // while the ring is measured along it.
        flat.y = 0f;
        Assert.Equal(5f, flat.magnitude, 2);
        Assert.True(NavMesh.SamplePosition(unit.transform.position, out NavMeshHit under, 2f));
        Assert.Equal(0f, Vector2.Distance(new Vector2(under.position.x, under.position.z), new Vector2(unit.transform.position.x, unit.transform.position.z)), 3);
        // The line is logged when the attempts run out, so its absence shows that a spot was
        // really found.
        Assert.DoesNotContain(_engine.Lines, l => l.StartsWith("RandomBornPos", StringComparison.Ordinal));
        Steps(150);
        // The unit stays on the floor, so it can never come nearer than the target's height; the
        // allowance grows by that much.
        Assert.True(Vector3.Distance(unit.transform.position, target.position) < 0.5f + targetHeight);
    }

    /// <summary>
    /// The floor reaches only 1 unit out while the ring has radius 5, so no attempt can succeed.
    /// The logged number is the last index of the sector list: 7 for eight sectors, 2 for three.
    /// The unit is still left on the ring.
    /// </summary>
    [Theory]
    [InlineData(null, 7)] // the first free attempt fails, then the eight default sectors
    [InlineData(new[] { 1, 2, 3 }, 2)]
    public void A_ring_with_no_reachable_spot_ends_at_the_attempt_limit_with_the_console_line(int[]? sectors, int limit)
    {
        Floor(1f);
        AIUnitBase unit = Unit<AIUnitBase>();
        unit.InitBesideTarget(Target(Vector3.zero), 5f, sectors, 0);
        Assert.Contains("RandomBornPos递归数量达到最大" + limit, _engine.Lines);
        Assert.Equal(5f, unit.transform.position.magnitude, 2);
    }

    [Fact]
    public void An_attempt_number_past_the_list_counts_as_the_limit()
    {
        Floor(20f);
        AIUnitBase unit = Unit<AIUnitBase>();
        // Attempt 7 lies beyond a list of two, and is treated like its last index, 1, instead of
        // reading past the end.
        unit.RandomBornPos(Vector3.zero, 3f, 7, new[] { 1, 2 }, 0);
        Assert.Contains("RandomBornPos递归数量达到最大1", _engine.Lines);
    }

    [Fact]
    public void Units_keep_their_distance_with_the_follow_hysteresis()
    {
        Floor(20f);
        AIUnitBase unit = Unit<AIUnitBase>();
        unit.hasMinDistanceFollow = true;
        unit.minDistanceFollow = 1f;
        Transform target = Target(new Vector3(0f, 0f, 6f));
        unit.FocusTarget(target);
        Steps(150);
        Assert.False(unit.isFollowTarget);
        float d = Vector3.Distance(unit.transform.position, target.position);
        Assert.InRange(d, 0.5f, 1f);
        // The unit stopped 0.5 to 1 away. This move makes it 1.3 to 1.8, over the minimum but not
        // yet enough to set off again; the next makes it 2.3 to 2.8, and following resumes.
        target.position += new Vector3(0f, 0f, 0.8f);
        Steps(5);
        Assert.False(unit.isFollowTarget);
        target.position += new Vector3(0f, 0f, 1f);
        Steps(2);
        Assert.True(unit.isFollowTarget);
        Assert.True(unit.myAgent!.hasPath);
    }

    [Fact]
    public void A_distance_check_fires_once_per_interval_carrying_the_overshoot()
    {
        Floor(20f);
        AttendantBase follower = Unit<AttendantBase>();
        var calls = 0;
        follower.checkMasterData.isCheckDistance = true;
        // The physics step is made equal to the frame length, so one frame is one step. The value
        // 0.375 is exact in binary, and eight steps add up to 3 s without rounding.
        Time.fixedDeltaTime = 0.375f;
        follower.checkMasterData.checkInterval = 1f;
        follower.checkMasterData.checkDistance = 2f;
        follower.checkMasterData.checkTarget = Target(new Vector3(2f, 0f, 0f));
        follower.checkMasterData.onCheckCallBack = (p, t) => calls++;
        // The agent is held still so that the distance to the target does not change between
        // checks.
        follower.myAgent!.isStopped = true;
        _engine.Frames(8, 0.375);
        // Steps of 0.375 s at a 1-s interval: checks at 1.125 (0.125 over), 2.25 (0.25 over) and 3.0.
        Assert.Equal(3, calls);
        Assert.InRange(follower.checkMasterData.checkTimeCount, -0.001f, 0.001f);
    }

    /// <summary>
    /// Builds a monster with two materials: the renderer starts with "normal", and the list also
    /// holds "fade" for the death effect.
    /// </summary>
    private static MonsterBase Monster()
    {
        MonsterBase monster = Unit<MonsterBase>("orc");
        var normal = new Material(Shader.UnlitColorName) { name = "normal" };
        var fade = new Material(Shader.UnlitColorName) { name = "fade" };
        GameObject go = monster.gameObject;
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { normal };
        SkinnedMaterialList list = go.AddComponent<SkinnedMaterialList>();
        list.materials = new Material?[] { normal, fade };
        monster.skinMatList = list;
        monster.shaderParmNames = new[] { "_Color", "_FadeColor" };
        // Awake already ran when Unit activated the object, before the renderer and material list
        // existed, so it is called again by hand.
        monster.Awake();
        go.SetActive(true);
        return monster;
    }

    [Fact]
    public void A_monster_appears_after_a_fifth_of_a_second_then_chases_the_hero()
    {
        Floor(20f);
        MonsterBase monster = Monster();
        var shown = 0;
        monster.onSkinShowHandler = _ => shown++;
        Transform hero = Target(new Vector3(0f, 0f, 0f));
        monster.InitBesideTarget(hero, 6f, null, 0);
        Assert.False(monster.isInitSkinShow);
        Assert.False(monster.GetComponent<MeshRenderer>()!.enabled);
        // Nine steps are 0.18 s and two more make 0.22 s, which brackets the appearance at 0.2 s.
        Steps(9);
        Assert.False(monster.isInitSkinShow);
        Steps(2);
        Assert.True(monster.isInitSkinShow);
        Assert.Equal(1, shown);
        Assert.True(monster.GetComponent<Collider>()!.isTrigger);
        Steps(200);
        Assert.True(Vector3.Distance(monster.transform.position, hero.position) < 0.5f);
    }

    [Fact]
    public void A_hit_flashes_and_knocks_back_then_the_monster_resumes()
    {
        Floor(20f);
        MonsterBase monster = Monster();
        monster.InitBesideTarget(Target(Vector3.zero), 8f, null, 0);
        // Waits 0.3 s so that the monster has appeared before it is hit.
        Steps(15);
        monster.OnHit(new Vector3(0f, 0f, 2f));
        Assert.True(monster.isHitImpluse);
        Assert.True(monster.myAgent!.isStopped);
        Assert.Equal(2f, monster.GetComponent<Rigidbody>()!.velocity.z, 3);
        // The push is over after 0.12 s and the agent moves again, while the hit colour may last
        // longer; it must be gone by 0.22 s.
        Steps(6);
        Assert.False(monster.isHitImpluse);
        Assert.False(monster.myAgent.isStopped);
        Steps(5);
        Assert.False(monster.isGetHit);
        Assert.Equal(MonsterBase.initColor, monster.curColor);
    }

    [Fact]
    public void A_dead_monster_glows_switches_to_the_fade_material_and_goes_after_three_point_four_seconds()
    {
        Floor(20f);
        MonsterBase monster = Monster();
        var ended = 0;
        monster.onDeadEndHandler = _ => ended++;
        monster.InitBesideTarget(Target(Vector3.zero), 4f, null, 0);
        Steps(15);
        monster.Dead(Vector3.zero);
        Assert.Equal(ShootingLayerAndTags.layerTransparentFX, monster.gameObject.layer);
        Assert.False(monster.myAgent!.enabled);
        _engine.Frames(151, 0.02); // 3.02 s
        Assert.Equal("fade", monster.GetComponent<MeshRenderer>()!.sharedMaterials[0]!.name);
        Assert.True(monster.gameObject.activeSelf);
        // Adds 0.42 s to reach 3.44 s, just past the end. The normal material must be back by
        // then, since the same object can be placed again.
        _engine.Frames(21, 0.02);
        Assert.False(monster.gameObject.activeSelf);
        Assert.Equal(1, ended);
        Assert.Equal("normal", monster.GetComponent<MeshRenderer>()!.sharedMaterials[0]!.name);
    }

    [Fact]
    public void A_monster_that_faded_out_is_placed_again_on_the_mesh_hidden_until_it_appears()
    {
        Floor(20f);
        MonsterBase monster = Monster();
        monster.InitBesideTarget(Target(Vector3.zero), 4f, null, 0);
        Steps(15);
        monster.Dead(Vector3.zero);
        _engine.Frames(175, 0.02); // the death fade is over: the monster is inactive
        Assert.False(monster.gameObject.activeSelf);
        var logged = new List<string>();
        // A named local function lets the finally block remove this very handler; the event is
        // static and would otherwise keep it after the test.
        void Watch(LogLevel level, string text) => logged.Add(text);
        Debug.MessageLogged += Watch;
        try
        {
            // Death left the object inactive and its agent disabled, so placing must revive both,
            // on the mesh, before a path is asked for. The new target is far from the old one, so
            // a monster left where it died fails the distance check.
            monster.InitBesideTarget(Target(new Vector3(10f, 0f, 10f)), 4f, null, 0);
            Assert.True(monster.gameObject.activeSelf);
            Assert.False(monster.GetComponent<MeshRenderer>()!.enabled);
            Assert.True(NavMesh.IsOnMesh(monster.transform.position), $"placed off the mesh at {monster.transform.position}");
            Assert.InRange(Vector3.Distance(monster.transform.position, new Vector3(10f, 0f, 10f)), 3.9f, 4.1f);
            Steps(11);
            Assert.True(monster.isInitSkinShow);
            Assert.True(monster.GetComponent<MeshRenderer>()!.enabled);
            Assert.True(monster.myAgent!.hasPath);
        }
        finally
        {
            Debug.MessageLogged -= Watch;
        }
        Assert.DoesNotContain(logged, t => t.Contains("SetDestination", StringComparison.Ordinal) || t.Contains("RandomBornPos", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_running_unit_pushed_into_a_wall_reports_it_and_slides_along_it(bool running)
    {
        AIUnitBase unit = Unit<AIUnitBase>();
        // Without the agent only physics moves the body, so no floor is needed here.
        unit.myAgent!.enabled = false;
        var wall = new GameObject("wall") { layer = ShootingLayerAndTags.layerWall };
        // The wall is 1 thick and centred at 1.5, so its near face is at x = 1. A capsule of
        // radius 0.5 must come to rest near x = 0.5.
        wall.transform.position = new Vector3(1.5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 40f);
        var hits = new List<Vector3>();
        unit.onCollisionWallHandler = (p, go, impulse) => hits.Add(impulse);
        // Facing diagonally gives the unit a direction along the wall; only a running unit turns
        // it into movement in z.
        unit.transform.rotation = Quaternion.LookRotation(new Vector3(1f, 0f, 1f));
        unit.anim!.SetBool(unit.animParmIds[0], running);
        Rigidbody rb = unit.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 30; i++)
        {
            // Set anew before every step, because contact with the wall takes the speed away.
            rb.velocity = new Vector3(3f, 0f, 0f);
            Steps();
        }
        Assert.NotEmpty(hits);
        Assert.True(hits[^1].x < 0f);
        Assert.Equal(running, unit.transform.position.z > 0.1f);
        Assert.InRange(unit.transform.position.x, 0.45f, 0.55f);
    }
}
