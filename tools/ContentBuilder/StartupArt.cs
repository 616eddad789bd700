using Engine;
using static ContentBuilder.PaintKit;

namespace ContentBuilder;

/// <summary>
/// The start-up window's art, drawn here by code and written into the built-in resources (the window
/// opens before any bundle is installed): the backdrop, a castle on a hill at dusk below a sky of
/// stars, clouds and a setting sun behind layered mountains; and the window's small atlas in the
/// colours of the game's UI (the progress bar's frame and fill, the thumb's spark, the repair
/// button with its pressed look, the title's ornament, the band behind the tip line). The window's
/// template (Resources/UI/GameStart/GameStartContent.prefab) names both and lists the atlas's sprites
/// as <see cref="Sprites"/> places them. The content folder keeps a copy of both images beside the
/// template (for reading the content folder as an app package without a build), which a test holds
/// to what is drawn here; the build writes them afresh.
/// </summary>
public static class StartupArt
{
    /// <summary>The folder of both images below the built-in resource folder.</summary>
    public const string Folder = "UI/GameStart";

    public const string BackdropName = "StartBackdrop.png";
    public const string AtlasName = "StartAtlas.png";

    public const int BackdropWidth = 1280;
    public const int BackdropHeight = 720;
    public const int AtlasWidth = 512;
    public const int AtlasHeight = 128;

    /// <summary>The horizon's row on the backdrop (from the top).</summary>
    public const float Horizon = 390f;

    /// <summary>
    /// One sprite of the atlas: its rectangle (from the top-left corner), slicing borders (left and
    /// right <paramref name="bx"/>, top and bottom <paramref name="by"/>) and how a point of it looks
    /// (x right, y down, in pixels of the sprite).
    /// </summary>
    public sealed record Sprite(string name, int x, int y, int width, int height, int bx, int by, Func<float, float, Color> paint);

    /// <summary>The sprites in their places on the atlas, 4 pixels apart at least.</summary>
    public static readonly IReadOnlyList<Sprite> Sprites = new Sprite[]
    {
        new("bar_frame", 4, 4, 64, 34, 17, 0, BarFrame),
        new("bar_fill", 76, 4, 48, 22, 11, 0, BarFill),
        new("thumb", 132, 4, 40, 40, 0, 0, Thumb),
        new("btn", 180, 4, 48, 48, 16, 16, (x, y) => Button(x, y, false)),
        new("btn_pressed", 236, 4, 48, 48, 16, 16, (x, y) => Button(x, y, true)),
        new("tip_band", 292, 4, 128, 40, 56, 0, TipBand),
        new("white", 428, 4, 8, 8, 0, 0, (x, y) => Color.white),
        new("ornament", 4, 60, 440, 24, 0, 0, Ornament),
    };

    // Both images depend on nothing but this file, and the backdrop's painting is most of a build's
    // time: they are painted once a process, however many packages it builds.
    private static readonly Lazy<byte[]> BackdropPng = new(() => PngEncoder.Encode(BackdropWidth, BackdropHeight, BackdropPixels()));
    private static readonly Lazy<byte[]> AtlasPng = new(() => PngEncoder.Encode(AtlasWidth, AtlasHeight, AtlasPixels()));

    /// <summary>Writes both images into the app package's built-in resources.</summary>
    internal static void WriteBuiltin(OutputFolder app)
    {
        string folder = ContentLayout.BuiltinFolder + "/" + Folder + "/";
        app.Write(folder + BackdropName, BackdropPng.Value);
        app.Write(folder + AtlasName, AtlasPng.Value);
    }

    /// <summary>The atlas's pixels, bottom row first.</summary>
    public static Color32[] AtlasPixels()
    {
        var page = new Color32[AtlasWidth * AtlasHeight];
        foreach (Sprite s in Sprites)
        {
            Color32[] pixels = Render(s.width, s.height, 4, s.paint);
            for (int j = 0; j < s.height; j++)
            {
                // Render gives the sprite bottom row first; row j from the sprite's top is its row height-1-j.
                Array.Copy(pixels, (s.height - 1 - j) * s.width, page, (AtlasHeight - 1 - (s.y + j)) * AtlasWidth + s.x, s.width);
            }
        }
        return page;
    }

