/*
 * Holds a scene's root objects in sibling order, with its loaded flag and a handle. Transform
 * adds, removes and reorders roots here as objects lose or gain a parent or change sibling index.
 */
namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<GameObject> _roots = new();
    private bool _loaded;

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        // The increment is atomic and returns the new value, so handles start at 1.
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }

    /// <summary>Where the scene came from (a file path or a resource path), or the empty text.</summary>
    public string path { get; }

    public int handle { get; }

    public bool isLoaded
    {
        get => _loaded;
        internal set
        {
            _loaded = value;
            SceneChangeCount.Note();
        }
    }

    public int rootCount => _roots.Count;

    public bool IsValid() => isLoaded;

    /// <summary>
    /// Destroyed roots still in the list are left out, so this can be shorter than rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.isDestroyed).ToArray();

    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            // The clamp uses the count after removal: with three roots, int.MaxValue becomes 2,
            // the last place.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    public override string ToString() => name;
}
