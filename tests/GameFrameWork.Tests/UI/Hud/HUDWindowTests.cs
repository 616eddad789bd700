/*
 * Tests a HUD window that moves UI plates along with scene objects, sizing and fading them by
 * camera distance. The projection and distance functions are static delegates, replaced here by
 * simple arithmetic so that no camera is needed. Plate creates a target and a widget and binds
 * them. HudUpdate then performs one pass over the bound elements, and the tests compare positions,
 * scales and alpha with hand-computed values.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Hud;

/// <summary>HUD elements follow scene objects, scale and fade with distance, and survive changes made by their callbacks.</summary>
public sealed class HUDWindowTests : IDisposable
{
    private readonly UiWorld _ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the delegates in place
    /// before the test versions are assigned. Dispose puts them back for other tests.
    /// </summary>
    private readonly Func<Vector3, float, Vector3> _toUi = HUDWindow.worldToUI;
    private readonly Func<Vector3, float> _distance = HUDWindow.cameraDistance;
    private readonly HUDWindow _hud;

    public HUDWindowTests()
    {
        // The scene camera sits at the origin; UI positions are the world x and y halved.
        HUDWindow.worldToUI = (p, s) => new Vector3(p.x * 0.5f * s, p.y * 0.5f * s, 0f);
        HUDWindow.cameraDistance = p => p.magnitude;
        var go = new GameObject("Hud") { layer = 5 };
        go.transform.SetParent(_ui.Root.transform, false);
        _hud = go.AddComponent<HUDWindow>();
    }

    public void Dispose()
    {
        HUDWindow.worldToUI = _toUi;
        HUDWindow.cameraDistance = _distance;
        _ui.Dispose();
    }

    /// <summary>
    /// The scale is parm / d, as in 8 / 16 = 0.5. A distance of zero or below gives 1, which avoids
    /// an infinite or negative scale.
    /// </summary>
    [Theory]
    [InlineData(8f, 8f, 1f)]
    [InlineData(8f, 16f, 0.5f)]
    [InlineData(8f, 0f, 1f)]
    [InlineData(8f, -2f, 1f)]
    public void Elements_scale_by_distance_and_one_at_the_camera_stays_finite(float parm, float d, float scale) =>
        Assert.Equal(scale, HUDWindow.DistanceScale(parm, d));

    /// <summary>
    /// With a limit of 100 and a band of 20, fading starts at 80: at 90 alpha is (100 - 90) / 20 =
    /// 0.5. Outside the band it stays at 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(80f, 1f)]
    [InlineData(50f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0f)]
    public void Elements_fade_in_the_band_below_their_distance(float d, float alpha) =>
        Assert.Equal(alpha, HUDWindow.Alpha(d, 100f, 20f), 4);

    private (GameObject plate, Transform target) Plate(string name, Vector3 at)
    {
        var target = new GameObject(name + " target").transform;
        target.position = at;
        var plate = new GameObject(name) { layer = 5 };
        plate.AddComponent<UIWidget>();
        _hud.AddHudUi(plate, target, false);
        return (plate, target);
    }

    [Fact]
    public void Plates_follow_their_targets_and_a_lost_target_hides_its_plate()
    {
        (GameObject a, _) = Plate("a", new Vector3(0f, 16f, 0f));
        (GameObject b, Transform bTarget) = Plate("b", new Vector3(8f, 0f, 0f));
        // The target is 16 away, so the expected alpha is (20 - 16) / 8 = 0.5.
        _hud.SetHudUiAlphaDistance(a, a.GetComponent<UIWidget>(), 20f, 8f);
        _hud.HudUpdate();
        Assert.Equal(new Vector3(0f, 8f, 0f), a.transform.position);
        Assert.Equal(0.5f, a.transform.localScale.x, 4);
        Assert.Equal(0.5f, a.GetComponent<UIWidget>()!.alpha, 4);
        Assert.Equal(1f, b.transform.localScale.x, 4);

        EngineObject.Destroy(bTarget.gameObject);
        // The target's destruction has to take effect in a frame before the pass can notice it.
        _ui.RunFrame();
        _hud.HudUpdate();
        Assert.False(b.activeSelf);
        Assert.False(_hud._hudUiDic.ContainsKey(b));
        Assert.True(a.activeSelf);

        _hud.RemoveBind(a);
        Assert.Equal(HUDWindow.ParkedPosition, a.transform.position);
        // Unbinding parks the plate at a fixed position but does not deactivate it, unlike losing
        // the target.
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void Callbacks_may_add_and_remove_elements_during_the_pass()
    {
        (GameObject a, _) = Plate("a", new Vector3(0f, 8f, 0f));
        (GameObject b, _) = Plate("b", new Vector3(0f, 8f, 0f));
        GameObject? added = null;
        var calls = new List<string>();
        _hud.AddHudUpdate(a, _ =>
        {
            calls.Add("a");
            // Element b was added after a and has not had its turn, so its callback must be
            // skipped in this same pass.
            _hud.RemoveHudUi(b, true);
            // The callback runs again in the second pass, and ??= keeps it from adding another
            // plate.
            added ??= Plate("c", new Vector3(0f, 4f, 0f)).plate;
        }, null);
        _hud.AddHudUpdate(b, _ => calls.Add("b"), null);
        _hud.HudUpdate();
        Assert.DoesNotContain("b", calls);
        Assert.False(b.activeSelf);
        _hud.HudUpdate();
        Assert.Equal(new Vector3(0f, 2f, 0f), added!.transform.position);
    }
}
