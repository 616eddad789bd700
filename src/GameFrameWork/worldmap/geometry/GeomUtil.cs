using System.Globalization;
using Engine;

/// <summary>
/// Geometry of the world map's diamond grid: world point to cell and back, cells to 32-bit cell keys
/// and back, and the segment tests and clipping the march routes use. Cell (cx, cy) is the diamond
/// around the lattice point (cx x cellWidth, cy x cellHeight) in a row space that grows downwards;
/// centres have an even coordinate sum. All arithmetic is 32-bit float.
/// </summary>
public class GeomUtil
{
    public GeomUtil()
    {
    }

    /// <summary>The cell key (x &lt;&lt; 16) | y: x in -32768..32767, y in 0..65535.</summary>
    public static int ConvertPointToKey(int xPos, int yPos) => (xPos << 16) | yPos;

    /// <summary>(key &gt;&gt; 16 arithmetic, key &amp; 0xFFFF).</summary>
    public static Vector2 ConvertKeyToPoint(int key) => new(key >> 16, key & 0xFFFF);

    /// <summary>
    /// The two decimal integers of the text form "x:y" (invariant culture, an optional leading minus
    /// sign, nothing else); any other text raises a <see cref="FormatException"/> naming it.
    /// </summary>
    public static Vector2 ConvertKeyToPoint(string keyStr)
    {
        if (keyStr == null)
        {
            throw new ArgumentNullException(nameof(keyStr));
        }
        string[] parts = keyStr.Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
        {
            throw new FormatException("cell key text is not two decimal integers joined by a colon: \"" + keyStr + "\"");
        }
        return new Vector2(x, y);
    }

    /// <summary>
    /// Farthest a point may lie from the origin, in cells along either axis (2^22): farther out a 32-bit
    /// float holds a position to less than half a cell, and the diamond test picks wrong cells.
    /// </summary>
    public const float MaxCellDistance = 4194304f;

    /// <summary>
    /// The cell (cx, cy) whose diamond holds the world point; widths and heights must be finite and above 0.
    /// A point that is not finite or lies more than <see cref="MaxCellDistance"/> cells from the origin is
    /// an argument error (a script error in the calling script), never a made-up cell.
    /// </summary>
    public static Vector2 WorldPosToCellPos(float xPos, float yPos, float cellWidth, float cellHeight)
    {
        CheckCellSize(cellWidth, cellHeight);
        float p = CellUnits(xPos, cellWidth, nameof(xPos), xPos, yPos);
        float q = CellUnits(-yPos, cellHeight, nameof(yPos), xPos, yPos);
        int c = (int)MathF.Floor(p);
        int e = (int)MathF.Floor(q);
        var a = new Vector3(c * cellWidth, e * cellHeight, 0);
        var b = new Vector3((c + 1) * cellWidth, e * cellHeight, 0);
        int h = (c + e) & 1;
        Vector3 corner = h == 0
            ? new Vector3(c * cellWidth, (e + 1) * cellHeight, 0)
            : new Vector3((c + 1) * cellWidth, (e + 1) * cellHeight, 0);
        bool inside = CheckPointInTriangle(a, b, corner, new Vector3(xPos, -yPos, 0));
        if (h == 0)
        {
            return inside ? new Vector2(c, e) : new Vector2(c + 1, e + 1);
        }
        return inside ? new Vector2(c + 1, e) : new Vector2(c, e + 1);
    }

    /// <summary>(cellX x cellWidth, cellY x cellHeight); the y is not negated.</summary>
    public static Vector2 CellPosToWorldPos(int cellX, int cellY, float cellWidth, float cellHeight)
    {
        CheckCellSize(cellWidth, cellHeight);
        return new Vector2(cellX * cellWidth, cellY * cellHeight);
    }

    /// <summary>A screen length in pixels as world units of an orthographic camera of half-height cameraSize.</summary>
    public static float ConvertPixelLenToMeter(float pixelLen, float cameraSize, float cameraPixelHeight) =>
        pixelLen / (cameraPixelHeight / (2 * cameraSize));

    public static Vector3 rotationPosition(Vector3 pos, float angle) => rotationPosition(pos, angle, false);

    /// <summary>pos turned about the vertical axis by angle degrees; createNew drops the height.</summary>
    public static Vector3 rotationPosition(Vector3 pos, float angle, bool createNew)
    {
        float r = angle * 3.1415927f / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float x = cos * pos.x - sin * pos.z;
        float z = sin * pos.x + cos * pos.z;
        return new Vector3(x, createNew ? 0 : pos.y, z);
    }

    /// <summary>Whether P lies in the triangle ABC, borders included; a degenerate triangle holds nothing.</summary>
    public static bool CheckPointInTriangle(Vector3 A, Vector3 B, Vector3 C, Vector3 P)
    {
        Vector3 s = C - A, t = B - A, w = P - A;
        float d00 = Vector3.Dot(s, s), d01 = Vector3.Dot(s, t), d02 = Vector3.Dot(s, w);
        float d11 = Vector3.Dot(t, t), d12 = Vector3.Dot(t, w);
        float inv = 1f / (d00 * d11 - d01 * d01);
        float u = (d11 * d02 - d01 * d12) * inv;
        if (!(u >= 0 && u <= 1))
        {
            return false;
        }
        float v = (d00 * d12 - d01 * d02) * inv;
        if (!(v >= 0 && v <= 1))
        {
            return false;
        }
        return u + v <= 1;
    }

