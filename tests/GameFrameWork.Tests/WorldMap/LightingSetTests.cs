/*
 * Checks lighting that is switched by a key such as "day", light probes computed from lights, and
 * stored lightmap slots. A handler turns its source tables into lightmap records when it is
 * activated, so tests fill the tables first; ChangeLightMap then writes a key's entries to the
 * engine's global settings, the post-process volume and the probes. Results are read from those
 * globals, which a later key changes only where it has an entry.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>Lighting sets switched by key, probes rebuilt from lights, and renderers given stored lightmap slots.</summary>
public sealed class LightingSetTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The setup callback runs between adding the component and activating the object. Tables
    /// filled later would miss the building of the lightmap records.
    /// </summary>
    private static LightMapHandler Handler(Action<LightMapHandler> setup)
    {
        var go = new GameObject("Lighting");
        go.SetActive(false);
        var h = go.AddComponent<LightMapHandler>();
        setup(h);
        go.SetActive(true);
        return h;
    }

    private static Texture2D Tex(string name) => new(1, 1) { name = name };

    /// <summary>
    /// The number after the underscore is the slot, and the array reaches up to the highest slot
    /// used, with empty records in the gaps: light_2 alone gives three records. A kind other than
    /// light or dir fills neither texture.
    /// </summary>
    public static TheoryData<string[], string> RecordCases => new()
    {
        // texture names of one key, then per record: c (colour), d (direction), - (none), joined by ","
        { new[] { "light_0", "dir_0", "light_1" }, "cd,c" },
        { new[] { "light_2" }, "-,-,c" },
        { new[] { "shadow_0", "dir_1" }, "-,d" },
        { new[] { "light", "light_x", "light_-1", "dir_0" }, "d" }, // bad names are skipped
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Texture_names_give_lightmap_records_by_index(string[] names, string expected)
    {
        LightMapHandler h = Handler(x =>
        {
            var textures = new DictionaryKStringVTexture2D();
            foreach (string n in names)
            {
                textures[n] = Tex(n);
            }
            x.srcLightMapDatas!["day"] = textures;
        });
        // Read straight from the handler's prepared records, without switching to the key.
        LightmapData[] records = h._initLightmapDatas["day"];
        static string Kinds(LightmapData r)
        {
            string k = (r.lightmapColor != null ? "c" : "") + (r.lightmapDir != null ? "d" : "");
            return k.Length == 0 ? "-" : k;
        }
        string got = string.Join(",", records.Select(Kinds));
        Assert.Equal(expected, got);
        // Counts the names that must be logged: those without an underscore, with a non-number, or
        // with a negative index. The name shadow_0 is well formed, so its unknown kind brings no
        // such line.
        int bad = names.Count(n => !n.Contains('_') || n == "light_x" || n == "light_-1");
        Assert.Equal(bad, _engine.Lines.Count(l => l.Contains("is not named kind_index")));
    }

    /// <summary>
    /// The key "dusk" has only an ambient colour. Switching to it must change that colour and leave
    /// the lightmaps and profile of "day" in place, not clear them.
    /// </summary>
    [Fact]
    public void Changing_the_key_switches_lightmaps_profile_and_ambient_and_a_partial_key_keeps_the_rest()
    {
        var volume = new GameObject("pp").AddComponent<PostProcessVolume>();
        var dayProfile = new PostProcessProfile("day");
        LightMapHandler h = Handler(x =>
        {
            x.srcLightMapDatas!["day"] = new DictionaryKStringVTexture2D { ["light_0"] = Tex("d0") };
            x.srcPostProcessVolume!["day"] = dayProfile;
            x.srcEnvironmentColor!["day"] = Color.yellow;
            x.srcEnvironmentColor!["dusk"] = Color.red;
            x.postProcessVolume = volume;
        });
        h.ChangeLightMap("day");
        Assert.Equal("d0", LightmapSettings.lightmaps.Single().lightmapColor!.name);
        Assert.Same(dayProfile, volume.sharedProfile);
        Assert.Equal(Color.yellow, RenderSettings.ambientLight);
        h.ChangeLightMap("dusk");
        Assert.Equal("d0", LightmapSettings.lightmaps.Single().lightmapColor!.name);
        Assert.Same(dayProfile, volume.sharedProfile);
        Assert.Equal(Color.red, RenderSettings.ambientLight);
    }

    private static Light MakeLight(LightType type, Vector3 pos, float range, float intensity = 1f)
    {
        var l = new GameObject("light").AddComponent<Light>();
        l.type = type;
        l.transform.position = pos;
        l.range = range;
        l.intensity = intensity;
        l.color = Color.white;
        return l;
    }

    /// <summary>
    /// The share is 1 / (1 + 25 * (d / range)^2). At d = 2 and range 10 that is 1 / (1 + 25 * 0.04)
    /// = 0.5, and at the full range 1 / 26, so the light does not reach zero there.
    /// </summary>
    public static TheoryData<string, float> ProbeCases => new()
    {
        // a point light at (0, d, 0) of range 10 above a probe at the origin: the share of a light from straight above
        { "d=2", 0.5f },       // range / 5
        { "d=10", 1f / 26f },  // range
        { "range0", 0f },      // no reach: nothing, not NaN
    };

    [Theory]
    [MemberData(nameof(ProbeCases))]
    public void Point_lights_fall_off_with_distance_over_range(string light, float share)
    {
        // RebuildProbes works on the probes held in the global settings, so they must be in place
        // first. One probe at the origin makes the light's height its distance.
        LightmapSettings.lightProbes = new LightProbes(new[] { Vector3.zero });
        Light l = light switch
        {
            "d=2" => MakeLight(LightType.Point, new Vector3(0, 2, 0), 10f),
            "d=10" => MakeLight(LightType.Point, new Vector3(0, 10, 0), 10f),
            _ => MakeLight(LightType.Point, new Vector3(0, 2, 0), 0f),
        };
        // Black ambient light adds nothing, so the probe holds the point light alone.
        LightMapHandler.RebuildProbes(new DictionaryKStringVLight { ["l"] = l }, Color.black);
        // The reference is a directional light of strength 1 from the same side. Evaluated in the
        // same direction, the two differ only by the falloff.
        var reference = new SphericalHarmonicsL2();
        reference.AddDirectionalLight(Vector3.up, Color.white, 1f);
        Color got = LightmapSettings.lightProbes.bakedProbes[0].Evaluate(Vector3.up);
        // Tested separately so that a division by a range of 0 shows up as NaN and not just as a
        // wrong number.
        Assert.False(float.IsNaN(got.r));
        Assert.Equal(reference.Evaluate(Vector3.up).r * share, got.r, 4);
    }

    [Fact]
    public void Probes_are_rebuilt_from_ambient_and_directional_lights_with_the_key()
    {
        // Two probes at different places must end up equal, since a directional light has no
        // falloff.
        LightmapSettings.lightProbes = new LightProbes(new[] { Vector3.zero, new Vector3(5, 0, 0) });
        Light sun = MakeLight(LightType.Directional, Vector3.zero, 0f, 2f);
        sun.transform.rotation = Quaternion.LookRotation(Vector3.down); // shining down: light comes from above
        LightMapHandler h = Handler(x =>
        {
            x.srcEnvironmentColor!["noon"] = new Color(0.1f, 0.1f, 0.1f);
            // The empty entry must be passed over without disturbing the sun next to it.
            x.srcBakeLightList!["noon"] = new DictionaryKStringVLight { ["sun"] = sun, ["none"] = null! };
            x.srcBakeLightList!["nocolour"] = new DictionaryKStringVLight { ["sun"] = sun };
        });
        h.ChangeLightMap("noon");
        var expected = new SphericalHarmonicsL2();
        expected.AddAmbientLight(new Color(0.1f, 0.1f, 0.1f));
        // The direction points towards the light, opposite to the way the sun shines, and the
        // light's intensity of 2 scales its colour.
        expected.AddDirectionalLight(Vector3.up, Color.white, 2f);
        foreach (SphericalHarmonicsL2 p in LightmapSettings.lightProbes.bakedProbes)
        {
            Assert.Equal(expected.Evaluate(Vector3.up).g, p.Evaluate(Vector3.up).g, 4);
        }
        SphericalHarmonicsL2 before = LightmapSettings.lightProbes.bakedProbes[0];
        h.ChangeLightMap("nocolour"); // lights but no ambient colour: the probes stay
        Assert.Equal(before, LightmapSettings.lightProbes.bakedProbes[0]);
    }

    /// <summary>
    /// The stored index and scale and offset are set before activation, and after one frame they
    /// must be on the MeshRenderer of the same object.
    /// </summary>
    [Fact]
    public void A_stored_lightmap_slot_is_given_to_the_renderer()
    {
        var go = new GameObject("rock");
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        var s = go.AddComponent<MeshLightmapSetting>();
        s.lightmapIndex = 2;
        s.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        go.SetActive(true);
        _engine.Frames(1, 0.02);
        Assert.Equal(2, r.lightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), r.lightmapScaleOffset);
    }
}
