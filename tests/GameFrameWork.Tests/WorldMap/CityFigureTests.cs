/*
 * Drives the main-city figure components through engine frames of fixed length and reads the
 * outcome from animator triggers, positions and active flags. Walking figures and cut-scene
 * figures are built by small helpers, while the fade, toggle and animator control tests assemble
 * their own hierarchies. Cut scenes and toggles communicate through the single EventManager
 * instance, which is initialised before and after each test so that no handler outlives it.
 * Triggers stay set until they are reset, so a test that expects one a second time resets it
 * first.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>Main-city figures: walking segments with pauses, cut-scene actions, toggles, fades and animator controls.</summary>
public sealed class CityFigureTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public CityFigureTests() => EventManager.instance.Init();

    public void Dispose()
    {
        EventManager.instance.Init();
        _engine.Dispose();
    }

    /// <summary>
    /// The object is inactive while its fields are filled, so the component first wakes with its
    /// actions, segments and animator in place. The animator sits on a child, which lets the test
    /// tell the turning of the body from the movement of the figure.
    /// </summary>
    private static CityNpcMoveTaskList Walker(string actions, params MoveTaskItem[] items)
    {
        var go = new GameObject("npc");
        go.SetActive(false);
        var list = go.AddComponent<CityNpcMoveTaskList>();
        list.m_ActionList = actions;
        list.m_MyItemList = items;
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        list.m_Animator = body.AddComponent<Animator>();
        go.SetActive(true);
        return list;
    }

    private static MoveTaskItem Seg(float fromX, float toX, float speed = 1f) =>
        new() { fromPos = new Vector3(fromX, 0, 0), toPos = new Vector3(toX, 0, 0), speed = speed, rotation = Quaternion.Euler(0, 90, 0) };

    [Fact]
    public void A_figure_walks_across_segments_and_pauses_after_a_little_over_three_seconds()
    {
        CityNpcMoveTaskList npc = Walker("wave;sit", Seg(0, 2), Seg(2, 10));
        npc.Play();
        Assert.True(npc.m_Animator!.GetTrigger("playWalk"));
        _engine.Frames(10, 0.25); // 2.5 s: past the first segment, 0.25 into the second
        Assert.Equal(1, npc._currTaskIndex);
        // Ten frames at speed 1 would cover 2.5 units, but the change of segment costs one frame's
        // 0.25, which leaves x = 2.25.
        Assert.Equal(2.25f, npc.transform.position.x, 3);
        Assert.Equal(90f, npc.m_Animator.transform.eulerAngles.y, 1);
        _engine.Frames(3, 0.25); // 3.25 s walked: pauses in the middle of the segment
        Assert.Equal(CityNpcMoveTaskList.StatusPause, npc._currStatus);
        // The length of the pause varies from run to run, so only its range can be checked; the
        // same goes for which of the two actions in the list is played.
        Assert.InRange(npc._pauseTime, 5f, 8f);
        Assert.True(npc.m_Animator.GetTrigger("wave") || npc.m_Animator.GetTrigger("sit"));
        float stoppedAt = npc.transform.position.x;
        _engine.Frames(10, 0.25);
        Assert.Equal(stoppedAt, npc.transform.position.x);
        // The trigger is still set from Play; without the reset, the check after the pause would
        // pass even if walking had not been triggered again.
        npc.m_Animator.ResetTrigger("playWalk");
        // Counts the ten paused frames already run, 10 x 0.25 s. The limit of 10 s in the loop
        // ends the test if the figure never resumes.
        float paused = 2.5f;
        while (npc._currStatus == CityNpcMoveTaskList.StatusPause && paused < 10f)
        {
            _engine.Frames(1, 0.25);
            paused += 0.25f;
        }
        Assert.Equal(CityNpcMoveTaskList.StatusPlay, npc._currStatus);
        // The upper bound is the longest pause of 8 s plus one frame, because the end is only
        // noticed on a frame boundary.
        Assert.InRange(paused, 5f, 8.25f);
        Assert.True(npc.m_Animator.GetTrigger("playWalk"));
        // The frame that ends the pause only changes the status; movement begins with the next
        // one.
        Assert.Equal(stoppedAt, npc.transform.position.x);
        _engine.Frames(1, 0.25); // walks on from the same point
        Assert.Equal(stoppedAt + 0.25f, npc.transform.position.x, 3);
    }

    [Fact]
    public void A_figure_without_actions_keeps_walking()
    {
        CityNpcMoveTaskList npc = Walker("", Seg(0, 100));
        npc.Play();
        _engine.Frames(20, 0.25); // 5 s
        Assert.Equal(CityNpcMoveTaskList.StatusPlay, npc._currStatus);
        Assert.Equal(5f, npc.transform.position.x, 3);
        // After 5 s of walking the counter is below the pause limit, so it starts over when there
        // is no action to play instead of growing on.
        Assert.True(npc._walkTime < CityNpcMoveTaskList.WalkBeforePause);
    }

    [Fact]
    public void A_stopped_figure_stays_and_a_segment_without_length_is_passed()
    {
        // The first segment starts and ends at x = 3, so a progress computed by dividing by its
        // length would be NaN. It must be skipped within one frame of Play.
        CityNpcMoveTaskList npc = Walker("", Seg(3, 3), Seg(3, 5));
        _engine.Frames(4, 0.25);
        Assert.Equal(CityNpcMoveTaskList.StatusStop, npc._currStatus);
        npc.Play();
        _engine.Frames(1, 0.25);
        Assert.Equal(1, npc._currTaskIndex);
        Assert.False(float.IsNaN(npc.transform.position.x));
        npc.Stop();
        // Stop also rewinds to the first segment, not just halts the figure where it is.
        Assert.Equal(0, npc._currTaskIndex);
    }

    private static (OpenAreaEventHandler handler, Transform npcList) CutScene()
    {
        var root = new GameObject("OpenArea");
        var handler = root.AddComponent<OpenAreaEventHandler>();
        var list = new GameObject("npc_list").transform;
        list.SetParent(root.transform, false);
        return (handler, list);
    }

    /// <summary>
    /// The optional children let a test leave out one part and check that the others still react.
    /// The blood child starts hidden, because the blood action is expected to show it; the shadow
    /// starts visible, because death is expected to hide it.
    /// </summary>
    private static GameObject Figure(Transform list, string name, bool blood, bool shadow, bool fade)
    {
        var f = new GameObject(name);
        f.transform.SetParent(list, false);
        var model = new GameObject("model");
        model.transform.SetParent(f.transform, false);
        model.AddComponent<Animator>();
        if (blood)
        {
            var b = new GameObject("liuxue");
            b.transform.SetParent(f.transform, false);
            b.SetActive(false);
        }
        if (shadow)
        {
            new GameObject("shadow").transform.SetParent(f.transform, false);
        }
        if (fade)
        {
            model.AddComponent<ZombieDeadFade>();
        }
        return f;
    }

    [Fact]
    public void A_message_makes_a_figure_walk_and_then_starts_the_fire()
    {
        (OpenAreaEventHandler h, Transform list) = CutScene();
        GameObject guard = Figure(list, "guard", false, false, false);
        var order = new List<string>();
        var fireArgs = new List<object?>();
        EventManager.instance.AddHandler(OpenAreaEventHandler.StartFireEvent, (_, _, args) => { order.Add("fire"); fireArgs.Add(args![0]); }, null, null);
        var animator = guard.GetComponentInChildren<Animator>()!;
        // Commands are separated by '|' and their parts by '_'. The first walks the guard, the
        // second sends the fire event with "gate2" as its first argument. The last two name an
        // absent figure and lack an action, and must be passed over without an exception.
        h.HandlerMessage("guard_walk|StartFire_gate2_x|missing_walk|nounderscore");
        Assert.True(animator.GetTrigger("playWalk"));
        Assert.Equal(new object?[] { "gate2" }, fireArgs);
    }

    [Theory]
    [InlineData("idle", "playIdle1")]
    [InlineData("stand", "playStand")]
    public void Actions_pull_their_triggers(string action, string trigger)
    {
        (OpenAreaEventHandler h, Transform list) = CutScene();
        GameObject f = Figure(list, "man", false, false, false);
        h.HandlerMessage("man_" + action);
        Assert.True(f.GetComponentInChildren<Animator>()!.GetTrigger(trigger));
    }

    [Fact]
    public void Blood_shows_and_death_hides_the_shadow_and_fades_also_without_blood()
    {
        (OpenAreaEventHandler h, Transform list) = CutScene();
        GameObject bleeding = Figure(list, "a", blood: true, shadow: true, fade: true);
        h.HandlerMessage("a_blood");
        Assert.True(bleeding.transform.Find("liuxue")!.gameObject.activeSelf);
        // This figure has no blood child, so the death action must not depend on finding one.
        GameObject dying = Figure(list, "b", blood: false, shadow: true, fade: true);
        _engine.Frames(1, 0.02);
        h.HandlerMessage("b_dead");
        Assert.False(dying.transform.Find("shadow")!.gameObject.activeSelf);
        Assert.True(dying.GetComponentInChildren<ZombieDeadFade>()!.started);
    }

    [Fact]
    public void A_fade_from_full_alpha_hides_the_figure_after_half_a_second_of_real_time()
    {
        var figure = new GameObject("zombie");
        var model = new GameObject("model");
        model.transform.SetParent(figure.transform, false);
        var r = model.AddComponent<MeshRenderer>();
        var mat = new Material(Shader.UnlitTextureName);
        mat.SetFloat(ZombieDeadFade.AlphaName, 1f);
        r.sharedMaterial = mat;
        var fade = model.AddComponent<ZombieDeadFade>();
        fade.zombieModel = r;
        _engine.Frames(1, 0.02);
        fade.Play();
        // With the time scale at zero, scaled time stands still, so the fade can only progress on
        // real time.
        Time.timeScale = 0f;
        _engine.Frames(4, 0.1);
        Assert.True(figure.activeSelf);
        // Alpha falls from 1 to 0 in 0.5 s: after 0.4 s it is 1 - 0.4 / 0.5 = 0.2.
        Assert.Equal(0.2f, r.material!.GetFloat(ZombieDeadFade.AlphaName), 3);
        // The extra 0.01 s takes the total to 0.51, clear of rounding at exactly 0.5. The parent
        // is what gets hidden, not only the model.
        _engine.Frames(1, 0.11);
        Assert.False(figure.activeSelf);
    }

    [Fact]
    public void A_toggle_hears_sends_to_its_grandparent_or_everyone_and_stops_listening_when_destroyed()
    {
        var city = new GameObject("city");
        var group = new GameObject("group");
        group.transform.SetParent(city.transform, false);
        var npc = new GameObject("npc");
        npc.transform.SetParent(group.transform, false);
        // The toggle listens for its grandparent as sender: npc is under group, which is under
        // city. An unrelated sender is ignored, and a null sender reaches it too.
        var toggle = npc.AddComponent<OpenAreaNpcToggle>();
        var model = new GameObject("model");
        model.transform.SetParent(npc.transform, false);
        Animator animator = model.AddComponent<Animator>();
        _engine.Frames(1, 0.02);
        EventManager.instance.SendEvent(OpenAreaNpcToggle.ToggleActionEvent, new GameObject("other"), new object?[] { "Walk" });
        Assert.False(animator.GetTrigger("playWalk"));
        EventManager.instance.SendEvent(OpenAreaNpcToggle.ToggleActionEvent, city, new object?[] { "Walk" });
        Assert.True(animator.GetTrigger("playWalk"));
        animator.ResetTrigger("playWalk");
        EventManager.instance.SendEvent(OpenAreaNpcToggle.ToggleActionEvent, null, new object?[] { "Run" });
        Assert.False(animator.GetTrigger("playWalk"));
        EngineObject.Destroy(toggle);
        // Destruction takes effect at the end of a frame, so one must pass before the registration
        // can be gone.
        _engine.Frames(1, 0.02);
        Assert.False(EventManager.instance.IsRegister(OpenAreaNpcToggle.ToggleActionEvent, null!, city, null));
        EventManager.instance.SendEvent(OpenAreaNpcToggle.ToggleActionEvent, null, new object?[] { "Walk" });
        Assert.False(animator.GetTrigger("playWalk"));
    }

    /// <summary>
    /// Truncation comes before the limits: 1.7 becomes 1, 3.2 becomes 3 and is then held to 2, and
    /// -3 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(2f, 2)]
    [InlineData(3.2f, 2)]
    public void The_action_type_is_truncated_and_held_to_one_or_two(float actType, int expected)
    {
        var go = new GameObject("kid");
        var c = go.AddComponent<XiaoRenActionControll>();
        c.animator = go.AddComponent<Animator>();
        c.actType = actType;
        _engine.Frames(1, 0.02);
        Assert.Equal(expected, c.animator.GetInteger("actType"));
    }

    [Fact]
    public void Play_controls_pull_the_trigger_when_enabled_and_at_start_as_set()
    {
        var go = new GameObject("door");
        go.SetActive(false);
        var c = go.AddComponent<AnimatorPlayControl>();
        c.animator = go.AddComponent<Animator>();
        c.isEnablePlay = true;
        go.SetActive(true);
        // No frame has run yet, so the trigger was pulled by the activation itself.
        Assert.True(c.animator.GetTrigger("isPlay"));
        c.Play(3);
        Assert.Equal(3, c.animator.GetInteger("playType"));
    }
}
