/*
 * Loads a JSON template whose component holds dictionaries and checks them after loading and after
 * copying. Each dictionary is stored as two parallel lists, _keys and _values; a pair whose key is
 * missing or repeated stays out of the dictionary but returns to the lists in OnBeforeSerialize. A
 * "ref" in the JSON is a path inside the template, while an "asset" goes through
 * AssetResolver.current, a static that has to be set before Templates.Load runs. The constructor
 * sets it and Dispose clears it.
 */
using Engine;

namespace GameFrameWork.Tests.Util;

/// <summary>A scene component holding the engine-typed dictionaries, as the lighting sets and the baked animation do.</summary>
public sealed class DictionaryHolder : Behaviour
{
    /// <summary>
    /// The JSON below names this class and its fields as text, so a rename here has to be made
    /// there too.
    /// </summary>
    public DictionaryKTransVTrans bones = new();
    public DictionaryKComponentVInt counts = new();
    public DictionaryKStringVColor colors = new();
    public DictionaryKStringVDictionaryKStringVLight lights = new();
    public DictionaryKStringVDictionaryKStringVTexture2D maps = new();
    public DictionaryKStringVPostProcessProfile profiles = new();
    public DictionaryKStringVDictionaryKIntVString events = new();
}

public sealed class DictionaryTemplateTests : IDisposable
{
    /// <summary>
    /// Some entries are uneven on purpose: bones has a key whose path does not exist and a repeated
    /// key, colors has three keys for two values, and profiles names day twice with different
    /// assets.
    /// </summary>
    private const string Json = """
        {
          "name": "Set",
          "components": [
            { "type": "DictionaryHolder", "fields": {
                "bones": { "_keys": [ { "ref": "Rig/Hand" }, { "ref": "Rig/Missing" }, { "ref": "Rig/Hand" } ],
                           "_values": [ { "ref": "Sword" }, { "ref": "Sword" }, { "ref": "." } ] },
                "counts": { "_keys": [ { "ref": "Lamp", "component": "Light" } ], "_values": [ 3 ] },
                "colors": { "_keys": [ "day", "night", "dusk" ], "_values": [ "#FFFFFF", [0, 0, 0.5, 1] ] },
                "lights": { "_keys": [ "day" ], "_values": [
                    { "_keys": [ "sun", "lamp" ], "_values": [ { "ref": "Sun" }, { "ref": "Lamp" } ] } ] },
                "maps": { "_keys": [ "day", "night" ], "_values": [
                    { "_keys": [ "Lightmap_0_light", "Lightmap_0_dir" ], "_values": [ { "asset": "maps/day.png" }, { "asset": "maps/day.png" } ] },
                    { "_keys": [ "Lightmap_1_light" ], "_values": [ { "asset": "maps/night.png" } ] } ] },
                "profiles": { "_keys": [ "day", "day", "night" ], "_values": [ { "asset": "fx/day" }, { "asset": "fx/night" }, { "asset": "fx/night" } ] },
                "events": { "_keys": [ "walk" ], "_values": [ { "_keys": [ 3, 7 ], "_values": [ "StepLeft", "StepRight" ] } ] }
            } }
          ],
          "children": [
            { "name": "Rig", "children": [ { "name": "Hand" } ] },
            { "name": "Sword" },
            { "name": "Sun", "components": [ { "type": "Light", "fields": { "type": "Directional", "intensity": 0.8 } } ] },
            { "name": "Lamp", "components": [ { "type": "Light", "fields": { "range": 5, "color": "#FF8000" } } ] }
          ]
        }
        """;

    private sealed class Resolver : IAssetResolver
    {
        /// <summary>
        /// Each path has one fixed instance, so the tests can tell a shared asset from a copied one
        /// with Assert.Same.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Assets = new()
        {
            ["maps/day.png"] = new Texture2D(2, 2) { name = "day" },
            ["maps/night.png"] = new Texture2D(2, 2) { name = "night" },
            ["fx/day"] = new PostProcessProfile("day"),
            ["fx/night"] = new PostProcessProfile("night"),
        };

        public object? Load(string path, Type type) => Assets.GetValueOrDefault(path);
    }

    /// <summary>
    /// Field initialisers run in textual order, so the engine scope exists before the resolver
    /// creates its textures and profiles.
    /// </summary>
    private readonly EngineScope _engine = new();
    private readonly Resolver _resolver = new();

    public DictionaryTemplateTests()
    {
        AssetResolver.current = _resolver;
    }

    public void Dispose()
    {
        // The resolver is static and would otherwise stay set for whichever test runs next.
        AssetResolver.current = null;
        _engine.Dispose();
    }

