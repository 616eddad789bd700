/*
 * Holds one untyped value per id; Set accepts any object, and the typed getters convert what Get
 * finds, or fall back to a default instead of throwing when the type does not fit.
 */
namespace Engine;

/// <summary>Shader property values by id (floats, vectors, colours, textures, matrices).</summary>
public sealed class PropertyTable
{
    private readonly Dictionary<int, object?> _values = new();

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<int, object?>> Entries => _values;

    /// <summary>The values, enumerated without allocating (for the per-draw paths).</summary>
    public Dictionary<int, object?>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool Has(int id) => _values.ContainsKey(id);

    public void Set(int id, object? value) => _values[id] = value;

    /// <summary>
    /// Null means either a missing id or a stored null; Has tells them apart.
    /// </summary>
    public object? Get(int id) => _values.TryGetValue(id, out object? v) ? v : null;

    public bool Remove(int id) => _values.Remove(id);

    public void Clear() => _values.Clear();

    /// <summary>
    /// The new table has its own entries, but reference values such as textures are shared with
    /// this one.
    /// </summary>
    public PropertyTable Copy()
    {
        var t = new PropertyTable();
        foreach (var kv in _values)
        {
            t._values[kv.Key] = kv.Value;
        }
        return t;
    }

    /// <summary>
    /// Merges: ids in both tables take the other's value, and ids only here stay.
    /// </summary>
    public void CopyFrom(PropertyTable other)
    {
        foreach (var kv in other._values)
        {
            _values[kv.Key] = kv.Value;
        }
    }

    /// <summary>
    /// A stored int 2 reads as 2f here, but as zero through GetVector.
    /// </summary>
    public float GetFloat(int id) => Get(id) switch { float f => f, int i => i, Vector4 v => v.x, _ => 0f };

    public Vector4 GetVector(int id) => Get(id) switch { Vector4 v => v, Color c => c, float f => new Vector4(f, f, f, f), _ => Vector4.zero };

    public Color GetColor(int id) => Get(id) switch { Color c => c, Vector4 v => v, _ => Color.white };

    public Texture? GetTexture(int id) => Get(id) as Texture;

    public Matrix4x4 GetMatrix(int id) => Get(id) is Matrix4x4 m ? m : Matrix4x4.identity;
}
