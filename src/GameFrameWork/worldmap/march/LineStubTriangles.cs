/// <summary>The triangle indices of a split march line: two end stubs, the middle not drawn.</summary>
public static class LineStubTriangles
{
    /// <summary>1, 2, 3, 2, 1, 0, 5, 6, 7, 6, 5, 4. Do not change the array.</summary>
    public static readonly int[] Indices = { 1, 2, 3, 2, 1, 0, 5, 6, 7, 6, 5, 4 };
}