    /// <summary>
    /// Follows the notation of "ref" in the JSON, where "." is the root itself.
    /// </summary>
    private static Transform At(GameObject root, string path) => path == "." ? root.transform : root.transform.Find(path)!;

    [Fact]
    public void Transform_keys_and_values_load_by_path_with_missing_and_repeated_keys_set_aside()
    {
        GameObject set = Templates.Load(Json);
        DictionaryHolder h = set.GetComponent<DictionaryHolder>()!;

        // One pair of three is left: Rig/Missing gives no key, and the second Rig/Hand loses to
        // the first.
        KeyValuePair<Transform, Transform> bone = Assert.Single(h.bones);
        Assert.Same(At(set, "Rig/Hand"), bone.Key);
        Assert.Same(At(set, "Sword"), bone.Value);

        h.bones.OnBeforeSerialize();
        // Live pairs are written first, then those set aside. The latter keep their key but not
        // their value: the repeated Hand pointed to the root in the JSON and comes back with null.
        Assert.Equal(new[] { At(set, "Rig/Hand"), null, At(set, "Rig/Hand") }, h.bones._keys);
        Assert.Equal(new[] { At(set, "Sword"), null, null }, h.bones._values);
    }

    [Fact]
    public void Colours_lights_textures_profiles_and_nested_tables_load_from_the_template()
    {
        GameObject set = Templates.Load(Json);
        DictionaryHolder h = set.GetComponent<DictionaryHolder>()!;

        Assert.Equal(new[] { "day", "night", "dusk" }, h.colors.Keys);
        Assert.True(h.colors["day"] == Color.white);
        Assert.True(h.colors["night"] == new Color(0, 0, 0.5f, 1));
        // dusk has no value of its own, so it gets the default colour, with zero alpha too.
        Assert.True(h.colors["dusk"] == new Color(0, 0, 0, 0));

        DictionaryKStringVLight day = h.lights["day"];
        Assert.Equal(new[] { "sun", "lamp" }, day.Keys);
        Assert.Same(At(set, "Sun").GetComponent<Light>(), day["sun"]);
        Assert.Equal(LightType.Directional, day["sun"].type);
        Assert.Equal(0.8f, day["sun"].intensity);
        Assert.Equal(5f, day["lamp"].range);
        // The JSON gives Lamp no type, so this is the default of Light.
        Assert.Equal(LightType.Point, day["lamp"].type);
        // The key is the Light component, not its object; "component" in the JSON picks it.
        Assert.Equal(3, h.counts[At(set, "Lamp").GetComponent<Light>()!]);

        Assert.Same(_resolver.Assets["maps/day.png"], h.maps["day"]["Lightmap_0_dir"]);
        Assert.Same(_resolver.Assets["maps/night.png"], h.maps["night"]["Lightmap_1_light"]);
        Assert.Equal(2, h.maps["day"].Count);

        // The second day, with fx/night, is set aside, so the first one's asset stays.
        Assert.Equal(new[] { "day", "night" }, h.profiles.Keys);
        Assert.Same(_resolver.Assets["fx/day"], h.profiles["day"]);
        Assert.Equal(new[] { (3, "StepLeft"), (7, "StepRight") }, h.events["walk"].Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_copy_rebuilds_its_dictionaries_with_references_to_its_own_objects()
    {
        GameObject set = Templates.Load(Json);
        DictionaryHolder original = set.GetComponent<DictionaryHolder>()!;
        // Added after loading, so it can reach the copy only if the current dictionary is copied
        // and not the lists read from the JSON.
        original.colors["noon"] = Color.red;

        GameObject copy = EngineObject.Instantiate(set);
        DictionaryHolder h = copy.GetComponent<DictionaryHolder>()!;

        Assert.NotSame(original.bones, h.bones);
        KeyValuePair<Transform, Transform> bone = Assert.Single(h.bones);
        // References to objects inside the template now point to their counterparts in the copy,
        // also in nested dictionaries, while assets such as fx/day stay shared.
        Assert.Same(At(copy, "Rig/Hand"), bone.Key);
        Assert.Same(At(copy, "Sword"), bone.Value);
        Assert.Same(At(copy, "Lamp").GetComponent<Light>(), h.lights["day"]["lamp"]);
        Assert.NotSame(original.lights["day"], h.lights["day"]);
        Assert.Same(_resolver.Assets["fx/day"], h.profiles["day"]);
        Assert.True(h.colors["noon"] == Color.red);

        h.profiles.OnBeforeSerialize();
        // The repeated day set aside at loading has survived the copy and again comes after the
        // live keys.
        Assert.Equal(new[] { "day", "night", "day" }, h.profiles._keys);
    }
}