    /// <summary>Whether segment p1-p2 meets segment p3-p4; collinear segments never count.</summary>
    public static bool IsIntersect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float a = Side(p2, p4, p3), b = Side(p1, p4, p3);
        if (a == 0 && b == 0)
        {
            return false;
        }
        float c = Side(p4, p2, p1), d = Side(p3, p2, p1);
        if (c == 0 && d == 0)
        {
            return false;
        }
        return (a * b < 0 && c * d < 0)
            || (b == 0 && IsOn(p1, p4, p3))
            || (a == 0 && IsOn(p2, p4, p3))
            || (d == 0 && IsOn(p3, p2, p1))
            || (c == 0 && IsOn(p4, p2, p1));
    }

    /// <summary>Where the line through p1, p2 crosses the segment p3-p4 (call after <see cref="IsIntersect"/>).</summary>
    public static Vector2 GetIntersectPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float s3 = _fArea(p1, p2, p3), s4 = _fArea(p1, p2, p4);
        if (s4 == 0)
        {
            return p4;
        }
        float k = s3 / s4;
        return new Vector2((p3.x + k * p4.x) / (k + 1), (p3.y + k * p4.y) / (k + 1));
    }

    /// <summary>
    /// The part of the segment inside the axis-aligned rectangle (y up), or null when none. A segment
    /// with both ends outside that only one edge reports (it grazes a corner) is clipped to that one
    /// point, given as both ends.
    /// </summary>
    public static Vector2[]? GetCrossRectangleLinePoint(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 startPt, Vector2 endPt)
    {
        bool startIn = Inside(startPt), endIn = Inside(endPt);
        if (startIn && endIn)
        {
            return new[] { startPt, endPt };
        }
        Span<Vector2> found = stackalloc Vector2[4];
        int n = 0;
        Collect(tl, tr, ref found, ref n);
        Collect(tr, br, ref found, ref n);
        Collect(bl, br, ref found, ref n);
        Collect(tl, bl, ref found, ref n);
        if (n == 0)
        {
            return null;
        }
        if (startIn)
        {
            return new[] { startPt, found[0] };
        }
        if (endIn)
        {
            return new[] { found[0], endPt };
        }
        if (n == 1)
        {
            return new[] { found[0], found[0] };
        }
        float d0 = Vector2.Distance(startPt, found[0]), d1 = Vector2.Distance(startPt, found[1]);
        return d0 < d1 ? new[] { found[0], found[1] } : new[] { found[1], found[0] };

        bool Inside(Vector2 p) => tl.x <= p.x && p.x <= tr.x && bl.y <= p.y && p.y <= tl.y;

        void Collect(Vector2 edgeStart, Vector2 edgeEnd, ref Span<Vector2> points, ref int count)
        {
            if (IsIntersect(startPt, endPt, edgeStart, edgeEnd))
            {
                points[count++] = GetIntersectPoint(startPt, endPt, edgeStart, edgeEnd);
            }
        }
    }

    /// <summary>Whether checkPt lies in the axis-aligned box spanned by startPt and endPt, borders included.</summary>
    internal static bool IsOn(Vector2 checkPt, Vector2 endPt, Vector2 startPt) =>
        checkPt.x >= MathF.Min(startPt.x, endPt.x) && checkPt.x <= MathF.Max(startPt.x, endPt.x)
        && checkPt.y >= MathF.Min(startPt.y, endPt.y) && checkPt.y <= MathF.Max(startPt.y, endPt.y);

    /// <summary>Twice the area of the triangle p1 p2 p3.</summary>
    internal static float _fArea(Vector2 p1, Vector2 p2, Vector2 p3) =>
        MathF.Abs((p2.x - p1.x) * (p3.y - p1.y) - (p2.y - p1.y) * (p3.x - p1.x));

    private static float Side(Vector2 p, Vector2 q, Vector2 o) => (p.x - o.x) * (q.y - o.y) - (q.x - o.x) * (p.y - o.y);

    /// <summary>The coordinate in cell units, or an argument error when it is not finite or too far out.</summary>
    private static float CellUnits(float coordinate, float cellSize, string name, float xPos, float yPos)
    {
        float units = coordinate / cellSize;
        if (float.IsFinite(coordinate) && MathF.Abs(units) <= MaxCellDistance)
        {
            return units;
        }
        string point = "(" + xPos.ToString(CultureInfo.InvariantCulture) + ", " + yPos.ToString(CultureInfo.InvariantCulture) + ")";
        throw new ArgumentOutOfRangeException(name, float.IsFinite(coordinate)
            ? "WorldPosToCellPos: the point " + point + " lies more than " + MaxCellDistance.ToString(CultureInfo.InvariantCulture)
                + " cells from the origin"
            : "WorldPosToCellPos: " + name + " of the point " + point + " is not a finite number");
    }

    private static void CheckCellSize(float cellWidth, float cellHeight)
    {
        if (!(cellWidth > 0) || !(cellHeight > 0) || !float.IsFinite(cellWidth) || !float.IsFinite(cellHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(cellWidth),
                "cell width and height must be finite and above 0 (width " + cellWidth.ToString(CultureInfo.InvariantCulture)
                + ", height " + cellHeight.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }
}
