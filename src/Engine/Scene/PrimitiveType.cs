namespace Engine;

/// <summary>Basic shapes the engine can build meshes of.</summary>
public enum PrimitiveType
{
    Quad,
    Cube,
    Plane,
}
