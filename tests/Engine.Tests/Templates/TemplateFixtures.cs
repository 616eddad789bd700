/*
 * Data types and components that the template tests load from JSON, copy and inspect. The two map
 * types keep their entries in lists for storage and rebuild a dictionary in OnAfterDeserialize,
 * while OnBeforeSerialize writes the dictionary back into the lists. Holder records what its
 * callbacks saw, so tests can check the order of loading steps.
 */
using Engine;

namespace Engine.Tests;

public enum Mood
{
    /// <summary>
    /// The default value, so reading Angry proves that the field was really filled.
    /// </summary>
    Calm,
    Angry,
}

[Serializable]
public sealed class Stats
{
    public int hp;
    public List<string> tags = new();
    /// <summary>
    /// Private, so it is stored only because of its mark; the property below lets tests read it.
    /// </summary>
    [SerializeField] private float _speed = 0f;

    public float speed => _speed;
}

/// <summary>A key list and a value list that load into a dictionary (the engine stores only lists).</summary>
[Serializable]
public sealed class StringFloatMap : ISerializationCallbackReceiver
{
    [SerializeField] private List<string> _keys = new();
    [SerializeField] private List<float> _values = new();

    public Dictionary<string, float> d = new();

    /// <summary>
    /// Static, so it counts loads across all instances; TemplateTests sets it to zero before each
    /// test.
    /// </summary>
    public static int Loads;

    public void OnBeforeSerialize()
    {
        _keys = d.Keys.ToList();
        _values = d.Values.ToList();
    }

    public void OnAfterDeserialize()
    {
        Loads++;
        d.Clear();
        for (int i = 0; i < _keys.Count; i++)
        {
            // The first of two equal keys wins and a missing value becomes 0: keys a, b, a with
            // values 1, 2, 3 give a=1, b=2.
            d.TryAdd(_keys[i], i < _values.Count ? _values[i] : 0f);
        }
    }
}

/// <summary>A component with a stored field of every kind templates can fill.</summary>
public sealed class Holder : Behaviour, ISerializationCallbackReceiver
{
    public int count;
    public float ratio;
    public double big;
    public long id;
    public string title = "";
    public bool flag;
    public Vector3 offset;
    public Vector2 size;
    public Quaternion turn = Quaternion.identity;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public Mood mood;
    public List<int> numbers = new();
    public string[] names = Array.Empty<string>();
    public Stats stats = new();
    [SerializeField] private int _secret = 0;
    public GameObject? target;
    public Transform? anchor;
    public Holder? peer;
    public List<Transform> points = new();
    public Texture2D? icon;
    public Material? mat;
    public StringFloatMap map = new();
    public Action? callback;
    /// <summary>
    /// Despite its name, an ordinary public field that Instantiate copies; the one left out is
    /// transient below.
    /// </summary>
    public int notStoredCounter;

    [NonSerialized] public int transient;

    public int secret => _secret;

    /// <summary>What the target reference held when the load finished.</summary>
    public string? targetAtLoad;

    /// <summary>
    /// Counts Awake calls, which tells a dormant template (0) from a live copy (1).
    /// </summary>
    public int awakes;

    public override void Awake() => awakes++;

    public void OnBeforeSerialize()
    {
    }

    /// <summary>
    /// Keeps the name seen at this moment, which shows whether references were already resolved
    /// when the callback ran.
    /// </summary>
    public void OnAfterDeserialize() => targetAtLoad = target?.name;
}

/// <summary>A generic key/value store whose closed subclass carries no mark of its own.</summary>
[Serializable]
public class PairStore<TKey, TValue> : ISerializationCallbackReceiver where TKey : notnull
{
    [SerializeField] private List<TKey> _keys = new();
    [SerializeField] private List<TValue> _values = new();

    public readonly Dictionary<TKey, TValue> d = new();

    public void OnBeforeSerialize()
    {
        _keys = d.Keys.ToList();
        _values = d.Values.ToList();
    }

    public void OnAfterDeserialize()
    {
        d.Clear();
        // Stops at the shorter list, so a key without a value is dropped, whereas StringFloatMap
        // gives it 0.
        for (int i = 0; i < _keys.Count && i < _values.Count; i++)
        {
            d.TryAdd(_keys[i], _values[i]);
        }
    }
}

/// <summary>
/// The Serializable attribute is not inherited, so the loader has to accept this type because of
/// its base class.
/// </summary>
public sealed class StoreKStringVInt : PairStore<string, int>
{
}

public sealed class StoreHolder : Behaviour
{
    public StoreKStringVInt store = new();
    /// <summary>
    /// The initial entry reveals whether a Hashtable came from the constructor.
    /// </summary>
    public System.Collections.Hashtable table = new() { ["made"] = "by constructor" };
}
