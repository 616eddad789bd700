/*
 * Turns the JSON of templates and scenes into GameObject trees in two passes that share two
 * queues. BuildObject walks an entry and its children, while ReadComponent, FillObject and
 * ConvertValue turn JSON values into member values. A {"ref": path} value may point at an object
 * not yet built, so it waits in _refs with the callback that will store it, and objects wanting
 * the deserialise call wait in _receivers. The caller runs Finish after the last BuildObject to
 * drain both. A fault in an entry's own fields raises TemplateFormatException and ends the read; a
 * bad component field is logged and the read goes on.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds object trees from the JSON form of templates and scenes (see the engine guide for the format).
/// Objects are built dormant: no creation or enable step runs here. References by path are resolved
/// after the whole tree exists; then every <see cref="ISerializationCallbackReceiver"/> is told.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// ConvertValue adds to this and Finish empties it. The elements are held past the end of
    /// parsing, so they must not depend on a disposed JsonDocument; ParseJson returns clones for
    /// that reason.
    /// </summary>
    private readonly List<(JsonElement value, Type type, Action<object?> assign, string where)> _refs = new();
    /// <summary>
    /// Kept in the order of filling. An object is added after its own fields are read, so a plain
    /// value inside a component comes before that component.
    /// </summary>
    private readonly List<ISerializationCallbackReceiver> _receivers = new();
    private readonly string _source;
    /// <summary>
    /// Finds nothing until Finish supplies the real lookup, because paths have no meaning while the
    /// tree is incomplete.
    /// </summary>
    private Func<string, GameObject?> _findByPath = _ => null;

    public TemplateReader(string source)
    {
        _source = source;
    }

    /// <summary>Parses JSON text; malformed text raises <see cref="TemplateFormatException"/>.</summary>
    public static JsonElement ParseJson(string json, string source)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            // The document is disposed on return and its elements die with it; the clone owns its
            // memory and can be kept by scenes and by _refs.
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a lone surrogate in the text itself, which has no UTF-8 form.
            throw new TemplateFormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A material from its JSON description (the inline-material form of templates); malformed text
    /// raises <see cref="TemplateFormatException"/>, a bad value inside it is logged and skipped.
    /// </summary>
    public static Material ReadMaterial(string json, string source)
    {
        JsonElement root = ParseJson(json, source);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{source}: a material is a JSON object.");
        }
        // No value is skipped here: an unreadable colour, for example, leaves ReadColor as a
        // FormatException and comes out as a TemplateFormatException with the source in front.
        try
        {
            return new TemplateReader(source).MaterialFromTemplate(root, source);
        }
        catch (Exception e) when (IsValueFault(e))
        {
            throw new TemplateFormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>Builds one object (with its children) under <paramref name="parent"/> or as a root of <paramref name="scene"/>.</summary>
    public GameObject BuildObject(JsonElement node, Transform? parent, Scene? scene)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{_source}: an object entry must be a JSON object.");
        }
        // A missing name, or one that is not a string, gives "GameObject". The object has no name
        // to report yet, so Field gets an empty one.
        string objName = node.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? Field("name", "", n.GetString)! : "GameObject";
        // Must come first: a template copy brings its own state, and the steps below then override
        // what the entry names. A property that is absent or of another JSON kind leaves that
        // state alone.
        GameObject go = NewObject(node, objName, parent, scene);
        if (node.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String)
        {
            go.tag = Field("tag", objName, tag.GetString)!;
        }
        if (node.TryGetProperty("layer", out JsonElement layer) && layer.ValueKind == JsonValueKind.Number)
        {
            // The kind test lets any number through, so 1.5 gets here, fails in GetInt32 and ends
            // the read with an error naming "layer".
            go.layer = Field("layer", objName, layer.GetInt32);
        }
        if (node.TryGetProperty("active", out JsonElement active) && (active.ValueKind == JsonValueKind.False || active.ValueKind == JsonValueKind.True))
        {
            go.SetActiveFlag(active.GetBoolean());
        }
        if (node.TryGetProperty("transform", out JsonElement tr) && tr.ValueKind == JsonValueKind.Object)
        {
            Field("transform", objName, () => ReadTransform(go.transform, tr));
        }
        if (node.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement comp in comps.EnumerateArray())
            {
                ReadComponent(go, comp);
            }
        }
        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                // The child hangs itself under go, so the returned object is not needed. For text
                // read by ParseJson, JsonDocument's default depth limit of 64 bounds this
                // recursion.
                BuildObject(child, go.transform, scene);
            }
        }
        return go;
    }

    /// <summary>
    /// The entry's object, placed under its parent or as a root of the scene: a new empty object, or a
    /// copy of the template the entry names ("template": {"asset": path}, a template or a model), which
    /// the rest of the entry then adds to. A template that cannot be had is logged and the object
    /// starts empty.
    /// </summary>
    private GameObject NewObject(JsonElement node, string objName, Transform? parent, Scene? scene)
    {
        GameObject? template = null;
        if (node.TryGetProperty("template", out JsonElement t))
        {
            // The copy is made at once, so a late assignment would be of no use and the callback
            // does nothing. A JSON null gives null and is logged below, while a bare string raises
            // in ConvertValue and Field turns that into an error that ends the read.
            template = Field("template", objName, () => ConvertValue(t, typeof(GameObject), objName + ".template", _ => { })) as GameObject;
            if (template == null)
            {
                Debug.LogError($"{_source}: {objName}: the template {t.GetRawText()} cannot be loaded; the object starts empty.");
            }
        }
        if (template == null)
        {
            // Only a root is given the scene here; a child takes its parent's scene after it is
            // attached.
            var empty = new GameObject(objName, parent == null ? scene : null);
            if (parent != null)
            {
                parent.AttachChildRaw(empty.transform);
                empty.SetSceneRecursive(parent.gameObject.scene);
            }
            return empty;
        }
        // The copy is made without naming a scene, so the branches below place it: under the
        // parent with the parent's scene, or as a root of the given scene. With neither, it is
        // returned unplaced.
        GameObject go = ObjectCloner.CopyDormant(template);
        // Replaces the template's name, also when the entry gives none and objName is the default.
        go.name = objName;
        if (parent != null)
        {
            parent.AttachChildRaw(go.transform);
            go.SetSceneRecursive(parent.gameObject.scene);
        }
        else if (scene != null)
        {
            go.SetSceneRecursive(scene);
            scene.AddRoot(go);
        }
        return go;
    }

    /// <summary>Resolves the references by path and tells the receivers that loading is done.</summary>
    public void Finish(Func<string, GameObject?> findByPath)
    {
        // Set before the loop because ResolveRef reads it.
        _findByPath = findByPath;
        // Nothing run from this loop may add to _refs: changing a list while it is enumerated
        // throws, and that exception would arise outside the inner try.
        foreach ((JsonElement value, Type type, Action<object?> assign, string where) in _refs)
        {
            try
            {
                // A path that finds nothing does not throw. ResolveRef logs it and returns null,
                // and that null is assigned over whatever the member held.
                assign(ResolveRef(value, type, where));
            }
            catch (Exception e) when (IsValueFault(e) || e is TargetInvocationException)
            {
                // Like a bad field value: logged, the field keeps its value.
                Debug.LogError($"{_source}: {where}: {(e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}");
            }
        }
        _refs.Clear();
        // Runs after the references are assigned, so OnAfterDeserialize can already use them.
        foreach (ISerializationCallbackReceiver r in _receivers)
        {
            // Any exception is caught, as the callback can be arbitrary component code; one
            // failure must not keep the remaining receivers from being told.
            try
            {
                r.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _receivers.Clear();
    }

    /// <summary>Whether an exception is what reading a JSON value of the wrong kind or form raises.</summary>
    internal static bool IsValueFault(Exception e) =>
        e is InvalidOperationException or FormatException or OverflowException or InvalidCastException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException;

    // Reads one field of an object; a value of the wrong kind (a fraction for an integer, a lone
    // surrogate in a text) is a template read error naming the file, the object and the field.
    private T Field<T>(string field, string objName, Func<T> read)
    {
        // TemplateFormatException is not a value fault, so one raised deeper down passes through
        // with its own message instead of being wrapped again.
        try
        {
            return read();
        }
        catch (Exception e) when (IsValueFault(e))
        {
            string of = objName.Length > 0 ? " of \"" + objName + "\"" : "";
            throw new TemplateFormatException($"{_source}: the field \"{field}\"{of} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Gives steps without a result the same error handling; the returned true is only there to
    /// satisfy Field&lt;T&gt;.
    /// </summary>
    private void Field(string field, string objName, Action read) => Field<bool>(field, objName, () =>
    {
        read();
        return true;
    });

    /// <summary>
    /// A part that is not given keeps its present value, which for a template copy is the
    /// template's.
    /// </summary>
    private void ReadTransform(Transform t, JsonElement tr)
    {
        if (tr.TryGetProperty("position", out JsonElement p))
        {
            t.localPosition = (Vector3)ConvertValue(p, typeof(Vector3), "transform.position", _ => { })!;
        }
        if (tr.TryGetProperty("rotation", out JsonElement r))
        {
            // Three numbers are Euler angles and four are a raw quaternion: [0, 90, 0] is a turn
            // about y, [0, 0, 0, 1] is no rotation. Other forms go to ConvertValue, which also
            // takes {"x", "y", "z"} without "w" as angles.
            t.localRotation = r.ValueKind == JsonValueKind.Array && r.GetArrayLength() == 3
                ? Quaternion.Euler((Vector3)ConvertValue(r, typeof(Vector3), "transform.rotation", _ => { })!)
                : (Quaternion)ConvertValue(r, typeof(Quaternion), "transform.rotation", _ => { })!;
        }
        if (tr.TryGetProperty("scale", out JsonElement s))
        {
            t.localScale = (Vector3)ConvertValue(s, typeof(Vector3), "transform.scale", _ => { })!;
        }
    }

    /// <summary>
    /// Most faults here cost one component or one field, not the object: they are logged and
    /// BuildObject goes on to the next entry.
    /// </summary>
    private void ReadComponent(GameObject go, JsonElement comp)
    {
        if (comp.ValueKind != JsonValueKind.Object || !comp.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Debug.LogError($"{_source}: a component entry of \"{go.name}\" has no type name; it is skipped.");
            return;
        }
        string typeName = Field("components.type", go.name, typeEl.GetString)!;
        Type? type = ComponentRegistry.Find(typeName);
        if (type == null)
        {
            Debug.LogError($"{_source}: the component type \"{typeName}\" of \"{go.name}\" is unknown; it is skipped.");
            return;
        }
        Component c;
        // Catches everything, not just value faults, so that a component that cannot be made is
        // left out while the rest of the object is still built.
        try
        {
            // The object already has its Transform, so an entry of that type fills the existing
            // one instead of adding a second.
            c = type == typeof(Transform) ? go.transform : go.AddComponentDormant(type);
        }
        catch (Exception e)
        {
            Debug.LogError($"{_source}: the component \"{typeName}\" of \"{go.name}\" cannot be made: {e.Message}");
            return;
        }
        if (c is Behaviour b && comp.TryGetProperty("enabled", out JsonElement en)
            && (en.ValueKind == JsonValueKind.True || en.ValueKind == JsonValueKind.False))
        {
            b.SetEnabledFlag(en.GetBoolean());
        }
        if (comp.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
        {
            FillObject(c, fields, $"{go.name}/{typeName}");
        }
        // Registered after FillObject, which may have queued receivers found inside the fields;
        // those are told first.
        if (c is ISerializationCallbackReceiver receiver)
        {
            _receivers.Add(receiver);
        }
    }

    /// <summary>Sets the named members of <paramref name="target"/> (a component or a boxed plain value).</summary>
    private void FillObject(object target, JsonElement fields, string where)
    {
        Type type = target.GetType();
        foreach (JsonProperty prop in fields.EnumerateObject())
        {
            // Names match exactly, case included. A stored field wins over a public settable
            // property of the same name.
            MemberInfo? member = StoredFields.FindMember(type, prop.Name);
            if (member == null)
            {
                Debug.LogWarning($"{_source}: {where} has no stored field \"{prop.Name}\"; the value is ignored.");
                continue;
            }
            Type memberType = StoredFields.TypeOf(member);
            string at = where + "." + prop.Name;
            try
            {
                // For a reference the callback does the storing, later, from Finish; for other
                // values the result is stored just below.
                object? value = ConvertValue(prop.Value, memberType, at, v => StoredFields.Set(member, target, v));
                // The null returned for a reference is only a placeholder. Storing it would wipe
                // the member's initial value before Finish has tried the path.
                if (!IsDeferred(prop.Value))
                {
                    StoredFields.Set(member, target, value);
                }
            }
            catch (Exception e) when (e is TemplateFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException)
            {
                // The member keeps its value and the loop goes on. A fault in an array element
                // drops the whole array: ["1", "x"] for an int[] stores nothing. A bad field of a
                // nested object is caught by the inner FillObject, so only that field is lost.
                Debug.LogError($"{_source}: {at}: {e.Message}");
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Reflection wraps what a property setter throws, so the inner message is the
                // useful one.
                Debug.LogError($"{_source}: {at}: {e.InnerException.Message}");
            }
        }
    }

    /// <summary>
    /// Tests only that the key is there. A "ref" that is not a string is still queued, and its
    /// fault shows up when Finish resolves it.
    /// </summary>
    private static bool IsDeferred(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _);

    /// <summary>Converts one JSON value to <paramref name="type"/>; a reference by path calls <paramref name="assign"/> later.</summary>
    public object? ConvertValue(JsonElement e, Type type, string where, Action<object?> assign)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : ConvertValue(e, nullable, where, assign);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An explicit null resets the member: an int becomes 0 and a reference null, whatever
            // the constructor had set.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        // Comes before the type cases, which would refuse the object form or read it as data.
        if (IsDeferred(e))
        {
            _refs.Add((e, type, assign, where));
            return null;
        }
        // Applies to any target type. An "asset" that is not a string falls through to the type
        // cases below.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out JsonElement asset) && asset.ValueKind == JsonValueKind.String)
        {
            return AssetResolver.Load(asset.GetString()!, type);
        }
        if (type == typeof(string))
        {
            // Other kinds keep their JSON text, so 12 becomes "12" and true becomes "true".
            return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        }
        // bool is also a primitive, so it is tested before the numeric case, which would refuse
        // true and false.
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => e.GetDouble() != 0,
                _ => throw new FormatException("a boolean was expected"),
            };
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Enum.Parse(type, e.GetString()!, ignoreCase: false);
            }
            // The number is not checked against the declared names, so an undeclared value is kept
            // as it is. Names, above, must match in case.
            return Enum.ToObject(type, e.GetInt64());
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return System.Convert.ChangeType(e.GetString(), type, CultureInfo.InvariantCulture);
            }
            if (e.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"a number was expected for {type.Name}");
            }
            // Whole numbers go through Int64 and are then narrowed with a range check: 300 for a
            // byte overflows, and 1.5 for an int already fails in GetInt64. The last arm is an
            // object, so each result is boxed in its own type rather than widened to a common one.
            return type == typeof(float) ? e.GetSingle()
                : type == typeof(double) ? e.GetDouble()
                : type == typeof(decimal) ? e.GetDecimal()
                : System.Convert.ChangeType(e.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            float[] f = ReadFloats(e, type == typeof(Rect) ? new[] { "x", "y", "width", "height" } : new[] { "x", "y", "z", "w" });
            // Missing components read as 0 and surplus ones are ignored: [1, 2] as a Vector3 is
            // (1, 2, 0).
            float At(int i) => i < f.Length ? f[i] : 0f;
            if (type == typeof(Vector2)) return new Vector2(At(0), At(1));
            if (type == typeof(Vector3)) return new Vector3(At(0), At(1), At(2));
            if (type == typeof(Vector4)) return new Vector4(At(0), At(1), At(2), At(3));
            if (type == typeof(Rect)) return new Rect(At(0), At(1), At(2), At(3));
            // A missing w is 1, not 0, so an empty array gives the identity rotation.
            return f.Length == 3 ? Quaternion.Euler(At(0), At(1), At(2)) : new Quaternion(At(0), At(1), At(2), f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c = ReadColor(e, type == typeof(Color32));
            return type == typeof(Color) ? c : (Color32)c;
        }
        if (type == typeof(Bounds))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("bounds are written as {\"center\": [...], \"size\": [...]}");
            }
            // A missing center or size counts as zero, so {} is an empty box at the origin.
            Vector3 center = e.TryGetProperty("center", out JsonElement ce) ? (Vector3)ConvertValue(ce, typeof(Vector3), where, _ => { })! : Vector3.zero;
            Vector3 size = e.TryGetProperty("size", out JsonElement se) ? (Vector3)ConvertValue(se, typeof(Vector3), where, _ => { })! : Vector3.zero;
            return new Bounds(center, size);
        }
        // References and assets have already returned above, so an object here describes a
        // material inline. Other JSON kinds go on and are refused.
        if (type == typeof(Material) && e.ValueKind == JsonValueKind.Object)
        {
            return MaterialFromTemplate(e, where);
        }
        if (type.IsArray)
        {
            Type elementType = type.GetElementType()!;
            JsonElement[] items = ExpectArray(e);
            Array array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                // The callback may run long after the loop, when i has reached items.Length; index
                // holds this pass's own value.
                int index = i;
                array.SetValue(ConvertValue(items[i], elementType, $"{where}[{i}]", v => array.SetValue(v, index)), i);
            }
            return array;
        }
        if (StoredFields.IsList(type))
        {
            Type elementType = type.GetGenericArguments()[0];
            JsonElement[] items = ExpectArray(e);
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Length; i++)
            {
                int index = i;
                // A reference adds null for now. That keeps the later elements in their places, so
                // index still points at the right slot when Finish assigns it.
                list.Add(ConvertValue(items[i], elementType, $"{where}[{i}]", v => list[index] = v));
            }
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new FormatException($"an engine object ({type.Name}) is given as {{\"ref\": path}} or {{\"asset\": path}}");
        }
        if ((type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false)) || StoredFields.IsPlainStorable(type))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{type.Name} is written as a JSON object of its fields");
            }
            // Allows a private parameterless constructor, which IsPlainStorable accepts too.
            // Fields the JSON does not name keep what that constructor set.
            object instance = Activator.CreateInstance(type, nonPublic: true)!;
            FillObject(instance, e, where);
            if (instance is ISerializationCallbackReceiver r)
            {
                _receivers.Add(r);
            }
            return instance;
        }
        throw new FormatException($"values of type {type.Name} cannot be stored");
    }

    private static JsonElement[] ExpectArray(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToArray() : throw new FormatException("a JSON array was expected");

    private static float[] ReadFloats(JsonElement e, string[] names)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            return e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var values = new List<float>();
            foreach (string n in names)
            {
                // Stops at the first missing name because the result is read by position: {"x": 1,
                // "z": 3} gives [1], where skipping the gap would put 3 in y's place.
                if (!e.TryGetProperty(n, out JsonElement v))
                {
                    break;
                }
                values.Add(v.GetSingle());
            }
            return values.ToArray();
        }
        throw new FormatException("a vector is written as [x, y, ...] or {\"x\": ...}");
    }

    private static Color ReadColor(JsonElement e, bool bytes)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // Text is parsed as an HTML colour and returned as it is; the byte scale below applies
            // only to numbers.
            return Color.TryParseHtmlString(e.GetString(), out Color c) ? c : throw new FormatException($"\"{e.GetString()}\" is not a colour");
        }
        float[] f = ReadFloats(e, new[] { "r", "g", "b", "a" });
        // Unlike vectors, a colour is not padded with zeros; only alpha may be left out.
        if (f.Length < 3)
        {
            throw new FormatException("a colour needs at least r, g and b");
        }
        // With bytes set, 0 to 255 maps to 0 to 1: [255, 0, 51] becomes (1, 0, 0.2) with alpha 1.
        // The default alpha is already on the 0 to 1 scale.
        float scale = bytes ? 1f / 255f : 1f;
        return new Color(f[0] * scale, f[1] * scale, f[2] * scale, f.Length > 3 ? f[3] * scale : 1f);
    }

    /// <summary>
    /// Catches nothing itself. For an inline material, FillObject logs the fault and the member
    /// keeps its value; ReadMaterial raises it as a format error.
    /// </summary>
    private Material MaterialFromTemplate(JsonElement e, string where)
    {
        string shaderName = e.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : Shader.UnlitColorName;
        var m = new Material(Shader.Find(shaderName));
        if (e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
        {
            m.name = n.GetString()!;
        }
        if (e.TryGetProperty("color", out JsonElement c))
        {
            m.color = ReadColor(c, false);
        }
        if (e.TryGetProperty("mainTexture", out JsonElement t))
        {
            m.mainTexture = (Texture?)ConvertValue(t, typeof(Texture), where + ".mainTexture", v => m.mainTexture = (Texture?)v);
        }
        if (e.TryGetProperty("renderQueue", out JsonElement q) && q.ValueKind == JsonValueKind.Number)
        {
            m.renderQueue = q.GetInt32();
        }
        if (e.TryGetProperty("floats", out JsonElement floats) && floats.ValueKind == JsonValueKind.Object)
        {
            // A value that is not a number throws and gives up the whole material, whereas a
            // keyword that is not a string is just passed over.
            foreach (JsonProperty p in floats.EnumerateObject())
            {
                m.SetFloat(p.Name, p.Value.GetSingle());
            }
        }
        if (e.TryGetProperty("colors", out JsonElement colors) && colors.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in colors.EnumerateObject())
            {
                m.SetColor(p.Name, ReadColor(p.Value, false));
            }
        }
        if (e.TryGetProperty("vectors", out JsonElement vectors) && vectors.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in vectors.EnumerateObject())
            {
                m.SetVector(p.Name, (Vector4)ConvertValue(p.Value, typeof(Vector4), where, _ => { })!);
            }
        }
        if (e.TryGetProperty("keywords", out JsonElement keywords) && keywords.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement k in keywords.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.String)
                {
                    m.EnableKeyword(k.GetString()!);
                }
            }
        }
        return m;
    }

    private object? ResolveRef(JsonElement e, Type type, string where)
    {
        // A null "ref" is looked up as an empty path. A number or other kind throws, so Finish
        // logs it and the member keeps its value, unlike a path that finds nothing.
        string path = e.GetProperty("ref").GetString() ?? "";
        GameObject? target = _findByPath(path);
        if (target == null)
        {
            Debug.LogError($"{_source}: {where}: nothing is found at the path \"{path}\".");
            return null;
        }
        // A member typed EngineObject or object does not say what it wants, so "component" can
        // name one; without it the GameObject itself is given.
        if (type == typeof(GameObject) || type == typeof(EngineObject) || type == typeof(object))
        {
            if (e.TryGetProperty("component", out JsonElement named) && named.ValueKind == JsonValueKind.String)
            {
                return target.GetComponent(named.GetString()!);
            }
            return target;
        }
        if (type == typeof(Transform))
        {
            return target.transform;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            // A name picks a particular component; otherwise the member's own type decides.
            Component? c = e.TryGetProperty("component", out JsonElement cn) && cn.ValueKind == JsonValueKind.String
                ? target.GetComponent(cn.GetString()!)
                : target.GetComponent(type);
            // A component picked by name can be of an unrelated type, so the fit is checked here,
            // where the log can name the path.
            if (c == null || !type.IsInstanceOfType(c))
            {
                Debug.LogError($"{_source}: {where}: the object at \"{path}\" has no {type.Name}.");
                return null;
            }
            return c;
        }
        // Reached for types such as int or string, which no object in the tree can supply.
        Debug.LogError($"{_source}: {where}: a reference by path cannot fill a {type.Name}.");
        return null;
    }
}
