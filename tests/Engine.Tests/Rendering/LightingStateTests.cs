/*
 * Tests lighting values: spherical-harmonics probes, gradients, ambient light, lightmaps and the
 * profile of a post-processing volume. The probe and gradient tests are driven by tables of inputs
 * and expected results. The others write through a property, change the source or the owner, and
 * read again to see whether the value was copied, refused, reset or replaced.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Spherical-harmonics probes, gradients and the scene's lightmap and ambient state.</summary>
public sealed class LightingStateTests : EngineTest
{
    /// <summary>
    /// With c the cosine between light and facing, the "up" rows follow 0.25 + 0.5c + 0.3125(3c² -
    /// 1) / 2. Head-on this is 0.25 + 0.5 + 0.3125 = 1.0625, and from the side 0.25 - 0.15625 =
    /// 0.09375. Ambient light adds its 0.5 whatever the facing.
    /// </summary>
    public static TheoryData<string, Vector3, float> ShCases => new()
    {
        // light, surface facing, expected red channel
        { "ambient", Vector3.up, 0.5f },
        { "ambient", Vector3.left, 0.5f },
        { "up", Vector3.up, 1.0625f }, // the second-order lobe slightly overshoots a unit light head-on
        { "up", Vector3.right, 0.25f - 0.3125f * 0.5f },
        { "up", Vector3.down, 0.25f - 0.5f + 0.3125f },
        { "up+ambient", Vector3.up, 1.5625f },
    };

    [Theory]
    [MemberData(nameof(ShCases))]
    public void Probes_give_the_light_of_their_sources(string light, Vector3 facing, float red)
    {
        var sh = new SphericalHarmonicsL2();
        // The name is matched in parts, so "up+ambient" passes both conditions and gets both
        // lights.
        if (light.Contains("ambient"))
        {
            sh.AddAmbientLight(new Color(0.5f, 0.25f, 0f));
        }
        if (light.StartsWith("up"))
        {
            sh.AddDirectionalLight(Vector3.up, Color.white, 1f);
        }
        Color c = sh.Evaluate(facing);
        Assert.Equal(red, c.r, 0.001);
        sh.Clear();
        Assert.Equal(0f, sh.Evaluate(facing).r, 5);
    }

    [Fact]
    public void Directional_light_scales_with_intensity_and_ignores_a_zero_direction()
    {
        var a = new SphericalHarmonicsL2();
        a.AddDirectionalLight(Vector3.forward, Color.white, 0.5f);
        var b = new SphericalHarmonicsL2();
        b.AddDirectionalLight(Vector3.forward * 3f, Color.white, 1f);
        // The second direction is three times as long, yet the ratio is 2, that of the intensities
        // alone: the direction's length does not count.
        Assert.Equal(a.Evaluate(Vector3.forward).g * 2f, b.Evaluate(Vector3.forward).g, 4);
        var z = new SphericalHarmonicsL2();
        z.AddDirectionalLight(Vector3.zero, Color.white, 1f);
        Assert.Equal(0f, z[0, 0]);
    }

    [Fact]
    public void Probe_sets_are_copies()
    {
        var probes = new LightProbes(new[] { Vector3.zero, Vector3.one });
        SphericalHarmonicsL2[] sets = probes.bakedProbes;
        sets[0].AddAmbientLight(Color.white);
        // The getter gave out a copy, so lighting sets[0] left the probes dark.
        Assert.Equal(0f, probes.bakedProbes[0][0, 0]);
        probes.bakedProbes = sets;
        sets[0].Clear();
        // The setter copies too: clearing the caller's array afterwards does not reach the probes.
        Assert.NotEqual(0f, probes.bakedProbes[0][0, 0]);
        probes.bakedProbes = new SphericalHarmonicsL2[1]; // wrong count: refused
        Assert.NotEqual(0f, probes.bakedProbes[0][0, 0]);
    }

    /// <summary>
    /// At 0.25 Blend is halfway from red to green and from alpha 1 to 0.5, hence 0.75, whereas
    /// Fixed takes the key that comes next, at 0.5. Times outside the keys take the nearest end
    /// key.
    /// </summary>
    public static TheoryData<GradientMode, float, Color> GradientCases => new()
    {
        { GradientMode.Blend, -1f, new Color(1, 0, 0, 1) },
        { GradientMode.Blend, 0.25f, new Color(0.5f, 0.5f, 0, 0.75f) },
        { GradientMode.Blend, 0.5f, new Color(0, 1, 0, 0.5f) },
        { GradientMode.Blend, 0.75f, new Color(0, 0.5f, 0.5f, 0.5f) },
        { GradientMode.Blend, 2f, new Color(0, 0, 1, 0.5f) },
        { GradientMode.Fixed, 0.25f, new Color(0, 1, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(GradientCases))]
    public void Gradients_blend_colour_and_alpha_keys_apart(GradientMode mode, float time, Color expected)
    {
        var g = new Gradient { mode = mode };
        // The colour keys are given out of order on purpose of the lookup by time, and the alpha
        // keys end at 0.5, so later times keep alpha 0.5.
        g.SetKeys(
            new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f) });
        Color c = g.Evaluate(time);
        Assert.Equal(expected.r, c.r, 4);
        Assert.Equal(expected.g, c.g, 4);
        Assert.Equal(expected.b, c.b, 4);
        Assert.Equal(expected.a, c.a, 4);
    }

    [Fact]
    public void Ambient_colour_and_lightmaps_are_scene_state_reset_with_the_engine()
    {
        RenderSettings.ambientLight = new Color(0.2f, 0.3f, 0.4f, 1f);
        Assert.Equal(0.3f, RenderSettings.ambientLight.g, 5);
        var tex = new Texture2D(2, 2);
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = tex } };
        Assert.Same(tex, LightmapSettings.ColorMap(0));
        Assert.Null(LightmapSettings.ColorMap(1));
        // Constructing another loop is what resets the static lightmap state.
        using var next = new EngineLoop(new ManualClock(), new NullBackend());
        Assert.Empty(LightmapSettings.lightmaps);
    }

    [Fact]
    public void A_volume_swaps_its_shared_profile()
    {
        var vol = new GameObject("pp").AddComponent<PostProcessVolume>();
        var day = new PostProcessProfile("day");
        vol.sharedProfile = day;
        // The suffix is removed so that the check holds whether profile returns the shared object
        // or a named copy of it.
        Assert.Equal("day", vol.profile!.name.Replace("(Clone)", ""));
        vol.sharedProfile = new PostProcessProfile("night");
        Assert.Equal("night", vol.sharedProfile.name);
    }
}
