namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds localBounds => GetComponent<MeshFilter>()?.sharedMesh?.bounds ?? default;
}
