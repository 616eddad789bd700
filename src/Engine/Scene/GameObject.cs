using System.Reflection;

namespace Engine;

/// <summary>
/// An object of the scene graph: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and
/// a list of components. New objects are created active in the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, World.ActiveScene)
    {
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type type in components)
        {
            AddComponent(type);
        }
    }

    /// <summary>An object in a scene, or a dormant one (a template part) when <paramref name="scene"/> is null.</summary>
    internal GameObject(string name, Scene? scene)
    {
        base.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        this.scene = scene;
        scene?.AddRoot(this);
    }

    public Transform transform { get; }

    /// <summary>The object itself (so that code written for components reads naturally).</summary>
    public GameObject gameObject => this;

    /// <summary>The scene the object belongs to; null for a template (dormant: no creation or update steps run).</summary>
    public Scene? scene { get; private set; }

    /// <summary>True for an object of a loaded template, which lives outside every scene.</summary>
    public bool isTemplate => scene is null;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The layer number, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31)
            {
                Debug.LogError("A layer must be in the range 0 to 31.");
                return;
            }
            SceneChangeCount.Set(ref _layer, value);
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, under active parents, in a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (!_activeSelf || isDestroyed || scene is null)
            {
                return false;
            }
            Transform? parent = transform.parent;
            return parent == null ? scene.isLoaded : parent.gameObject.activeInHierarchy;
        }
    }

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string value) => _tag == value;

    /// <summary>
    /// Activates or deactivates the object. Components of a newly active tree run their creation step
    /// (once) and enable step; a deactivated tree runs its disable steps and its routines stop.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed)
        {
            return;
        }
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        SceneChangeCount.Note();
        Lifecycle.ActivityChanged(this, wasActive);
    }

    /// <summary>Sets the flag without running any step (template building and cloning).</summary>
    internal void SetActiveFlag(bool value)
    {
        _activeSelf = value;
        SceneChangeCount.Note();
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation and enable steps run inside this call when the object is active.</summary>
    public Component AddComponent(Type componentType)
    {
        Component c = AddComponentDormant(componentType);
        if (activeInHierarchy)
        {
            Lifecycle.ActivateComponent(c);
        }
        return c;
    }

    /// <summary>Adds a component without running its steps (template building and cloning).</summary>
    internal Component AddComponentDormant(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.FullName} is not a component type that can be added.", nameof(componentType));
        }
        if (componentType == typeof(Transform))
        {
            Debug.LogWarning("An object already has a Transform; another cannot be added.");
            return transform;
        }
        if (componentType.GetCustomAttribute<DisallowMultipleComponentAttribute>(true) != null)
        {
            Component? existing = GetComponent(componentType);
            if (existing != null)
            {
                Debug.LogWarning($"The component {componentType.Name} cannot be added twice to \"{name}\".");
                return existing;
            }
        }
        var c = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        SceneChangeCount.Note();
        c.OnAttachedInternal();
        return c;
    }

    internal void RemoveComponentEntry(Component c)
    {
        _components.Remove(c);
        SceneChangeCount.Note();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first component whose type has this simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
        {
            Type t = c.GetType();
            if ((t.Name == typeName || t.FullName == typeName) && !c.isDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.isDestroyed).OfType<T>().ToArray();

    public Component[] GetComponents(Type type) =>
        _components.Where(c => !c.isDestroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || isTemplate)
        {
            T? own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }
        foreach (Transform child in transform.ChildList)
        {
            GameObject go = child.gameObject;
            if (!includeInactive && !go._activeSelf)
            {
                continue;
            }
            T? found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The components of that kind here and below, in the same order, into <paramref name="results"/> (emptied first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go._activeSelf)
        {
            return;
        }
        foreach (Component c in go._components)
        {
            if (!c.isDestroyed && c is T t)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in go.transform.ChildList)
        {
            CollectInChildren(child.gameObject, includeInactive, list);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy && !t.gameObject.isTemplate)
            {
                continue;
            }
            T? c = t.gameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (includeInactive || t.gameObject.activeInHierarchy || t.gameObject.isTemplate)
            {
                list.AddRange(t.gameObject.GetComponents<T>());
            }
        }
        return list.ToArray();
    }

    // ----- messages -----

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        foreach (Component c in _components.ToArray())
        {
            received |= MessageDispatch.Invoke(c, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver on \"{name}\"!");
        }
    }

    /// <summary>Calls the method on this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Broadcast(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"BroadcastMessage {methodName} has no receiver on \"{name}\"!");
        }
    }

    private static bool Broadcast(GameObject go, string methodName, object? value)
    {
        if (!go.activeInHierarchy)
        {
            return false;
        }
        bool received = false;
        foreach (Component c in go._components.ToArray())
        {
            received |= MessageDispatch.Invoke(c, methodName, value);
        }
        foreach (Transform child in go.transform.ChildList.ToArray())
        {
            received |= Broadcast(child.gameObject, methodName, value);
        }
        return received;
    }

    // ----- scenes -----

    internal void MoveToScene(Scene target)
    {
        if (scene == target)
        {
            return;
        }
        scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene? target)
    {
        scene = target;
        SceneChangeCount.Note();
        foreach (Transform child in transform.ChildList)
        {
            child.gameObject.SetSceneRecursive(target);
        }
    }

    // ----- search -----

    /// <summary>
    /// The active object with this name, or, for a path "A/B/C", the object C below B below the root A;
    /// null when none is found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (GameObject root in World.AllRoots())
            {
                if (root.name != rootName || !root.activeInHierarchy)
                {
                    continue;
                }
                Transform? t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                if (t != null && t.gameObject.activeInHierarchy)
                {
                    return t.gameObject;
                }
            }
            return null;
        }
        foreach (GameObject root in World.AllRoots())
        {
            GameObject? found = FindByName(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy)
        {
            return null;
        }
        if (go.name == name)
        {
            return go;
        }
        foreach (Transform child in go.transform.ChildList)
        {
            GameObject? found = FindByName(child.gameObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject root in World.AllRoots())
        {
            CollectTagged(root, tag, list);
        }
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        if (go._tag == tag)
        {
            list.Add(go);
        }
        foreach (Transform child in go.transform.ChildList)
        {
            CollectTagged(child.gameObject, tag, list);
        }
    }

    /// <summary>A new object with a mesh of a basic shape, drawn with the unlit colour shader.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(Shader.UnlitColorName));
        return go;
    }
}
