/*
 * Checks how a light controller's gradient colour reaches its receivers. Receivers register and
 * are tinted as frames run, so each test builds its objects, runs a frame, and only then reads
 * colours or changes the time or fade. By default the controller darkens by half, which is why
 * white arrives as 0.5.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>Time-of-day tints pushed from a controller to sprite and material receivers, and the darkening fade.</summary>
public sealed class LightColorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own engine, closed again
    /// by Dispose.
    /// </summary>
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives the controller one gradient, white at time 0 to black at time 1 with full alpha, so 0
    /// is the only valid gradient index.
    /// </summary>
    private static LightColorController Controller(GameObject go)
    {
        var c = go.AddComponent<LightColorController>();
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.black, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        c.lightGradientList = new[] { g };
        return c;
    }

    /// <summary>
    /// The receiver sits on a child object, so it has to find its controller further up the
    /// hierarchy.
    /// </summary>
    private static SpriteRenderer Sprite(Transform parent, int index = 0)
    {
        var go = new GameObject("tree");
        go.transform.SetParent(parent, false);
        go.AddComponent<LightColorSetter>().gradientIndex = index;
        return go.AddComponent<SpriteRenderer>();
    }

    [Fact]
    public void Receivers_show_the_gradient_at_half_strength_by_default_alpha_included()
    {
        var root = new GameObject("city");
        LightColorController c = Controller(root);
        SpriteRenderer s = Sprite(root.transform);
        _engine.Frames(1, 0.02);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), s.color);
        // Halfway along the gradient is grey 0.5, and the default half strength makes it 0.25.
        c.time = 0.5f;
        _engine.Frames(1, 0.02);
        Assert.Equal(0.25f, s.color.r, 4);
    }

    public static TheoryData<float, int, float> FadeCases => new()
    {
        // fade time, frames of 0.5 s, expected strength (1 - darkening) of white
        { 2f, 3, 0.75f },  // rate at 1 s: 0.5, darkening 0.25
        { 2f, 5, 1f },     // at 2 s full strength and the fade ended
        { 0f, 1, 1f },     // no fade time: the end colour at once
        { -1f, 1, 1f },
    };

    /// <summary>
    /// The first frame only starts the clock, so n frames of 0.5 s count as (n - 1) * 0.5 s: three
    /// frames are 1 s, half of a 2 s fade, and the darkening of 0.5 drops to 0.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(FadeCases))]
    public void A_fade_takes_the_darkening_away_over_real_time(float fadeTime, int frames, float strength)
    {
        var root = new GameObject("city");
        LightColorController c = Controller(root);
        SpriteRenderer s = Sprite(root.transform);
        _engine.Frames(1, 0.02);
        c.fadeTime = fadeTime;
        c.playFade = true;
        // With game time stopped, the fade can only advance on unscaled time.
        Time.timeScale = 0f;
        _engine.Frames(frames, 0.5);
        // Checked on its own because a fade time of 0 would give NaN if it were used as a divisor.
        Assert.False(float.IsNaN(s.color.r));
        Assert.Equal(strength, s.color.r, 4);
        if (strength == 1f)
        {
            Assert.False(c.playFade);
        }
    }

    /// <summary>
    /// Two receivers that must stay untouched: a sprite asking for gradient 3 of a list of one,
    /// which is still registered, and a material setter whose controller is on the parent. Unlike
    /// the sprite's setter, the material one does not look upwards.
    /// </summary>
    [Fact]
    public void Receivers_outside_the_list_or_without_an_own_controller_change_nothing()
    {
        var root = new GameObject("city");
        LightColorController c = Controller(root);
        SpriteRenderer outside = Sprite(root.transform, index: 3);
        outside.color = Color.green;
        var child = new GameObject("banner");
        child.transform.SetParent(root.transform, false);
        var mat = new Material(Shader.UnlitTextureName);
        mat.SetColor(MaterialColorSetter.TintColorName, Color.blue);
        child.AddComponent<MaterialColorSetter>().material = mat;
        _engine.Frames(1, 0.02);
        Assert.Equal(Color.green, outside.color);
        Assert.Contains(outside.GetComponent<LightColorSetter>()!, c.setters);
        Assert.Equal(Color.blue, mat.GetColor(MaterialColorSetter.TintColorName));
    }

    [Fact]
    public void A_material_receiver_tints_and_goes_back_to_white_when_destroyed()
    {
        var root = new GameObject("city");
        LightColorController c = Controller(root);
        var mat = new Material(Shader.UnlitTextureName);
        var setter = root.AddComponent<MaterialColorSetter>();
        setter.material = mat;
        _engine.Frames(1, 0.02);
        Assert.Equal(0.5f, mat.GetColor(MaterialColorSetter.TintColorName).a, 4);
        EngineObject.Destroy(setter);
        // Destruction takes effect as the frame runs. The material outlives its setter, so the
        // tint has to be undone for its other users.
        _engine.Frames(1, 0.02);
        Assert.Equal(Color.white, mat.GetColor(MaterialColorSetter.TintColorName));
        Assert.Empty(c.setters);
    }
}
