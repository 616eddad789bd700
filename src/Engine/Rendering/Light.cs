namespace Engine;

/// <summary>The kind of a <see cref="Light"/>.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
    Area = 3,
}

/// <summary>
/// A light source in the scene: its kind, colour, intensity and reach. It shines along its
/// transform's forward direction (directional and spot lights) or from its position (point and
/// spot lights). The scene's lighting code reads it; the backends draw unlit.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;

    public Color color = Color.white;

    public float intensity = 1f;

    /// <summary>How far a point or spot light reaches, in world units.</summary>
    public float range = 10f;
}
