using Engine;

/// <summary>Template data: points of a city path.</summary>
public class CityPathPointList : Behaviour
{
    public Vector2[] pointList = Array.Empty<Vector2>();
}
