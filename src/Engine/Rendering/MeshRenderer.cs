namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Bounds localBounds => filter?.sharedMesh?.bounds ?? default;

    /// <summary>The object's mesh filter (kept once found, looked up again when it went away).</summary>
    internal MeshFilter? filter
    {
        get
        {
            if (_filter is null || _filter.isDestroyed || !ReferenceEquals(_filter.gameObject, gameObject))
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter;
        }
    }
}
