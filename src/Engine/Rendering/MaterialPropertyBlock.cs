/*
 * Keeps a set of shader property values in a single table keyed by integer id. Overloads that take
 * a name first turn it into an id with Shader.PropertyToID, so a value set by name can be read by
 * id and the reverse. Unlike Material, it keeps no change count, so a holder can't learn from the
 * block that a value changed.
 */
namespace Engine;

/// <summary>Per-renderer property values drawn over the material's own (without copying the material).</summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Made once with the block and never replaced, so the setters and Clear work on the same table
    /// that internal callers get here.
    /// </summary>
    internal PropertyTable table { get; } = new();

    public bool isEmpty => table.Count == 0;

    public void Clear() => table.Clear();

    public bool HasProperty(string name) => table.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => table.Has(id);
    public void SetFloat(string name, float value) => table.Set(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => table.Set(id, value);
    /// <summary>
    /// Stored as a float, since GetInt reads through GetFloat; beyond 16777216 not every int
    /// survives, so 16777217 comes back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => table.Set(Shader.PropertyToID(name), (float)value);
    public void SetInt(int id, int value) => table.Set(id, (float)value);
    public void SetColor(string name, Color value) => table.Set(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => table.Set(id, value);
    public void SetVector(string name, Vector4 value) => table.Set(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => table.Set(id, value);
    public void SetTexture(string name, Texture value) => table.Set(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture value) => table.Set(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => table.Set(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => table.Set(id, value);
    public float GetFloat(string name) => table.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => table.GetFloat(id);
    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 set with SetFloat reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)table.GetFloat(Shader.PropertyToID(name));
    public Color GetColor(string name) => table.GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => table.GetColor(id);
    public Vector4 GetVector(string name) => table.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => table.GetVector(id);
    public Texture? GetTexture(string name) => table.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => table.GetTexture(id);
    public Matrix4x4 GetMatrix(string name) => table.GetMatrix(Shader.PropertyToID(name));
}
