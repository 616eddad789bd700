/*
 * Covers the shooting scene's surroundings: layer ids, trigger areas that report to script
 * callbacks, and the camera rig that fades walls and draws closer on contact. Physics and camera
 * effects come about by placing colliders and running frames of 0.02 s. Layer ids are static and
 * outlive a test, so the constructor sets them back to zero, and a test that needs them relies on
 * InitLayer or on the rig to fill them in.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class ShootingSceneTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public ShootingSceneTests() => ShootingLayerAndTags.ResetIds();

    public void Dispose() => _engine.Dispose();

    private void Steps(int count = 1) => _engine.Frames(count, 0.02);

    [Fact]
    public void Layer_ids_are_zero_until_init_then_the_engine_numbers()
    {
        Assert.Equal(0, ShootingLayerAndTags.layerItems);
        ShootingLayerAndTags.InitLayer();
        Assert.Equal(LayerMask.NameToLayer("ShootingItems"), ShootingLayerAndTags.layerItems);
        Assert.Equal("ShootingItems", ShootingLayerAndTags.LAYER_IIEMS);
        Assert.Equal(2, ShootingLayerAndTags.layerIgnoreRaycast);
        Assert.Equal(1 << 13, ShootingLayerAndTags.MaskOf(ShootingLayerAndTags.layerWall));
        // C# takes the shift count of an int modulo 32, so layer 33 wraps to 33 − 32 = 1 and no
        // error is raised.
        Assert.Equal(1 << 1, ShootingLayerAndTags.MaskOf(33));
    }

    [Fact]
    public void Trigger_areas_report_entering_staying_and_leaving_objects_to_the_scripts()
    {
        var area = new GameObject("area");
        area.AddComponent<BoxCollider>().isTrigger = true;
        ShootingAreaStayCollider reporter = area.AddComponent<ShootingAreaStayCollider>();
        var calls = new List<string>();
        reporter.luaParam = "p";
        reporter.onEnter = (p, go) => calls.Add($"enter {p} {go.name}");
        reporter.onStay = (p, go) => calls.Add($"stay {p} {go.name}");
        reporter.onExit = (p, go) => calls.Add($"exit {p} {go.name}");
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(-3f, 0f, 0f);
        Rigidbody rb = hero.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        hero.AddComponent<SphereCollider>().radius = 0.25f;
        // The area reaches 0.5 from the origin and the hero's sphere has radius 0.25. From -3 the
        // hero moves to 0 (enter), to 0.2 (stay), to 3 (exit) and to 4, where nothing more is
        // reported: four steps, three calls.
        foreach (float x in new[] { 0f, 0.2f, 3f, 4f })
        {
            rb.MovePosition(new Vector3(x, 0f, 0f));
            Steps();
        }
        Assert.Equal(new[] { "enter p hero", "stay p hero", "exit p hero" }, calls);
    }

    [Fact]
    public void A_plain_area_without_callbacks_skips_them()
    {
        var area = new GameObject("area");
        area.AddComponent<BoxCollider>().isTrigger = true;
        area.AddComponent<ShootingAreaCollider>();
        var hero = new GameObject("hero");
        hero.AddComponent<Rigidbody>().useGravity = false;
        hero.AddComponent<SphereCollider>();
        // Both objects sit at the origin, so contact begins and lasts with no callback set. An
        // exception from calling an empty one is expected to show up in the engine's error log.
        Steps(3);
        Assert.Empty(_engine.Errors);
    }

    /// <summary>A rig 10 up and 10 back looking at the origin, a floor under it, the hero at the origin.</summary>
    private (ShootingCameraControl rig, Transform hero) Rig()
    {
        var floor = new GameObject("floor") { layer = LayerMask.NameToLayer("ShootingFloor") };
        // A box 1 high centred at -0.5 has its top at y = 0, so the ray through the screen centre
        // meets the floor at the origin.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        var rigGo = new GameObject("rig");
        rigGo.transform.position = new Vector3(0f, 10f, -10f);
        rigGo.transform.LookAt(Vector3.zero);
        var camGo = new GameObject("camera");
        camGo.transform.SetParent(rigGo.transform, false);
        camGo.AddComponent<Camera>();
        // The rig component comes last because it measures its offset as soon as it is added:
        // defaultLookAtVec is read before any frame has run. Floor and camera must be in place by
        // then.
        ShootingCameraControl rig = rigGo.AddComponent<ShootingCameraControl>();
        var hero = new GameObject("hero");
        rig.focusObj = hero.transform;
        return (rig, hero.transform);
    }

    /// <summary>
    /// The collider sits on a child piece and the renderer on its parent, so the rig has to go from
    /// the piece it hits to the parent. Without a parent the returned renderer is null despite its
    /// type, and the caller must not use it.
    /// </summary>
    private static (MeshRenderer renderer, GameObject piece) FadeWall(Vector3 at, bool withParent = true)
    {
        var piece = new GameObject("piece") { layer = LayerMask.NameToLayer("ShootingCameraFade") };
        piece.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.5f);
        MeshRenderer? mr = null;
        if (withParent)
        {
            var wall = new GameObject("wall");
            mr = wall.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material(Shader.UnlitColorName);
            wall.transform.position = at;
            piece.transform.SetParent(wall.transform, false);
        }
        else
        {
            piece.transform.position = at;
        }
        return (mr!, piece);
    }

    [Fact]
    public void The_rig_takes_its_offset_from_the_floor_under_the_screen_centre()
    {
        (ShootingCameraControl rig, _) = Rig();
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, -10f), rig.defaultLookAtVec) < 0.01f, rig.defaultLookAtVec.ToString());
        // The constructor reset the ids and this test does not call InitLayer, so the floor id can
        // be right here only because the rig set it up.
        Assert.Equal(ShootingLayerAndTags.layerFloor, LayerMask.NameToLayer("ShootingFloor"));
    }

    [Fact]
    public void A_wall_between_camera_and_hero_turns_see_through_until_the_ray_leaves_it()
    {
        (ShootingCameraControl rig, _) = Rig();
        (MeshRenderer mr, GameObject piece) = FadeWall(new Vector3(0f, 5f, -5f));
        // This second piece lies on the same ray but has no parent and no renderer. The rig must
        // pass over it, which is why just one faded renderer is expected.
        FadeWall(new Vector3(0f, 3f, -3f), withParent: false);
        Steps();
        Assert.True(mr.sharedMaterial!.IsKeywordEnabled("CLIPMASK_ON"));
        Assert.Single(rig.fadedRenderers);
        // Moving the parent takes the piece along, 30 units out of the ray, and the fade has to be
        // undone in the next frame.
        piece.transform.parent!.position = new Vector3(30f, 5f, -5f);
        Steps();
        Assert.False(mr.sharedMaterial!.IsKeywordEnabled("CLIPMASK_ON"));
        Assert.Empty(rig.fadedRenderers);
    }

    [Fact]
    public void Touching_a_wall_pulls_the_rig_in_distance_first_then_sideways()
    {
        (ShootingCameraControl rig, _) = Rig();
        // Trigger messages need a collider and a Rigidbody in the pair, and the plain rig has
        // neither. Being kinematic, the body is not pushed by the wall.
        rig.gameObject.AddComponent<SphereCollider>().isTrigger = true;
        rig.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var wall = new GameObject("wall") { layer = LayerMask.NameToLayer("ShootingWall") };
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 4f);
        var zooms = new List<float>();
        var dirs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // The rig moves as it is pulled in, so the wall is centred on it again before each
            // step to keep the contact going.
            wall.transform.position = rig.transform.position;
            Steps();
            zooms.Add(rig.zoom);
            dirs.Add(rig.dirPercent);
        }
        // The first step of a contact is its enter; the stays that follow pull in.
        Assert.Equal(new[] { 1f, 0.95f, 0.9f, 0.9f }, zooms.Select(z => MathF.Round(z, 4)));
        // Zoom drops by 0.05 a step and stops at 0.9 in the third; only in the fourth does the
        // sideways share begin to fall, by 0.01. Rounding hides the float error of the repeated
        // subtraction.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.99f }, dirs.Select(d => MathF.Round(d, 4)));
    }
}
