namespace Engine;

/// <summary>The parts of a mesh that change apart (for uploads of only what changed).</summary>
public enum MeshChannel
{
    Position,
    Normal,
    Tangent,
    Color,
    Uv,
    Uv2,
    Uv3,
    Uv4,
    Index,
    Count,
}
