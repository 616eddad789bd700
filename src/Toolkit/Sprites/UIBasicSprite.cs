/*
 * Turns a widget's drawing rectangle and an image's texture rectangles into vertices, texture
 * coordinates and colours. A derived class supplies the image size and calls Fill with the outer
 * and inner rectangles; Fill applies the flip, then hands over to the routine for the current
 * type. Radial fills are first split into sectors, which RadialSector then cuts one by one. The
 * property setters only store a value and mark the widget as changed, so geometry follows the new
 * state the next time Fill runs.
 */
using Engine;

/// <summary>
/// The shared geometry of sprites and textures: simple (one quad), sliced (nine quads that keep the
/// borders unscaled), tiled (the image repeated at its own size) and filled (a share of the image cut
/// horizontally, vertically or radially by <see cref="fillAmount"/>).
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    /// <summary>
    /// Selects the branch taken in Fill. Sliced and Tiled also raise the minimum size so that the
    /// borders fit.
    /// </summary>
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>
    /// Horizontal and Vertical cut a single quad, while the radial values split the rectangle into
    /// 1, 2 or 4 sectors that each cover a quarter turn.
    /// </summary>
    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    [SerializeField] protected Type mType = Type.Simple;
    [SerializeField] protected FillDirection mFillDirection = FillDirection.Radial360;
    /// <summary>
    /// The fillAmount setter clamps this to 0..1 and marks the widget as changed; a subclass that
    /// writes the field directly gets neither.
    /// </summary>
    [SerializeField] protected float mFillAmount = 1f;
    [SerializeField] protected bool mInvert;
    [SerializeField] protected Flip mFlip = Flip.Nothing;
    [SerializeField] protected bool mFillCenter = true;

    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType != value)
            {
                mType = value;
                MarkAsChanged();
            }
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection != value)
            {
                mFillDirection = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Share of the image shown by the filled type, 0..1.</summary>
    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 while the amount is already 1
            // changes nothing and causes no refill.
            float v = Math.Clamp(value, 0f, 1f);
            if (mFillAmount != v)
            {
                mFillAmount = v;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Fill from the other end (or the other way round).</summary>
    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert != value)
            {
                mInvert = value;
                MarkAsChanged();
            }
        }
    }

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip != value)
            {
                mFlip = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The sliced type draws its centre.</summary>
    public bool centerType
    {
        get => mFillCenter;
        set
        {
            if (mFillCenter != value)
            {
                mFillCenter = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Size of one image pixel in UI pixels.</summary>
    public virtual float pixelSize => 1f;

    /// <summary>Pixel size of the image drawn (for tiling and pixel-perfect sizes).</summary>
    protected abstract Vector2 imageSize { get; }

    public override int minWidth
    {
        get
        {
            if (mType is Type.Sliced or Type.Tiled)
            {
                // Borders are held as x left, y bottom, z right, w top. With left 12, right 8 and
                // a pixel size of 0.5 the minimum width is 10, unless the base minimum is larger.
                Vector4 b = border * pixelSize;
                return Math.Max(base.minWidth, (int)MathF.Round(b.x + b.z));
            }
            return base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            if (mType is Type.Sliced or Type.Tiled)
            {
                Vector4 b = border * pixelSize;
                return Math.Max(base.minHeight, (int)MathF.Round(b.y + b.w));
            }
            return base.minHeight;
        }
    }

    /// <summary>
    /// Adds the quads for the current type. <paramref name="outer"/> is the image's rectangle and
    /// <paramref name="inner"/> its centre without the borders, both in texture coordinates.
    /// </summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Rect outer, Rect inner)
    {
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            // Mirroring starts the rectangle at its far edge and negates its size: 0.25..0.5
            // becomes xMin 0.5, width -0.25, xMax 0.25. Later code must therefore not assume xMin
            // < xMax. Outer and inner have to be flipped together, or the slices would no longer
            // line up. Only texture coordinates change, so a filled sprite still fills from the
            // same side of the screen.
            outer = new Rect(outer.xMax, outer.y, -outer.width, outer.height);
            inner = new Rect(inner.xMax, inner.y, -inner.width, inner.height);
        }
        if (mFlip is Flip.Vertically or Flip.Both)
        {
            outer = new Rect(outer.x, outer.yMax, outer.width, -outer.height);
            inner = new Rect(inner.x, inner.yMax, inner.width, -inner.height);
        }
        Color c = drawingColor;
        // Holds left, bottom, right and top in x, y, z and w, the same order as the borders.
        Vector4 d = drawingDimensions;
        switch (mType)
        {
            case Type.Simple:
                UIGeometry.AddQuad(verts, uvs, cols, d.x, d.y, d.z, d.w, outer.xMin, outer.yMin, outer.xMax, outer.yMax, c);
                break;
            case Type.Sliced:
                SlicedFill(verts, uvs, cols, d, outer, inner, c);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, cols, d, inner, c);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, cols, d, outer, c);
                break;
        }
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 d, Rect outer, Rect inner, Color c)
    {
        Vector4 br = border * pixelSize;
        // Without borders there is no grid to build, so the whole image is one quad, and
        // mFillCenter has no influence here.
        if (br.x == 0f && br.y == 0f && br.z == 0f && br.w == 0f)
        {
            UIGeometry.AddQuad(verts, uvs, cols, d.x, d.y, d.z, d.w, outer.xMin, outer.yMin, outer.xMax, outer.yMax, c);
            return;
        }
        // Four cut positions per axis give three columns and three rows. A 100 wide widget
        // starting at 0 with borders 20 and 30 gets 0, 20, 70, 100: the outer columns keep their
        // size and the middle takes the rest. The texture cuts below use the same indices.
        float[] xs = { d.x, d.x + br.x, d.z - br.z, d.z };
        float[] ys = { d.y, d.y + br.y, d.w - br.w, d.w };
        float[] us = { outer.xMin, inner.xMin, inner.xMax, outer.xMax };
        float[] vs = { outer.yMin, inner.yMin, inner.yMax, outer.yMax };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!mFillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                // Skips cells without area, such as the column of a zero border or a centre
                // squeezed out by its borders.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                UIGeometry.AddQuad(verts, uvs, cols, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }

    private void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 d, Rect tex, Color c)
    {
        Vector2 size = imageSize * pixelSize;
        Vector4 br = border * pixelSize;
        // A tile is the image without its borders, matching the inner rectangle passed as tex. The
        // floor of 1 keeps the division below valid and makes each loop step advance.
        float tileW = MathF.Max(1f, size.x - br.x - br.z), tileH = MathF.Max(1f, size.y - br.y - br.w);
        // Bounds the vertex count for a large widget with tiny tiles; once it is reached, the
        // remaining area stays empty.
        const int maxTiles = 4096;
        int tiles = 0;
        for (float y0 = d.y; y0 < d.w && tiles < maxTiles; y0 += tileH)
        {
            float y1 = MathF.Min(d.w, y0 + tileH);
            float v1 = tex.yMin + tex.height * (y1 - y0) / tileH;
            for (float x0 = d.x; x0 < d.z && tiles < maxTiles; x0 += tileW, tiles++)
            {
                float x1 = MathF.Min(d.z, x0 + tileW);
                // The last tile in a row is cut, not squeezed. With width 100 and tiles of 40, the
                // third runs from 80 to 100 and shows half of the texture width. The signed width
                // makes this work for flipped images too.
                float u1 = tex.xMin + tex.width * (x1 - x0) / tileW;
                UIGeometry.AddQuad(verts, uvs, cols, x0, y0, x1, y1, tex.xMin, tex.yMin, u1, v1, c);
            }
        }
    }

    private void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 d, Rect uv, Color c)
    {
        float amount = mFillAmount;
        // Below this share nothing is added, which avoids sliver quads.
        if (amount < 0.001f)
        {
            return;
        }
        float x0 = d.x, y0 = d.y, x1 = d.z, y1 = d.w;
        float u0 = uv.xMin, v0 = uv.yMin, u1 = uv.xMax, v1 = uv.yMax;
        switch (mFillDirection)
        {
            case FillDirection.Horizontal:
            {
                // Position and texture are cut by the same share, so the image is cropped rather
                // than stretched. For a width of 200 and an amount of 0.25, the left 50 units
                // remain, or the right 50 when inverted.
                float w = (x1 - x0) * amount, tw = (u1 - u0) * amount;
                if (mInvert)
                {
                    x0 = x1 - w;
                    u0 = u1 - tw;
                }
                else
                {
                    x1 = x0 + w;
                    u1 = u0 + tw;
                }
                UIGeometry.AddQuad(verts, uvs, cols, x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
            }
            case FillDirection.Vertical:
            {
                float h = (y1 - y0) * amount, th = (v1 - v0) * amount;
                if (mInvert)
                {
                    y0 = y1 - h;
                    v0 = v1 - th;
                }
                else
                {
                    y1 = y0 + h;
                    v1 = v0 + th;
                }
                UIGeometry.AddQuad(verts, uvs, cols, x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
            }
        }
        // Only radial directions get here, since the linear ones have returned. A practically full
        // circle needs no sectors and becomes one plain quad.
        if (amount >= 0.999f)
        {
            UIGeometry.AddQuad(verts, uvs, cols, x0, y0, x1, y1, u0, v0, u1, v1, c);
            return;
        }
        var pc = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var tc = new Vector2((u0 + u1) * 0.5f, (v0 + v1) * 0.5f);
        // Each sector: origin, first edge direction, second edge direction (positions and texture coordinates).
        var sectors = new List<(Vector2 o, Vector2 a, Vector2 b, Vector2 to, Vector2 ta, Vector2 tb)>();
        switch (mFillDirection)
        {
            case FillDirection.Radial90:
                // From the bottom-left corner, sweeping from the top edge to the right edge.
                sectors.Add((new(x0, y0), new(0, y1 - y0), new(x1 - x0, 0), new(u0, v0), new(0, v1 - v0), new(u1 - u0, 0)));
                break;
            case FillDirection.Radial180:
            {
                // From the bottom centre, sweeping from left over the top to the right.
                var o = new Vector2(pc.x, y0);
                var to = new Vector2(tc.x, v0);
                sectors.Add((o, new(x0 - pc.x, 0), new(0, y1 - y0), to, new(u0 - tc.x, 0), new(0, v1 - v0)));
                sectors.Add((o, new(0, y1 - y0), new(x1 - pc.x, 0), to, new(0, v1 - v0), new(u1 - tc.x, 0)));
                break;
            }
            default:
            {
                // From the centre, clockwise from the top.
                var up = new Vector2(0, y1 - pc.y);
                var right = new Vector2(x1 - pc.x, 0);
                var tup = new Vector2(0, v1 - tc.y);
                var tright = new Vector2(u1 - tc.x, 0);
                sectors.Add((pc, up, right, tc, tup, tright));
                sectors.Add((pc, right, -up, tc, tright, -tup));
                sectors.Add((pc, -up, -right, tc, -tup, -tright));
                sectors.Add((pc, -right, up, tc, -tright, tup));
                break;
            }
        }
        if (mInvert)
        {
            // The other way round: sectors in reverse order, each swept from its second edge.
            sectors.Reverse();
            // Texture edges are swapped along with the position edges; otherwise the image would
            // be transposed inside each sector. A full-circle fill then runs anticlockwise, still
            // starting at the top.
            for (int i = 0; i < sectors.Count; i++)
            {
                var s = sectors[i];
                sectors[i] = (s.o, s.b, s.a, s.to, s.tb, s.ta);
            }
        }
        int n = sectors.Count;
        for (int i = 0; i < n; i++)
        {
            // Spreads the amount over the sectors in order. With 4 sectors and an amount of 0.6
            // the product is 2.4, so the shares are 1, 1 and 0.4, and the loop stops at the
            // fourth.
            float share = Math.Clamp(amount * n - i, 0f, 1f);
            if (share <= 0f)
            {
                break;
            }
            var s = sectors[i];
            RadialSector(verts, uvs, cols, s.o, s.a, s.b, s.to, s.ta, s.tb, share, c);
        }
    }

    /// <summary>
    /// The part of the parallelogram (o, o+a, o+a+b, o+b) swept from edge a towards edge b by
    /// <paramref name="share"/> of a quarter turn (measured in the parallelogram's own unit square).
    /// </summary>
    private static void RadialSector(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector2 o, Vector2 a, Vector2 b,
        Vector2 to, Vector2 ta, Vector2 tb, float share, Color c)
    {
        // The angle is taken in the unit square, not on screen, so on a non-square sector half a
        // share still ends exactly at the corner opposite the origin.
        float angle = share * MathF.PI * 0.5f;
        // Unit-square points (s along a, t along b); the swept region starts on the a edge (t = 0).
        (float s, float t)[] pts;
        // Handled apart because the tangent is unusable at a quarter turn; the full sector is
        // simply all four corners.
        if (share >= 1f)
        {
            pts = new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) };
        }
        else if (angle <= MathF.PI / 4f)
        {
            float t = MathF.Tan(angle);
            // Up to half a share the sweep line leaves through the side opposite the origin,
            // giving a triangle. A share of 0.4 is 36 degrees, so t is about 0.73. The origin is
            // repeated to keep four vertices per sector.
            pts = new[] { (0f, 0f), (1f, 0f), (1f, t), (0f, 0f) };
        }
        else
        {
            // Past the corner the line leaves through the side at t = 1 instead. A share of 0.75
            // is 67.5 degrees, so s is about 0.41; s shrinks towards 0 as the sector fills.
            float s = 1f / MathF.Tan(angle);
            pts = new[] { (0f, 0f), (1f, 0f), (1f, 1f), (s, 1f) };
        }
        foreach ((float s, float t) in pts)
        {
            // The same s and t place the point in the widget and in the texture, so the image
            // stays in place while the cut moves.
            Vector2 p = o + a * s + b * t;
            Vector2 uv = to + ta * s + tb * t;
            verts.Add(new Vector3(p.x, p.y, 0f));
            uvs.Add(uv);
            cols.Add(c);
        }
    }
}
