using Engine;

/// <summary>
/// The depth of a map object at (x, y): it rises with y (rows further up lie further back) and falls
/// very slightly with x, so that overlapping diamonds draw in a stable order.
/// </summary>
public static class TileDepth
{
    public static Vector3 Place(float x, float y) => new(x, y, x * -0.000001f + y * 0.1f);
}
