namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object is alive
/// until it is destroyed; <see cref="isDestroyed"/> may be read from any thread, and the implicit
/// conversion to bool tests "not null and not destroyed".
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    private int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private volatile bool _destroyed;
    private string _name = "";

    /// <summary>The object's name (a component reports its object's name).</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object was destroyed; safe to read from any thread.</summary>
    public bool isDestroyed => _destroyed;

    public int GetInstanceID() => _instanceId;

    /// <summary>"Not null and not destroyed".</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>"Not null and not destroyed", for code that prefers a call to the conversion.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    internal void MarkDestroyed()
    {
        _destroyed = true;
        SceneChangeCount.Note();
    }

    /// <summary>Runs when a non-scene object (an asset) is destroyed; release held resources here.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    internal void DestroyAsset()
    {
        if (_destroyed)
        {
            return;
        }
        MarkDestroyed();
        OnAssetDestroyed();
    }

    /// <summary>A copy of a non-scene object for <see cref="Instantiate{T}(T)"/>; the default copies every field.</summary>
    protected virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextInstanceId);
        return copy;
    }

    public override string ToString() => $"{name} ({GetType().Name})";

    // ----- creation -----

    /// <summary>
    /// Copies an object. A scene object or component copies its whole object tree (references inside the
    /// tree point to the copies; the copy's creation and enable steps run before this returns); an asset
    /// is copied as it is.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiate(original, parent, false);

    /// <summary>Copies under a parent; with <paramref name="worldPositionStays"/> the copy keeps the original's world placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        CheckCanInstantiate(original);
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.CloneTree(go, parent, worldPositionStays, null, null),
            Component c => (T)(EngineObject)ObjectCloner.CloneComponentTree(c, parent, worldPositionStays, null, null),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>The non-generic form the scripts call (they cannot name a type argument): the copy as an engine object.</summary>
    public static EngineObject Instantiate(EngineObject original) => Instantiate<EngineObject>(original, null, false);

    /// <summary>The non-generic form the scripts call: a copy under a parent.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent) => Instantiate<EngineObject>(original, parent, false);

    /// <summary>Copies and places the root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Instantiate(original, position, rotation, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        CheckCanInstantiate(original);
        return original switch
        {
            GameObject go => (T)(EngineObject)ObjectCloner.CloneTree(go, parent, false, position, rotation),
            Component c => (T)(EngineObject)ObjectCloner.CloneComponentTree(c, parent, false, position, rotation),
            _ => (T)original.CloneAsset(),
        };
    }

    private static void CheckCanInstantiate(EngineObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed)
        {
            throw new ArgumentException("The object you want to instantiate is destroyed.", nameof(original));
        }
    }

    // ----- destruction -----

    /// <summary>Destroys the object at the end of the frame (after <paramref name="t"/> seconds of game time when given).</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }
        World.QueueDestroy(obj, t);
    }

    /// <summary>Destroys the object now: its disable and destroy steps run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (with its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.isDestroyed)
        {
            return;
        }
        if (go.transform.parent != null || go.isTemplate)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects of a scene or components on them.");
            return;
        }
        go.MoveToScene(World.DontDestroyScene);
    }

    // ----- search -----

    /// <summary>The first live component (or object) of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : EngineObject => FindObjectsOfType<T>(false).FirstOrDefault();

    /// <summary>All live components (or objects) of type T in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : EngineObject
    {
        var found = new List<T>();
        foreach (GameObject root in World.AllRoots())
        {
            Collect(root, includeInactive, found);
        }
        return found.ToArray();
    }

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> found) where T : EngineObject
    {
        if (!includeInactive && !go.activeInHierarchy)
        {
            return;
        }
        if (go is T self)
        {
            found.Add(self);
        }
        foreach (Component c in go.ComponentList)
        {
            if (c is T t)
            {
                found.Add(t);
            }
        }
        foreach (Transform child in go.transform.ChildList)
        {
            Collect(child.gameObject, includeInactive, found);
        }
    }
}
