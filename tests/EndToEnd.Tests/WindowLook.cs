using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Reading a window's looks off a screenshot the way a player's eye does: the colours of a text and of
/// what it stands on, and their contrast; the edge of a panel drawn from the game's UI atlas (its dark
/// outline, its light bevel and the soft shadow under it).
/// </summary>
internal static class WindowLook
{
    /// <summary>What a text region shows: its text's and background's colours, their contrast, how many pixels look like text.</summary>
    public readonly record struct TextReading(Color32 text, Color32 background, double ratio, int textPixels)
    {
        public override string ToString() => $"text {text} on {background}: {ratio:F2}:1 over {textPixels} pixels";
    }

    /// <summary>
    /// The text and background of the region x0..x1 × y0..y1 of a screenshot's pixels (ends excluded,
    /// window pixels from the middle, y up): the background is the commonest colour (in steps of 16 a
    /// channel, averaged); text pixels are those at least 2:1 from it, and the text's colour the
    /// average of the quarter of them farthest from it in luminance (the cores of the letters, not
    /// their smoothed edges).
    /// </summary>
    public static TextReading ReadText(Func<int, int, Color32> at, int x0, int x1, int y0, int y1)
    {
        var pixels = new List<Color32>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                pixels.Add(at(x, y));
            }
        }
        Assert.True(pixels.Count > 0, "an empty region");
        IGrouping<int, Color32> common = pixels.GroupBy(c => (c.r >> 4) << 8 | (c.g >> 4) << 4 | c.b >> 4).MaxBy(g => g.Count())!;
        Color32 background = Average(common);
        double bl = UiPainter.Luminance(background);
        int textPixels = pixels.Count(c => UiPainter.Contrast(c, background) >= 2.0);
        Color32[] farthest = pixels.OrderByDescending(c => Math.Abs(UiPainter.Luminance(c) - bl)).Take(Math.Max(4, textPixels / 4)).ToArray();
        Color32 text = Average(farthest);
        return new TextReading(text, background, UiPainter.Contrast(text, background), textPixels);
    }

    private static Color32 Average(IEnumerable<Color32> colours)
    {
        Color32[] all = colours.ToArray();
        return new Color32((byte)all.Average(c => c.r), (byte)all.Average(c => c.g), (byte)all.Average(c => c.b), 255);
    }

    /// <summary>
    /// Checks the left edge and the bottom shadow of a panel whose widget (its face and the atlas's
    /// shadow band around it) has the centre (cx, cy) and the size w × h: along the middle row the
    /// face's outline is the darkest pixel near the face's edge, a lighter bevel lies just inside it,
    /// then the face's fill as the atlas draws it; below the face the shadow darkens what lies under
    /// the panel, less and less further down.
    /// </summary>
    /// <remarks>
    /// Over a scene that is not flat, <paramref name="under"/> gives what lies under the panel there
    /// (e.g. <see cref="Backdrop"/>), and the shadow is read as the share of it that shows.
    /// </remarks>
    public static void AssertPanelEdge(Func<int, int, Color32> at, int cx, int cy, int w, int h, string what, Func<int, int, Color32>? under = null)
    {
        GameUiAtlas.Piece panel = GameUiAtlas.Find("panel")!;
        int band = panel.margin;
        int faceLeft = cx - w / 2 + band, faceBottom = cy - h / 2 + band;
        Color32[] row = Enumerable.Range(faceLeft - 2, 12).Select(x => at(x, cy)).ToArray();
        string seen = string.Join(" ", row);
        int bevel = Array.IndexOf(row, row.Take(8).MaxBy(Sum));
        Color32 fill = row[^1];
        Assert.True(bevel >= 2 && Sum(row[bevel]) > Sum(fill) + 40, $"{what}: no light bevel inside the face's edge: {seen}");
        Color32 outline = row.Skip(bevel - 2).Take(2).MinBy(Sum);
        Assert.True(Sum(outline) < 90 && Sum(outline) < Sum(fill) - 40, $"{what}: no dark outline outside the bevel: {seen}");
        Color32 drawn = AtlasPixel(panel, band + 10, panel.height / 2);
        WindowShot.AssertNear(fill, drawn.r, drawn.g, drawn.b, 10, what + "'s face beside its edge");

        Color32 near = at(cx, faceBottom - 2), middle = at(cx, faceBottom - 6), far = at(cx, faceBottom - band - 6);
        if (under == null)
        {
            Assert.True(Sum(near) <= Sum(middle) && Sum(middle) <= Sum(far) && Sum(far) - Sum(near) >= 8,
                $"{what}: no soft shadow under the face: {near} {middle} {far} going down");
            return;
        }
        double Shown(int y) => (Sum(at(cx, y)) + 1.0) / (Sum(under(cx, y)) + 1.0);
        double n = Shown(faceBottom - 2), m = Shown(faceBottom - 6), f = Shown(faceBottom - band - 6);
        Assert.True(n <= m + 0.03 && m <= f + 0.03 && f - n >= 0.15,
            $"{what}: no soft shadow under the face: {near} {middle} {far} going down show {n:F2} {m:F2} {f:F2} of what lies under them");
    }

    /// <summary>
    /// The start and menu scenes' backdrop (the start-up art, filling the window) at (x, y) from the
    /// middle, y up, as a screenshot's lookup gives it.
    /// </summary>
    public static Color32 Backdrop(int x, int y) => BackdropPixels.Value[(y + 360) * 1280 + x + 640];

    private static readonly Lazy<Color32[]> BackdropPixels = new(StartupArt.BackdropPixels);

    /// <summary>
    /// Asserts that the region x0..x1 × y0..y1 (window pixels from the middle, y up) shows the scenes'
    /// backdrop dimmed, and nothing else: all but a few of its pixels within a few steps of k × backdrop + m
    /// for one k below <paramref name="most"/> (fitted over the region).
    /// </summary>
    public static void AssertDimmedBackdrop(Func<int, int, Color32> at, int x0, int x1, int y0, int y1, double most, string what)
    {
        var pairs = new List<(double seen, double under)>();
        for (int y = Math.Max(-360, y0); y < Math.Min(360, y1); y++)
        {
            for (int x = Math.Max(-640, x0); x < Math.Min(640, x1); x++)
            {
                Color32 c = at(x, y), b = Backdrop(x, y);
                pairs.Add((c.r, b.r));
                pairs.Add((c.g, b.g));
                pairs.Add((c.b, b.b));
            }
        }
        Assert.True(pairs.Count > 0, what + ": an empty region");
        double mu = pairs.Average(p => p.under), ms = pairs.Average(p => p.seen);
        double cov = pairs.Sum(p => (p.under - mu) * (p.seen - ms)), varU = pairs.Sum(p => (p.under - mu) * (p.under - mu));
        double k = varU == 0 ? 0 : cov / varU, m0 = ms - k * mu;
        // A few values off by rounding where the stars' single pixels are drawn; a piece of another
        // window is hundreds.
        int off = pairs.Count(p => Math.Abs(p.seen - (k * p.under + m0)) > 10);
        Assert.True(k < most && off <= pairs.Count / 200, $"{what}: the backdrop shows times {k:F2} (at most {most}), {off} of {pairs.Count} channel values off it");
    }

    /// <summary>
    /// The colour a sliced sprite of the atlas shows at (<paramref name="fromLeft"/>, <paramref name="fromTop"/>)
    /// pixels from the top-left corner of a widget of <paramref name="width"/> × <paramref name="height"/>
    /// (its borders drawn as they are, its middle stretched), times the widget's colour <paramref name="tint"/>.
    /// </summary>
    public static Color32 Drawn(string sprite, int width, int height, int fromLeft, int fromTop, Color? tint = null)
    {
        GameUiAtlas.Piece p = GameUiAtlas.Find(sprite)!;
        static int Map(int o, int border, int size, int widget) =>
            border == 0 ? o * size / widget
            : o < border ? o
            : o >= widget - border ? size - (widget - o)
            : border + (o - border) * (size - 2 * border) / (widget - 2 * border);
        Color32 c = AtlasPixel(p, Map(fromLeft, p.bx, p.width, width), Map(fromTop, p.by, p.height, height));
        Color t = tint ?? Color.white;
        return new Color32((byte)(c.r * t.r), (byte)(c.g * t.g), (byte)(c.b * t.b), c.a);
    }

    /// <summary>A pixel of an atlas sprite as the content builder draws it, from the sprite's top-left corner.</summary>
    public static Color32 AtlasPixel(GameUiAtlas.Piece piece, int i, int j) => Page[(GameUiAtlas.Size - 1 - (piece.y + j)) * GameUiAtlas.Size + piece.x + i];

    private static readonly Color32[] Page = GameUiAtlas.Pixels();

    private static int Sum(Color32 c) => c.r + c.g + c.b;
}