    /// <summary>The backdrop's pixels, bottom row first.</summary>
    public static Color32[] BackdropPixels() => Render(BackdropWidth, BackdropHeight, 3, Backdrop);

    // ----- the atlas -----

    private static readonly Color Clear = new(0.1f, 0.1f, 0.15f, 0f);

    /// <summary>Distance to a rectangle with rounded corners (negative inside).</summary>
    private static float RoundBox(float x, float y, float left, float top, float width, float height, float radius)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - left - hw) - (hw - r), qy = MathF.Abs(y - top - hh) - (hh - r);
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>The bar's frame: a gold rim around a sunken near-black channel with a shadow under its top.</summary>
    private static Color BarFrame(float x, float y)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 63f, 33f, 16.5f);
        if (d > 0f)
        {
            return Clear;
        }
        if (d > -1.5f)
        {
            return Rgb(16, 18, 28);
        }
        if (d > -3.5f)
        {
            return Mix(Rgb(236, 196, 108), Rgb(150, 110, 44), y / 34f);
        }
        if (d > -4.5f)
        {
            return Rgb(20, 22, 32);
        }
        return Mix(Rgb(6, 7, 12), Rgb(28, 32, 48), Math.Clamp((y - 5f) / 10f, 0f, 1f));
    }

    /// <summary>The bar's fill: a green capsule with a light band along its top.</summary>
    private static Color BarFill(float x, float y)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 47f, 21f, 10.5f);
        if (d > 0f)
        {
            return new Color(0.2f, 0.6f, 0.25f, 0f);
        }
        if (d > -1.2f)
        {
            return Rgb(24, 84, 36);
        }
        Color c = Mix(Rgb(140, 228, 120), Rgb(50, 156, 66), y / 22f);
        return y < 7f ? Over(c, Color.white, 0.25f) : c;
    }

    /// <summary>The thumb: an upright white spark (10 pixels wide) over the fill's rounded end, with a faint glow.</summary>
    private static Color Thumb(float x, float y)
    {
        float d = RoundBox(x, y, 15f, 5f, 10f, 30f, 5f);
        float core = Smooth(0.5f, -0.5f, d);
        float glow = 0.2f * MathF.Exp(-MathF.Max(d, 0f) * MathF.Max(d, 0f) / 18f);
        return new Color(1f, 1f, 0.96f, MathF.Max(core, glow));
    }

    /// <summary>The repair button: a slate face with a gold edge and a light line under its top, over a soft shadow; pressed, darker and sunk.</summary>
    private static Color Button(float x, float y, bool pressed)
    {
        float shift = pressed ? 1.5f : 0f;
        float d = RoundBox(x, y - shift, 4f, 3f, 40f, 40f, 10f);
        if (d <= 0f)
        {
            float t = (y - shift - 3f) / 40f;
            if (d > -1.5f)
            {
                return Rgb(24, 28, 42);
            }
            if (d > -2.7f)
            {
                return Mix(Rgb(226, 186, 100), Rgb(140, 100, 40), t);
            }
            Color c = pressed ? Mix(Rgb(64, 72, 98), Rgb(50, 57, 80), t) : Mix(Rgb(82, 92, 122), Rgb(60, 68, 94), t);
            return !pressed && d > -4.5f && t < 0.5f ? Over(c, Color.white, 0.25f * (1f - 2f * t)) : c;
        }
        float s = RoundBox(x, y - (pressed ? 1.8f : 1.5f), 4f, 3f, 40f, 40f, 10f);
        return new Color(0f, 0f, 0f, (pressed ? 0.25f : 0.45f) * MathF.Exp(-s * s / 4f));
    }

    /// <summary>A dark band that fades out at its ends and its top and bottom edges, behind the tip line.</summary>
    private static Color TipBand(float x, float y)
    {
        float ends = Smooth(0f, 56f, MathF.Min(x, 128f - x));
        float edges = Smooth(0f, 12f, MathF.Min(y, 40f - y));
        return new Color(0.03f, 0.04f, 0.08f, 0.62f * ends * edges);
    }

    /// <summary>The title's ornament: a gold line fading out to both ends with a diamond in its middle.</summary>
    private static Color Ornament(float x, float y)
    {
        Color gold = Mix(Rgb(255, 224, 140), Rgb(200, 150, 60), y / 24f);
        float line = Smooth(1.6f, 0.8f, MathF.Abs(y - 12f)) * Smooth(0f, 180f, MathF.Min(x, 440f - x));
        float diamond = MathF.Abs(x - 220f) / 16f + MathF.Abs(y - 12f) / 9f;
        float inner = MathF.Abs(x - 220f) / 9f + MathF.Abs(y - 12f) / 5f;
        if (diamond <= 1f)
        {
            return inner <= 1f ? Rgb(255, 240, 190) : diamond > 0.82f ? Rgb(90, 60, 20) : gold;
        }
        float dots = MathF.Min(Dot(x, y, 190f), Dot(x, y, 250f));
        float a = MathF.Max(line, Smooth(1f, 0f, dots));
        return new Color(gold.r, gold.g, gold.b, a);
    }

    private static float Dot(float x, float y, float cx) => MathF.Sqrt((x - cx) * (x - cx) + (y - 12f) * (y - 12f)) - 2.6f;

    // ----- the backdrop -----

    private static readonly Lazy<float[][]> Ridges = new(() => new[]
    {
        Ridge(x => 392f - 86f * Fbm(x / 310f, 5, 11) - 40f * MathF.Pow(Fbm(x / 120f, 3, 12), 2f)),
        Ridge(x => 430f - 58f * Fbm(x / 230f + 7f, 5, 21)),
        Ridge(x => 484f - 104f * MathF.Exp(-MathF.Pow((x - CastleX) / 250f, 2f)) - 14f * Fbm(x / 90f, 4, 31)),
        Ridge(x => 548f - 36f * Fbm(x / 260f + 3f, 4, 41) - 34f * MathF.Exp(-MathF.Pow((x - 170f) / 220f, 2f)) + 20f * MathF.Exp(-MathF.Pow((x - 700f) / 200f, 2f))),
    });

    /// <summary>A ridge line's row for every tenth of a pixel column.</summary>
    private static float[] Ridge(Func<float, float> row)
    {
        var r = new float[BackdropWidth * 10 + 10];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = row(i / 10f);
        }
        return r;
    }

    private static float RidgeAt(int layer, float x) => Ridges.Value[layer][Math.Clamp((int)(x * 10f), 0, BackdropWidth * 10 + 9)];

    private const float SunX = 640f, SunY = 336f, SunRadius = 38f;

    /// <summary>The castle's middle column and the row of its walls' foot.</summary>
    private const float CastleX = 900f, CastleBase = 390f;

    private static Color Backdrop(float x, float y)
    {
        Color c = Sky(x, y);
        // The layers from the farthest: two mountain ranges, the castle's hill, the near hills.
        Color far = Mix(Rgb(112, 78, 128), Rgb(150, 96, 120), Smooth(330f, 455f, y));
        c = Layer(c, far, y - RidgeAt(0, x), 0.9f);
        Color mid = Mix(Rgb(66, 50, 92), Rgb(94, 62, 100), Smooth(380f, 470f, y));
        c = Layer(c, Texture(mid, x, y, 0.05f), y - RidgeAt(1, x), 0.9f);
        c = CastleHill(c, x, y);
        c = NearHills(c, x, y);
        // The vignette.
        float vx = (x - 640f) / 640f, vy = (y - 360f) / 360f;
        return Scale(c, 1f - 0.28f * Smooth(0.5f, 1.5f, vx * vx + vy * vy));
    }

    /// <summary>The dusk sky: indigo at the top to a glowing gold at the horizon, the sun's glow, stars and clouds.</summary>
    private static Color Sky(float x, float y)
    {
        float t = Math.Clamp(y / Horizon, 0f, 1f);
        Color c = t < 0.45f ? Mix(Rgb(12, 15, 38), Rgb(40, 34, 80), t / 0.45f)
            : t < 0.75f ? Mix(Rgb(40, 34, 80), Rgb(140, 66, 96), (t - 0.45f) / 0.3f)
            : t < 0.92f ? Mix(Rgb(140, 66, 96), Rgb(238, 138, 78), (t - 0.75f) / 0.17f)
            : Mix(Rgb(238, 138, 78), Rgb(255, 206, 128), (t - 0.92f) / 0.08f);
        float dx = x - SunX, dy = (y - SunY) * 1.6f, sun = MathF.Sqrt(dx * dx + dy * dy);
        c = Over(c, Rgb(255, 186, 104), 0.7f * MathF.Exp(-sun / 210f));
        c = Over(c, Rgb(255, 236, 180), Smooth(SunRadius + 1f, SunRadius - 1f, MathF.Sqrt(dx * dx + (y - SunY) * (y - SunY))));
        // Stars: one in some cells of a grid, fading out toward the horizon, a few brighter.
        const float cell = 9f;
        int cx = (int)(x / cell), cy = (int)(y / cell);
        float h = Hash(cx, cy, 5);
        if (h > 0.93f && y < 320f)
        {
            float sx = (cx + 0.2f + 0.6f * Hash(cx, cy, 6)) * cell, sy = (cy + 0.2f + 0.6f * Hash(cx, cy, 7)) * cell;
            float size = h > 0.99f ? 1.5f : 0.8f;
            float star = Smooth(size + 0.7f, size - 0.3f, MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)));
            c = Over(c, Rgb(255, 248, 230), star * Smooth(320f, 80f, y) * (0.5f + 0.5f * Hash(cx, cy, 8)));
        }
        // Long thin clouds, lit from below by the sun.
        float band = Smooth(190f, 260f, y) * Smooth(420f, 330f, y);
        float cloud = Fbm(x / 280f, y / 26f, 5, 3) * band;
        float cover = Smooth(0.42f, 0.62f, cloud);
        Color lit = Mix(Rgb(120, 70, 120), Rgb(250, 150, 112), Smooth(250f, 400f, y) * (0.6f + 0.4f * MathF.Exp(-MathF.Abs(x - SunX) / 400f)));
        return Over(c, lit, cover * 0.85f);
    }

    /// <summary>A layer's colour over what is behind it, with an anti-aliased top edge (d: rows below the ridge).</summary>
    private static Color Layer(Color behind, Color layer, float d, float edge) => Over(behind, layer, Smooth(-edge * 0.5f, edge * 0.5f, d));

    /// <summary>A colour with a faint mottle of noise.</summary>
    private static Color Texture(Color c, float x, float y, float amount) => Scale(c, 1f - amount + 2f * amount * Fbm(x / 14f, y / 9f, 3, 77));

    /// <summary>The hill with the castle on its top, its edge lit by the sun behind it, and the castle's silhouette with lit windows.</summary>
    private static Color CastleHill(Color c, float x, float y)
    {
        float top = RidgeAt(2, x);
        Color hill = Texture(Mix(Rgb(44, 34, 62), Rgb(30, 26, 46), Smooth(top, top + 120f, y)), x, y, 0.08f);
        // The rim: warm light along the hill's edge, strongest toward the sun.
        float rim = Smooth(5f, 0f, y - top) * Smooth(600f, 140f, MathF.Abs(x - SunX));
        hill = Over(hill, Rgb(250, 170, 100), rim * 0.7f);
        c = Layer(c, hill, y - top, 1f);
        float castle = Castle(x, y);
        if (castle < 1f)
        {
            Color wall = Mix(Rgb(36, 28, 52), Rgb(26, 22, 40), Smooth(230f, 360f, y));
            float window = Windows(x, y);
            wall = Over(wall, Rgb(255, 204, 112), window);
            wall = Over(wall, Rgb(176, 40, 44), Smooth(0.6f, -0.6f, Flag(x, y, CastleX + 1f, CastleBase - 204f)));
            // Edges facing the sun catch a little of its light.
            float edge = Smooth(-2.5f, 0f, castle);
            wall = Over(wall, Rgb(230, 150, 100), edge * 0.45f);
            c = Over(c, wall, Smooth(0.6f, -0.6f, castle));
        }
        return c;
    }

    /// <summary>Distance (pixels, negative inside) to the castle: a keep with a roof and a flag, two towers, walls with battlements.</summary>
    private static float Castle(float x, float y)
    {
        const float cx = CastleX, baseY = CastleBase;
        float d = Box(x, y, cx - 34f, baseY - 118f, cx + 34f, baseY + 10f);
        d = MathF.Min(d, Battlements(x, y, cx - 40f, cx + 40f, baseY - 118f, 8f));
        d = MathF.Min(d, Roof(x, y, cx, baseY - 126f, 30f, 54f));
        d = MathF.Min(d, Box(x, y, cx - 1f, baseY - 204f, cx + 1f, baseY - 176f));
        d = MathF.Min(d, Flag(x, y, cx + 1f, baseY - 204f));
        foreach (float tx in new[] { cx - 104f, cx + 100f })
        {
            d = MathF.Min(d, Box(x, y, tx - 18f, baseY - 92f, tx + 18f, baseY + 14f));
            d = MathF.Min(d, Battlements(x, y, tx - 22f, tx + 22f, baseY - 92f, 7f));
            d = MathF.Min(d, Roof(x, y, tx, baseY - 99f, 21f, 40f));
        }
        d = MathF.Min(d, Box(x, y, cx - 104f, baseY - 46f, cx + 100f, baseY + 16f));
        d = MathF.Min(d, Battlements(x, y, cx - 104f, cx + 100f, baseY - 46f, 6f));
        // The gate: an arch cut into the wall.
        float gate = MathF.Max(Box(x, y, cx - 12f, baseY - 20f, cx + 12f, baseY + 20f), -Box(x, y, -1000f, -1000f, 1000f, baseY - 20f));
        gate = MathF.Min(gate, MathF.Sqrt((x - cx) * (x - cx) + (y - baseY + 20f) * (y - baseY + 20f)) - 12f);
        return MathF.Max(d, -gate);
    }

    private static float Box(float x, float y, float x0, float y0, float x1, float y1)
    {
        float qx = MathF.Max(x0 - x, x - x1), qy = MathF.Max(y0 - y, y - y1);
        return qx > 0f && qy > 0f ? MathF.Sqrt(qx * qx + qy * qy) : MathF.Max(qx, qy);
    }

    /// <summary>Merlons along a wall's top: teeth of <paramref name="w"/> pixels, as high as wide, w apart.</summary>
    private static float Battlements(float x, float y, float x0, float x1, float top, float w)
    {
        if (x < x0 || x > x1)
        {
            return Box(x, y, x0, top - w, x1, top);
        }
        float phase = (x - x0) % (2f * w);
        float inTooth = phase < w ? MathF.Min(phase, w - phase) : -MathF.Min(phase - w, 2f * w - phase);
        return MathF.Max(Box(x, y, x0, top - w, x1, top + 1f), -inTooth);
    }

    /// <summary>A pointed roof standing on a base <paramref name="half"/> wide each side, <paramref name="height"/> high.</summary>
    private static float Roof(float x, float y, float cx, float baseY, float half, float height)
    {
        if (y > baseY + 1f || y < baseY - height)
        {
            return MathF.Max(MathF.Abs(x - cx) - half, MathF.Max(y - baseY - 1f, baseY - height - y));
        }
        float w = half * (baseY - y) / height;
        w = half - w;
        return MathF.Abs(x - cx) - w;
    }

    private static float Flag(float x, float y, float px, float py)
    {
        float wave = 2.5f * MathF.Sin((x - px) / 7f);
        return Box(x, y - wave, px, py, px + 26f, py + 14f);
    }

    /// <summary>Cover (0..1) of the castle's lit windows.</summary>
    private static float Windows(float x, float y)
    {
        const float cx = CastleX, baseY = CastleBase;
        (float x, float y)[] spots =
        {
            (cx - 14f, baseY - 92f), (cx + 14f, baseY - 92f), (cx, baseY - 60f), (cx - 104f, baseY - 64f), (cx + 100f, baseY - 64f),
            (cx - 60f, baseY - 24f), (cx + 56f, baseY - 24f),
        };
        float a = 0f;
        foreach ((float wx, float wy) in spots)
        {
            float d = Box(x, y, wx - 3f, wy - 6f, wx + 3f, wy + 6f);
            a = MathF.Max(a, Smooth(0.7f, -0.7f, d) + 0.35f * MathF.Exp(-MathF.Max(d, 0f) / 3f));
        }
        return Math.Clamp(a, 0f, 1f);
    }

    /// <summary>The near hills: dark, mottled, with pines against the sky and a road winding up toward the castle.</summary>
    private static Color NearHills(Color c, float x, float y)
    {
        float top = RidgeAt(3, x);
        float depth = Smooth(top, 720f, y);
        Color ground = Texture(Mix(Rgb(30, 36, 50), Rgb(12, 15, 24), depth), x, y, 0.1f);
        ground = Over(ground, Rgb(150, 100, 110), Smooth(4f, 0f, y - top) * 0.35f);
        // The road: from the bottom toward the hill's foot, lighter where it catches the dusk.
        float along = Math.Clamp((720f - y) / (720f - top + 1f), 0f, 1f);
        float roadX = 560f + 130f * MathF.Sin(along * 2.6f) + along * 140f;
        float width = 46f * (1f - along) + 4f;
        float road = Smooth(width, width - 2f, MathF.Abs(x - roadX));
        ground = Over(ground, Mix(Rgb(88, 70, 78), Rgb(124, 92, 90), along), road * 0.75f);
        c = Layer(c, ground, y - top, 1f);
        // Pines standing on the hills.
        foreach ((float px, float size) in Pines)
        {
            float py = RidgeAt(3, px) + 6f;
            float d = Pine(x, y, px, py, size);
            if (d < 1f)
            {
                c = Over(c, Rgb(14, 18, 28), Smooth(0.6f, -0.6f, d));
            }
        }
        return c;
    }

    private static readonly (float x, float size)[] Pines =
    {
        (40f, 1.1f), (78f, 0.8f), (112f, 1.3f), (150f, 0.9f), (196f, 1.2f), (236f, 0.7f), (300f, 0.9f),
        (1010f, 0.8f), (1060f, 1.2f), (1108f, 0.9f), (1150f, 1.4f), (1196f, 1f), (1244f, 1.2f),
    };

    /// <summary>A pine: three stacked triangles on a short trunk.</summary>
    private static float Pine(float x, float y, float px, float py, float size)
    {
        float h = 90f * size, w = 26f * size;
        float d = Box(x, y, px - 2.5f * size, py - 12f * size, px + 2.5f * size, py);
        for (int k = 0; k < 3; k++)
        {
            float tierTop = py - h + k * h * 0.24f, tierBottom = py - 10f * size - (2 - k) * h * 0.12f;
            float tierW = w * (0.55f + 0.22f * k);
            if (y >= tierTop - 1f && y <= tierBottom + 1f)
            {
                float half = tierW * (y - tierTop) / (tierBottom - tierTop);
                d = MathF.Min(d, MathF.Max(MathF.Abs(x - px) - half, MathF.Max(tierTop - y, y - tierBottom)));
            }
            else
            {
                d = MathF.Min(d, MathF.Max(MathF.Abs(x - px) - tierW, MathF.Max(tierTop - y, y - tierBottom)));
            }
        }
        return d;
    }
}
