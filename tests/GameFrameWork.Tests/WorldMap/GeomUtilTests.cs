/*
 * Checks the map geometry helpers: packing cell coordinates into keys, converting between world
 * points and diamond cells, and small tests on triangles, segments and rectangles. The helpers are
 * static and called directly; one test goes through the script interpreter to show that a refused
 * argument reaches scripts as an error they can catch. Forward and backward conversions are
 * checked against each other, including the ends of their ranges.
 */
using Engine;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class GeomUtilTests
{
    /// <summary>
    /// The key is x * 65536 + y, with x a signed and y an unsigned 16-bit number: 3 and 5 give
    /// 196613. The extreme rows show that a negative x and a y of 65535 do not disturb each other.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 196613)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 0, -65536)]
    [InlineData(-32768, 0, int.MinValue)]
    [InlineData(32767, 65535, int.MaxValue)]
    [InlineData(-32768, 65535, -2147418113)]
    [InlineData(12, 40, 786472)]
    public void Keys_round_trip_through_number_and_text(int x, int y, int key)
    {
        Assert.Equal(key, GeomUtil.ConvertPointToKey(x, y));
        Assert.Equal(new Vector2(x, y), GeomUtil.ConvertKeyToPoint(key));
        // The invariant culture keeps the minus sign and digits the same on every machine.
        string text = x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new Vector2(x, y), GeomUtil.ConvertKeyToPoint(text));
    }

    /// <summary>
    /// Only two plain whole numbers around one colon are accepted: no spaces, decimals or thousands
    /// separators. A number too large for an int also gives FormatException, because Assert.Throws
    /// would not accept an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("3:5:7")]
    [InlineData("3:x")]
    [InlineData("3.5:1")]
    [InlineData(" 3:5")]
    [InlineData("3:5 ")]
    [InlineData("1,000:2")]
    [InlineData("99999999999:1")]
    public void Malformed_key_texts_are_refused(string text)
    {
        var e = Assert.Throws<FormatException>(() => GeomUtil.ConvertKeyToPoint(text));
        Assert.Contains(text, e.Message);
    }

    /// <summary>
    /// World y points down the map, so rows grow as y falls. Cell (cx, cy) is centred at (cx * 1,
    /// -cy * 0.5), and a point belongs to it while |dx| / 1 + |dy| / 0.5 is below 1. From the
    /// origin, (0.5, -0.26) gives 1.02 and falls to (1, 1); (0.5, -0.25) gives exactly 1 and stays
    /// with (0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.49f, -0.24f, 0, 0)]
    [InlineData(0.5f, -0.25f, 0, 0)]
    [InlineData(0.5f, -0.26f, 1, 1)]
    [InlineData(0.99f, -0.01f, 1, 1)]
    [InlineData(1.5f, -0.25f, 2, 0)]
    [InlineData(-0.1f, 0.1f, 0, 0)]
    [InlineData(3.2f, -1.7f, 3, 3)]
    [InlineData(-3.2f, -1.7f, -3, 3)]
    [InlineData(-1.6f, -0.2f, -2, 0)]
    public void World_points_pick_their_diamond(float x, float y, int cx, int cy)
    {
        Vector2 cell = GeomUtil.WorldPosToCellPos(x, y, 1, 0.5f);
        Assert.Equal(new Vector2(cx, cy), cell);
        // Only cells whose coordinates add up to an even number exist in this layout; a result
        // with an odd sum would be a gap between diamonds.
        Assert.Equal(0, (cx + cy) & 1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(7, 3)]
    [InlineData(-5, 1)]
    [InlineData(400, 200)]
    public void Cell_centres_pick_their_own_cell(int cx, int cy)
    {
        Vector2 world = GeomUtil.CellPosToWorldPos(cx, cy, 1, 0.5f);
        // The sign of y is turned here because CellPosToWorldPos returns it positive while
        // WorldPosToCellPos counts rows towards negative y.
        Assert.Equal(new Vector2(cx, cy), GeomUtil.WorldPosToCellPos(world.x, -world.y, 1, 0.5f));
    }

    /// <summary>
    /// The limit of 4194304 applies to cells and not to world units, so a point at x = 1 is refused
    /// when cells are 1e-30 wide. In the last row the quotient is 1e50, beyond the range of a
    /// float, and must still be reported as too far. The exception names the coordinate at fault.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, 0.5f, "xPos", "not a finite number")]
    [InlineData(0f, float.NaN, 1f, 0.5f, "yPos", "not a finite number")]
    [InlineData(float.PositiveInfinity, 0f, 1f, 0.5f, "xPos", "not a finite number")]
    [InlineData(0f, float.NegativeInfinity, 1f, 0.5f, "yPos", "not a finite number")]
    [InlineData(1e10f, 0f, 1f, 0.5f, "xPos", "more than 4194304 cells")]
    [InlineData(4194305f, 0f, 1f, 0.5f, "xPos", "more than 4194304 cells")]
    [InlineData(-1e10f, 0f, 1f, 0.5f, "xPos", "more than 4194304 cells")]
    [InlineData(0f, -1e10f, 1f, 0.5f, "yPos", "more than 4194304 cells")]
    [InlineData(0f, 1e10f, 1f, 0.5f, "yPos", "more than 4194304 cells")]
    [InlineData(1f, 0f, 1e-30f, 0.5f, "xPos", "more than 4194304 cells")]
    [InlineData(3f, 1e30f, 1f, 1e-20f, "yPos", "more than 4194304 cells")]
    public void Points_that_are_not_finite_or_too_far_out_are_argument_errors(float x, float y, float w, float h, string argument, string why)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GeomUtil.WorldPosToCellPos(x, y, w, h));
        Assert.Equal(argument, e.ParamName);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The limit itself is allowed: -2097152 / 0.5 is exactly 4194304 rows. The last row is a tie
    /// between two diamonds right at the edge and is settled as (1.5, -0.25) is above.
    /// </summary>
    [Theory]
    [InlineData(4194304f, 0f, 4194304, 0)]
    [InlineData(-4194304f, 0f, -4194304, 0)]
    [InlineData(0f, -2097152f, 0, 4194304)]
    [InlineData(4194303.5f, -0.25f, 4194304, 0)]
    public void Points_at_the_farthest_distance_still_pick_a_cell(float x, float y, int cx, int cy) =>
        Assert.Equal(new Vector2(cx, cy), GeomUtil.WorldPosToCellPos(x, y, 1, 0.5f));

    [Fact]
    public void A_script_that_passes_a_bad_point_gets_a_script_error_it_can_catch()
    {
        using var host = new GameFrameWork.Tests.Script.ScriptHostScope();
        host.StartInterpreter();
        // In the script 0/0 is NaN, and pcall turns the exception into a false result. The pattern
        // cuts the message out of the surrounding error text, and the second, valid call shows
        // that the interpreter still works afterwards.
        object? result = host.Eval("""
            local ok, err = pcall(GeomUtil.WorldPosToCellPos, 0/0, 0, 1, 0.5)
            local cell = GeomUtil.WorldPosToCellPos(3.2, -1.7, 1, 0.5)
            return tostring(ok) .. '|' .. tostring(err):match('WorldPosToCellPos: [^\n]*') .. '|' .. cell.x .. ',' .. cell.y
            """);
        Assert.Equal("false|WorldPosToCellPos: xPos of the point (NaN, 0) is not a finite number (Parameter 'xPos')|3,3", result);
    }

    /// <summary>
    /// The point and the cell are plain zeros, so only the size can cause the exception.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void Cell_sizes_must_be_finite(float w, float h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GeomUtil.WorldPosToCellPos(0, 0, w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => GeomUtil.CellPosToWorldPos(0, 0, w, h));
    }

    /// <summary>
    /// The result is (2 * 1, 3 * 0.5). Cell (2, 3) has an odd sum and is converted all the same;
    /// this direction does not check for it.
    /// </summary>
    [Fact]
    public void Cell_to_world_keeps_a_positive_y() => Assert.Equal(new Vector2(2, 1.5f), GeomUtil.CellPosToWorldPos(2, 3, 1, 0.5f));

    /// <summary>
    /// NaN needs its own care: a test such as size &lt;= 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(1f, -0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void Cell_sizes_must_be_above_zero(float w, float h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GeomUtil.WorldPosToCellPos(0, 0, w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => GeomUtil.CellPosToWorldPos(0, 0, w, h));
    }

    [Fact]
    public void Pixel_lengths_and_rotations()
    {
        // The view is twice 5, so 10 units high over 1000 pixels; 100 pixels are 1 unit.
        Assert.Equal(1f, GeomUtil.ConvertPixelLenToMeter(100, 5, 1000));
        // The turn is about the vertical axis and takes +x to +z, leaving y alone. The optional
        // flag sets y to 0.
        Vector3 r = GeomUtil.rotationPosition(new Vector3(1, 7, 0), 90);
        Assert.Equal(0f, r.x, 5);
        Assert.Equal(7f, r.y);
        Assert.Equal(1f, r.z, 5);
        Assert.Equal(0f, GeomUtil.rotationPosition(new Vector3(1, 7, 0), 90, true).y);
    }

    /// <summary>
    /// All four points lie on the line y = x, so there is no area; the answer is false even though
    /// the second and fourth points coincide.
    /// </summary>
    [Fact]
    public void Degenerate_triangles_hold_nothing() =>
        Assert.False(GeomUtil.CheckPointInTriangle(Vector3.zero, new Vector3(1, 1, 0), new Vector3(2, 2, 0), new Vector3(1, 1, 0)));

    /// <summary>
    /// Touching counts as meeting, whether at a shared end (fourth row) or with an end on the other
    /// segment (last row). Segments on one line do not count, even when they overlap as 0 to 2 and
    /// 1 to 3 do in the third row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]
    [InlineData(0, 0, 1, 0, 2, 0, 3, 0, false)]
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, false)]
    [InlineData(0, 0, 1, 1, 1, 1, 2, 0, true)]
    [InlineData(0, 0, 1, 1, 2, 0, 3, 1, false)]
    [InlineData(0, 0, 2, 0, 1, 0, 1, 5, true)]
    public void Segments_meet_or_not(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool meet) =>
        Assert.Equal(meet, GeomUtil.IsIntersect(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4)));

    [Fact]
    public void Crossing_point_of_the_diagonals() =>
        Assert.Equal(new Vector2(1, 1), GeomUtil.GetIntersectPoint(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));

    /// <summary>
    /// Each row has a start, an end and the clipped pair, or null for a miss. The pair keeps the
    /// direction from start to end, and an end inside the rectangle is returned unchanged.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2[]?> Clips => new()
    {
        { new(-1, 0.5f), new(2, 0.5f), new Vector2[] { new(0, 0.5f), new(1, 0.5f) } },
        { new(2, 0.5f), new(-1, 0.5f), new Vector2[] { new(1, 0.5f), new(0, 0.5f) } },
        { new(0.5f, 0.5f), new(2, 0.5f), new Vector2[] { new(0.5f, 0.5f), new(1, 0.5f) } },
        { new(2, 0.5f), new(0.5f, 0.5f), new Vector2[] { new(1, 0.5f), new(0.5f, 0.5f) } },
        { new(2, 2), new(3, 3), null },
        { new(0.2f, 0.2f), new(0.8f, 0.9f), new Vector2[] { new(0.2f, 0.2f), new(0.8f, 0.9f) } },
        { new(0.5f, 2), new(0.5f, -1), new Vector2[] { new(0.5f, 1), new(0.5f, 0) } },
        // Grazes the top-right corner: only the top edge reports it.
        { new(0.5f, 1.5f), new(1.5f, 0.5f), new Vector2[] { new(1, 1), new(1, 1) } },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Segments_clip_to_the_rectangle(Vector2 start, Vector2 end, Vector2[]? expected)
    {
        // The corners of the unit square go in as top left, top right, bottom right, bottom left.
        Vector2[]? got = GeomUtil.GetCrossRectangleLinePoint(new(0, 1), new(1, 1), new(1, 0), new(0, 0), start, end);
        if (expected == null)
        {
            Assert.Null(got);
            return;
        }
        Assert.NotNull(got);
        Assert.Equal(2, got!.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(expected[i].x, got[i].x, 4);
            Assert.Equal(expected[i].y, got[i].y, 4);
        }
    }
}
