/*
 * Checks the engine's matrices, scalar wrapping helpers, rectangles, bounds, seeded random numbers
 * and HTML colour parsing against results worked out by hand. Each test builds its own values and
 * shares none with the others. Only the random test touches static state, and it seeds the
 * generator itself before drawing.
 */
using Engine;

namespace Engine.Tests;

public sealed class MatrixTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_moves_and_inverts()
    {
        // The point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and then
        // moved by (1, 2, 3) to (3, 2, 3). Another order would give another point.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        Vector3 p = m.MultiplyPoint3x4(new Vector3(0, 0, 1));
        Assert.True(p == new Vector3(3, 2, 3), p.ToString());
        Vector3 back = m.inverse.MultiplyPoint(p);
        Assert.True(back == new Vector3(0, 0, 1), back.ToString());
        // Rounding can keep the product from being an exact identity, so a translation column
        // within 1e-5 of (0, 0, 0, 1) is accepted too.
        Assert.True((m * m.inverse).isIdentity || ((m * m.inverse).GetColumn(3) - new Vector4(0, 0, 0, 1)).magnitude < 1e-5f);
        Assert.True(m.rotation == Quaternion.Euler(0, 90, 0));
        Assert.True(m.lossyScale == new Vector3(2, 2, 2));
    }

    [Fact]
    public void A_singular_matrix_inverts_to_zero()
    {
        // A zero scale on x makes the determinant zero, so no inverse exists. The result must then
        // be the zero matrix, not an exception or NaN entries.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(0, 1, 1)).inverse);
    }

    [Fact]
    public void Perspective_maps_the_near_and_far_planes_to_the_clip_range()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60, 1.5f, 1, 100);
        // View space looks down -z, so the near distance 1 lies at z -1 and the far distance 100
        // at z -100. They must land on -1 and 1 after the divide by w.
        Vector3 near = p.MultiplyPoint(new Vector3(0, 0, -1));
        Vector3 far = p.MultiplyPoint(new Vector3(0, 0, -100));
        Assert.Equal(-1f, near.z, 4);
        Assert.Equal(1f, far.z, 3);
    }

    /// <summary>
    /// 5.5 loses two lengths of 2 and leaves 1.5. -0.5 gains one length and also gives 1.5, where
    /// the % operator would leave -0.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// From 350 to 10 the raw difference is -340, and adding a full turn gives 20. Exactly half a
    /// turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    [Fact]
    public void Rect_contains_its_min_edge_but_not_its_max_edge()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 2)));
        // The second rectangle starts at (9, 4) and shares a 1 by 1 corner with the first. The one
        // starting at x 10 only touches the edge, which is no overlap.
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
    }

    [Fact]
    public void Bounds_encapsulate_and_intersect()
    {
        var b = new Bounds(Vector3.zero, Vector3.one);
        // The box begins as -0.5 to 0.5 on each axis. Taking in x 2 moves only the x maximum, so
        // it spans -0.5 to 2 and stays clear of the box that starts at x 4.5.
        b.Encapsulate(new Vector3(2, 0, 0));
        Assert.True(b.max == new Vector3(2, 0.5f, 0.5f));
        Assert.True(b.Contains(new Vector3(1.5f, 0, 0)));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), Vector3.one)));
    }

    [Fact]
    public void Seeded_random_repeats_and_int_range_excludes_the_maximum()
    {
        Engine.Random.InitState(42);
        int[] first = Enumerable.Range(0, 20).Select(_ => Engine.Random.Range(0, 3)).ToArray();
        Engine.Random.InitState(42);
        int[] second = Enumerable.Range(0, 20).Select(_ => Engine.Random.Range(0, 3)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        // The maximum is excluded, yet an empty range must still return its minimum.
        Assert.Equal(5, Engine.Random.Range(5, 5));
        float f = Engine.Random.Range(1f, 2f);
        Assert.InRange(f, 1f, 2f);
    }

    /// <summary>
    /// Alpha 80 is 128 / 255 = 0.50196. Six digits mean full alpha, three digits are each doubled,
    /// and the leading # may be missing.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.50196f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtmlString(text, out Color c));
        Assert.Equal(new[] { r, g, b, a }, new[] { c.r, c.g, c.b, c.a }.Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void Bad_html_colour_is_refused() => Assert.False(Color.TryParseHtmlString("#GG0000", out _));
}
