/// <summary>The triangle indices of every generated four-vertex mesh of the world map.</summary>
public static class QuadTriangles
{
    /// <summary>1, 2, 3, 2, 1, 0. Do not change the array; copy it where a mesh keeps its own.</summary>
    public static readonly int[] Indices = { 1, 2, 3, 2, 1, 0 };

    /// <summary>A fresh copy of the indices.</summary>
    public static int[] Create() => (int[])Indices.Clone();
}
