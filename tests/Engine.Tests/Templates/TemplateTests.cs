/*
 * Tests loading object templates from JSON, copying them with Instantiate and using them in
 * scenes. Most tests load the same Json text, which fills nearly every field of Holder, and then
 * look at the resulting objects. Assets come from TestResolver, which the constructor installs as
 * the static current resolver and Dispose removes. Faults come in three grades: an unknown field
 * is a warning, a bad entry is a logged error while the rest loads, and a value of the wrong kind
 * makes the whole load throw.
 */
using Engine;

namespace Engine.Tests;

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Some values are picked to catch lossy reading. The id is 2^53 + 1, which a double cannot
    /// hold and would turn into 9007199254740992. The map repeats the key "a", offset is an array
    /// while size is an object with x and y, and Head is both inactive and carries a disabled
    /// Holder.
    /// </summary>
    private const string Json = """
        {
          "name": "Unit", "tag": "Player", "layer": 5,
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Holder", "fields": {
                "count": 7, "ratio": 0.5, "big": 1e20, "id": 9007199254740993, "title": "hello", "flag": true,
                "offset": [1, 2, 3], "size": { "x": 4, "y": 5 }, "turn": [0, 90, 0],
                "tint": "#FF000080", "tint32": [0, 128, 255, 255], "area": [1, 2, 3, 4], "mood": "Angry",
                "numbers": [1, 2, 3], "names": ["a", "b"],
                "stats": { "hp": 10, "tags": ["x"], "_speed": 2.5 },
                "_secret": 42,
                "target": { "ref": "Body/Head" },
                "anchor": { "ref": "Body" },
                "peer": { "ref": "Body/Head", "component": "Holder" },
                "points": [ { "ref": "Body" }, { "ref": "." } ],
                "icon": { "asset": "ui/icon.png" },
                "mat": { "shader": "Unlit/Texture", "color": [0, 1, 0, 1], "mainTexture": { "asset": "ui/icon.png" }, "keywords": ["GLOW"] },
                "map": { "_keys": ["a", "b", "a"], "_values": [1, 2, 3] }
            } }
          ],
          "children": [
            { "name": "Body", "children": [
              { "name": "Head", "active": false, "components": [ { "type": "Holder", "enabled": false, "fields": { "count": 1 } } ] }
            ] }
          ]
        }
        """;

    private sealed class TestResolver : IAssetResolver
    {
        public readonly Texture2D Icon = new(2, 2) { name = "icon" };
        /// <summary>
        /// Built while the field initializers run, which is before the EngineTest constructor makes
        /// the engine and before this resolver becomes the current one.
        /// </summary>
        public readonly GameObject Unit = Templates.Load(Json, "unit.prefab");

        /// <summary>
        /// The template is handed out only if the requested type can hold a GameObject. An unknown
        /// path gives null, which the loader reports as a missing asset.
        /// </summary>
        public object? Load(string path, Type type) => path switch
        {
            "ui/icon.png" => Icon,
            "units/unit.prefab" when type.IsAssignableFrom(typeof(GameObject)) => Unit,
            _ => null,
        };
    }

    private readonly TestResolver _resolver = new();

    public TemplateTests()
    {
        AssetResolver.current = _resolver;
        // Building the resolver has already loaded one template and counted up, so the count must
        // restart here for a test to see its own loads alone.
        StringFloatMap.Loads = 0;
    }

    public override void Dispose()
    {
        // The resolver is static and would otherwise stay in place for later tests.
        AssetResolver.current = null;
        base.Dispose();
    }

    /// <summary>
    /// The values are compared as boxed objects, so each must have the exact type of its field:
    /// 0.5f for a float, 9007199254740993L for a long.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "count", 7 }, { "ratio", 0.5f }, { "big", 1e20 }, { "id", 9007199254740993L }, { "title", "hello" }, { "flag", true },
        { "offset", new Vector3(1, 2, 3) }, { "size", new Vector2(4, 5) }, { "area", new Rect(1, 2, 3, 4) }, { "mood", Mood.Angry },
        { "tint32", new Color32(0, 128, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_value_fills_its_field(string field, object expected)
    {
        Holder h = Templates.Load(Json).GetComponent<Holder>()!;
        // GetField without flags finds public fields only, so rows must name public ones; the
        // private _secret is checked through its property in another test.
        Assert.Equal(expected, typeof(Holder).GetField(field)!.GetValue(h));
    }

    [Fact]
    public void Colours_rotations_lists_plain_objects_and_marked_private_fields_load()
    {
        Holder h = Templates.Load(Json).GetComponent<Holder>()!;
        // The last two digits of "#FF000080" are alpha: hex 80 is 128, hence 128 / 255.
        Assert.True(h.tint == new Color(1, 0, 0, 128 / 255f));
        Assert.True(h.turn == Quaternion.Euler(0, 90, 0));
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        Assert.Equal(new[] { "a", "b" }, h.names);
        Assert.Equal(10, h.stats.hp);
        Assert.Equal(new[] { "x" }, h.stats.tags);
        Assert.Equal(2.5f, h.stats.speed);
        Assert.Equal(42, h.secret);
        Assert.Same(_resolver.Icon, h.icon);
        Assert.Equal(Shader.UnlitTextureName, h.mat!.shader.name);
        Assert.Same(_resolver.Icon, h.mat.mainTexture);
        Assert.True(h.mat.IsKeywordEnabled("GLOW"));
    }

    [Fact]
    public void Object_values_transform_and_references_by_path()
    {
        GameObject t = Templates.Load(Json);
        Holder h = t.GetComponent<Holder>()!;
        Assert.Equal("Player", t.tag);
        Assert.Equal(5, t.layer);
        Assert.True(t.transform.localPosition == new Vector3(1, 2, 3));
        Assert.True(t.transform.localScale == new Vector3(2, 2, 2));
        // Find reaches Head although it is inactive, unlike GameObject.Find, which looks for live
        // objects.
        GameObject head = t.transform.Find("Body/Head")!.gameObject;
        Assert.Same(head, h.target);
        Assert.Same(t.transform.Find("Body"), h.anchor);
        Assert.Same(head.GetComponent<Holder>(), h.peer);
        // The path "." in the second entry leads to the root itself.
        Assert.Equal(new[] { t.transform.Find("Body"), t.transform }, h.points);
        Assert.False(head.activeSelf);
        Assert.False(head.GetComponent<Holder>()!.enabled);
        // The callback saw the target, so references are resolved before OnAfterDeserialize runs.
        // Otherwise this would be null.
        Assert.Equal("Head", h.targetAtLoad);
    }

    [Fact]
    public void A_key_list_and_a_value_list_fill_a_dictionary_after_loading()
    {
        Holder h = Templates.Load(Json).GetComponent<Holder>()!;
        // The third pair, "a" with 3, is dropped because the first entry for a key stays.
        Assert.Equal(new Dictionary<string, float> { ["a"] = 1, ["b"] = 2 }, h.map.d);
        // Head has a Holder with a map too, but its JSON does not mention the map, so only the
        // root's map gets the callback.
        Assert.Equal(1, StringFloatMap.Loads);
    }

    [Fact]
    public void A_template_is_dormant_and_its_copy_is_live()
    {
        GameObject t = Templates.Load(Json);
        Holder th = t.GetComponent<Holder>()!;
        // Loading must not wake components: a template only serves as a source for copies.
        Assert.Equal(0, th.awakes);
        Assert.True(t.isTemplate);
        Assert.False(t.activeInHierarchy);
        Assert.Null(GameObject.Find("Unit"));

        GameObject copy = EngineObject.Instantiate(t);
        Holder ch = copy.GetComponent<Holder>()!;
        // The copy starts from the template's count of 0 and gets one Awake of its own.
        Assert.Equal(1, ch.awakes);
        Assert.Equal(0, th.awakes);
        Assert.Equal("Unit(Clone)", copy.name);
        Assert.Same(copy, GameObject.Find("Unit(Clone)"));
        Assert.False(copy.isTemplate);
    }

    [Fact]
    public void A_scene_entry_naming_a_template_is_a_live_copy_of_it_with_the_entrys_own_parts()
    {
        // The first entry adds a second Holder, a child and a position to its template. The second
        // names a template the resolver does not know.
        SceneManager.RegisterScene("Copies", """
            {"name": "Copies", "objects": [
              {"name": "Copy", "template": {"asset": "units/unit.prefab"}, "transform": {"position": [5, 0, 0]},
               "components": [{"type": "Holder", "fields": {"count": 3, "target": {"ref": "Copy/Body/Head"}}}],
               "children": [{"name": "Extra"}]},
              {"name": "Missing", "template": {"asset": "units/none.prefab"}}]}
            """);
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (l, t) =>
        {
            if (l == LogLevel.Error) errors.Add(t);
        };
        // The event is static, so the same delegate is removed in the finally block; otherwise it
        // would go on collecting messages from later tests.
        Debug.MessageLogged += onLog;
        try
        {
            SceneManager.LoadScene("Copies");
            Loop.RunFrame(0.02);
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }

        GameObject copy = GameObject.Find("Copy")!;
        Holder[] holders = copy.GetComponents<Holder>();
        // Components of the template come first and those of the entry after them, so index 0
        // holds 7 and index 1 holds 3.
        Assert.Equal((7, 3), (holders[0].count, holders[1].count));
        Assert.All(holders, h => Assert.Equal(1, h.awakes));
        // The entry's reference starts with the scene object's name, "Copy/Body/Head", while the
        // template's own starts below its root, "Body/Head". Both must end at the Head of this
        // copy.
        Assert.Same(copy.transform.Find("Body/Head")!.gameObject, holders[1].target);
        Assert.Same(copy.transform.Find("Body/Head")!.gameObject, holders[0].target);
        Assert.NotNull(copy.transform.Find("Extra"));
        // The entry's position replaces the template's (1, 2, 3) and is not added to it.
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        Assert.Equal("Copies", copy.scene!.name);
        // The template itself is left as it was.
        Assert.Null(_resolver.Unit.transform.Find("Extra"));
        Assert.Equal(0, _resolver.Unit.GetComponent<Holder>()!.awakes);
        // A missing template still leaves an object under the entry's name, beside the logged
        // error that carries the path.
        Assert.NotNull(GameObject.Find("Missing"));
        Assert.Contains(errors, e => e.Contains("units/none.prefab", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_deep_copies_and_repoints_references_inside_the_copy_only()
    {
        GameObject t = Templates.Load(Json);
        Holder th = t.GetComponent<Holder>()!;
        var outside = new GameObject("outside");
        // Points out of the copied hierarchy, so the copy must keep this very object, whereas
        // target, peer and points are moved to their counterparts in the copy.
        th.anchor = outside.transform;
        th.notStoredCounter = 5;
        th.transient = 3;
        th.callback = () => { };

        GameObject copy = EngineObject.Instantiate(t);
        Holder ch = copy.GetComponent<Holder>()!;
        Transform body = copy.transform.Find("Body")!;
        GameObject head = body.Find("Head")!.gameObject;
        Assert.Same(head, ch.target);
        Assert.Same(head.GetComponent<Holder>(), ch.peer);
        Assert.Equal(new[] { body, copy.transform }, ch.points);
        Assert.Same(outside.transform, ch.anchor);
        // Assets are shared between original and copy; lists and plain objects below are
        // duplicated.
        Assert.Same(th.icon, ch.icon);
        Assert.NotSame(th.numbers, ch.numbers);
        Assert.Equal(th.numbers, ch.numbers);
        Assert.NotSame(th.stats, ch.stats);
        Assert.Equal(2.5f, ch.stats.speed);
        Assert.NotSame(th.map, ch.map);
        Assert.Equal(th.map.d, ch.map.d);
        // Never mentioned in the JSON, so the 5 comes from the live source object. The
        // NonSerialized field falls back from 3 to 0, and the delegate is not carried over.
        Assert.Equal(5, ch.notStoredCounter);
        Assert.Equal(0, ch.transient);
        Assert.Null(ch.callback);
        Assert.Equal(42, ch.secret);
        Assert.False(head.activeSelf);
        // An inactive object gets no Awake when copied, even inside an active parent.
        Assert.Equal(0, head.GetComponent<Holder>()!.awakes);

        // Growing the copy's list must leave the source at its three numbers.
        ch.numbers.Add(4);
        Assert.Equal(3, th.numbers.Count);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_matching_copy_and_places_it()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        Holder source = Templates.Load(Json).GetComponent<Holder>()!;

        Holder under = EngineObject.Instantiate(source, parent);
        Assert.Same(parent, under.transform.parent);
        // With only a parent given, the local position is kept, so the copy stands at x = 101 in
        // the world.
        Assert.True(under.transform.localPosition == new Vector3(1, 2, 3));

        // Here the position is a world position that replaces the stored (1, 2, 3), and without a
        // parent the copy becomes a root.
        Holder placed = EngineObject.Instantiate(source, new Vector3(5, 5, 5), Quaternion.identity);
        Assert.True(placed.transform.position == new Vector3(5, 5, 5));
        Assert.Null(placed.transform.parent);
    }

    [Fact]
    public void Instantiate_with_world_position_stays_keeps_the_original_world_placement()
    {
        var a = new GameObject("a");
        a.transform.position = new Vector3(3, 0, 0);
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        GameObject copy = EngineObject.Instantiate(a, parent, worldPositionStays: true);
        // The world position stays at 3, which under a parent at 10 means a local x of -7.
        Assert.True(copy.transform.position == new Vector3(3, 0, 0));
        GameObject local = EngineObject.Instantiate(a, parent, worldPositionStays: false);
        // The local position 3 is kept instead, so the world position is 10 + 3 = 13.
        Assert.True(local.transform.position == new Vector3(13, 0, 0));
    }

    public static TheoryData<string> InstantiateForms => new() { "plain", "parent", "position", "position and parent" };

    [Theory]
    [MemberData(nameof(InstantiateForms))]
    public void Every_form_of_instantiate_refuses_a_destroyed_original(string form)
    {
        var original = new GameObject("gone");
        var parent = new GameObject("parent").transform;
        // Destroys at once, so the original is already gone when the copy is attempted below.
        EngineObject.DestroyImmediate(original);
        // The arms only build the call; it runs inside Assert.Throws. The last arm takes any other
        // name, so a new form needs an arm of its own or it repeats the position and parent case.
        Action copy = form switch
        {
            "plain" => () => EngineObject.Instantiate(original),
            "parent" => () => EngineObject.Instantiate(original, parent),
            "position" => () => EngineObject.Instantiate(original, Vector3.one, Quaternion.identity),
            _ => () => EngineObject.Instantiate(original, Vector3.one, Quaternion.identity, parent),
        };
        Assert.Throws<ArgumentException>(copy);
    }

    /// <summary>
    /// Each row pairs a template holding one bad entry with a text the error must contain, so that
    /// the author of the template can find the place. An entry without a type has no name to quote,
    /// hence the fixed phrase in the last row.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { """{ "name": "x", "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent" },
        { """{ "name": "x", "components": [ { "type": "Holder", "fields": { "count": "many" } } ] }""", "count" },
        { """{ "name": "x", "components": [ { "type": "Holder", "fields": { "target": { "ref": "Missing/Part" } } } ] }""", "Missing/Part" },
        { """{ "name": "x", "components": [ { "type": "Holder", "fields": { "icon": { "asset": "nowhere.png" } } } ] }""", "nowhere.png" },
        { """{ "name": "x", "components": [ { "type": "Holder", "fields": { "mood": "Sleepy" } } ] }""", "mood" },
        { """{ "name": "x", "components": [ { "fields": {} } ] }""", "no type name" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_entries_are_logged_and_the_rest_still_loads(string json, string mentioned)
    {
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (l, t) =>
        {
            if (l == LogLevel.Error) errors.Add(t);
        };
        Debug.MessageLogged += onLog;
        try
        {
            GameObject go = Templates.Load(json);
            // The object still comes back with its name, so the bad entry did not stop the load.
            Assert.Equal("x", go.name);
            Assert.Contains(errors, e => e.Contains(mentioned));
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }
    }

    [Fact]
    public void An_unknown_field_is_a_warning_only()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> onLog = (l, t) =>
        {
            if (l == LogLevel.Warning) warnings.Add(t);
        };
        Debug.MessageLogged += onLog;
        try
        {
            // The unknown field stands before count, so the loader has to go on past it for count
            // to become 3.
            Holder h = Templates.Load("""{ "components": [ { "type": "Holder", "fields": { "nope": 1, "count": 3 } } ] }""").GetComponent<Holder>()!;
            Assert.Equal(3, h.count);
            Assert.Contains(warnings, w => w.Contains("nope"));
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }
    }

    [Theory]
    [InlineData("""{"tag": "\uD800"}""", "\"tag\"")]
    [InlineData("""{"name": "\uDC00x"}""", "\"name\"")]
    [InlineData("""{"layer": 1.5}""", "\"layer\"")]
    [InlineData("""{"layer": 1e40}""", "\"layer\"")]
    [InlineData("""{"name": "u", "transform": {"position": "far"}}""", "\"transform\" of \"u\"")]
    [InlineData("""{"components": [{"type": "\uD800"}]}""", "\"components.type\"")]
    [InlineData("""{"components": [{"type": "Holder", "fields": {"\uD800": 1}}]}""", "unit.prefab")]
    [InlineData("""{"children": [{"layer": 2.5}]}""", "\"layer\"")]
    public void A_value_of_the_wrong_kind_is_a_template_read_error_naming_the_file_and_field(string json, string named)
    {
        var e = Assert.Throws<TemplateFormatException>(() => Templates.Load(json, "ui/unit.prefab"));
        Assert.Contains("ui/unit.prefab", e.Message, StringComparison.Ordinal);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);

        string file = Path.Combine(Path.GetTempPath(), "bad-" + Guid.NewGuid().ToString("N") + ".prefab");
        File.WriteAllText(file, json);
        try
        {
            // The same text that makes Load throw makes LoadFile return null, so callers of the
            // two must check for failure in different ways.
            Assert.Null(Templates.LoadFile(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_reference_that_is_not_a_text_is_logged_and_the_rest_of_the_template_loads()
    {
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        };
        Debug.MessageLogged += onLog;
        try
        {
            // A number as "ref" costs just that one reference: count comes after it and is still
            // filled. The logged error has to name both the file and the field.
            GameObject go = Templates.Load("""{"components": [{"type": "Holder", "fields": {"target": {"ref": 5}, "count": 3}}]}""", "ui/ref.prefab");
            Assert.Equal(3, go.GetComponent<Holder>()!.count);
            Assert.Contains(errors, e => e.Contains("ui/ref.prefab", StringComparison.Ordinal) && e.Contains("target", StringComparison.Ordinal));
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }
    }

    /// <summary>
    /// The first text is broken JSON, the second is valid JSON whose root is an array and not an
    /// object. ThrowsAny accepts derived exception types, so the two may fail differently.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Malformed_text_is_refused(string json) =>
        Assert.ThrowsAny<Exception>(() => Templates.Load(json));

    [Fact]
    public void Engine_components_load_by_property_name_and_builtin_assets_resolve()
    {
        // These engine members are filled through properties, not fields. TestResolver returns
        // null for "Builtin/Quad", so the mesh has to come from the engine itself, as the shared
        // primitive.
        GameObject go = Templates.Load("""
            { "components": [
                { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 3, "backgroundColor": [0.1, 0.2, 0.3, 1] } },
                { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "Builtin/Quad" } } },
                { "type": "MeshRenderer", "fields": { "sharedMaterial": { "shader": "Unlit/Color", "color": "#00FF00" } } }
            ] }
            """);
        Camera cam = go.GetComponent<Camera>()!;
        Assert.True(cam.orthographic);
        Assert.Equal(3f, cam.orthographicSize);
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Quad), go.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(go.GetComponent<MeshRenderer>()!.sharedMaterial!.color == Color.green);

        GameObject copy = EngineObject.Instantiate(go);
        Assert.Equal(3f, copy.GetComponent<Camera>()!.orthographicSize);
        // The material is shared by original and copy, not duplicated, so a change to it shows on
        // both.
        Assert.Same(go.GetComponent<MeshRenderer>()!.sharedMaterial, copy.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Registered_names_take_precedence_over_scanning()
    {
        // The alias matches no real type name, so only the registration can answer it. The
        // registry is static, so the name should not clash with one used by another test.
        ComponentRegistry.Register("Alias.For.Holder", typeof(Holder));
        Assert.Equal(typeof(Holder), ComponentRegistry.Find("Alias.For.Holder"));
        Assert.Equal(typeof(Holder), ComponentRegistry.Find("Engine.Tests.Holder"));
        Assert.Equal(typeof(Camera), ComponentRegistry.Find("Camera"));
        Assert.Null(ComponentRegistry.Find("NotAComponentAnywhere"));
        // Registration checks the type: string is no component and is refused at once, not at the
        // first lookup.
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register("x", typeof(string)));
    }
}
