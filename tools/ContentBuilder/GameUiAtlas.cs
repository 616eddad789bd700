using System.Text;
using System.Text.Json;
using Engine;
using static ContentBuilder.UiPainter;

namespace ContentBuilder;

/// <summary>
/// The sample game's UI atlas, drawn here by code: a 512 × 512 page of sliced panels with soft
/// shadows, buttons in a normal and a pressed look (and a disabled one), a title strip, list rows, an
/// input field, a progress bar's frame and fill, a game card, a name plate and the icons the windows
/// show. The page goes with an atlas template (a root object with the <c>UIAtlas</c>, its sprite list and
/// slicing borders) that window templates name in their sprites' atlas field:
/// <c>"mAtlas": {"asset": "Assets/ResourcesData/UI/GameUi_A/GameUiAtlas.prefab"}</c>. The build
/// writes both into a bundle when a template of the content names the atlas, and a copy into the
/// built-in resources ("UI/GameUi/...") when a built-in template names that one (the built-in alert,
/// which shows before any bundle is installed). content/README.md is the style guide.
/// </summary>
public static class GameUiAtlas
{
    /// <summary>The bundled folder of the page and its template, below the content folder.</summary>
    public const string Folder = "UI/GameUi_A";

    /// <summary>The built-in copy's folder, below the built-in resource folder.</summary>
    public const string BuiltinFolder = "UI/GameUi";

    public const string TextureName = "GameUiAtlas.png";
    public const string TemplateName = "GameUiAtlas.prefab";

    /// <summary>Resource path prefix of bundled content (and of built-in references, which drop it).</summary>
    private const string Root = "Assets/ResourcesData/";

    public const int Size = 512;

    /// <summary>Transparent pixels between neighbouring sprites, so that filtering never reaches the next one.</summary>
    public const int Gap = 4;

    public static string TemplateReference => Root + Folder + "/" + TemplateName;

    public static string BuiltinTemplateReference => Root + BuiltinFolder + "/" + TemplateName;

    /// <summary>
    /// One sprite: its size, slicing borders (left and right <paramref name="bx"/>, bottom and top
    /// <paramref name="by"/>; 0 for a sprite drawn whole), the band around its opaque face
    /// (<paramref name="margin"/>: the shadow, or 0 for an edge-to-edge sprite), the face's corner radius
    /// and how a point inside it looks. <paramref name="solid"/> marks a face that has to be opaque.
    /// </summary>
    public sealed record Piece(string name, int width, int height, int bx, int by, int margin, float radius, bool solid, Func<float, float, Color> shade)
    {
        public int x { get; internal set; }

        public int y { get; internal set; }
    }

    private static readonly Lazy<IReadOnlyList<Piece>> Laid = new(() => Layout(Build()));

    /// <summary>The sprites in their places on the page.</summary>
    public static IReadOnlyList<Piece> Pieces => Laid.Value;

    /// <summary>A piece by name (null when the atlas has none).</summary>
    public static Piece? Find(string name) => Pieces.FirstOrDefault(p => p.name == name);

    /// <summary>The page as PNG bytes.</summary>
    public static byte[] Png() => PngEncoder.Encode(Size, Size, Pixels());

    /// <summary>The page's pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] Pixels()
    {
        var page = new Color32[Size * Size];
        foreach (Piece p in Pieces)
        {
            Color32[] sprite = Render(p.width, p.height, p.shade);
            for (int j = 0; j < p.height; j++)
            {
                Array.Copy(sprite, j * p.width, page, (Size - 1 - (p.y + j)) * Size + p.x, p.width);
            }
        }
        return page;
    }

    /// <summary>The atlas template whose material shows the page at <paramref name="textureReference"/>.</summary>
    public static string Template(string textureReference)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", "GameUiAtlas");
            w.WriteNumber("layer", 5);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "UIAtlas");
            w.WriteStartObject("fields");
            w.WriteStartObject("material");
            w.WriteString("shader", "Toolkit/Transparent Colored");
            w.WriteStartObject("mainTexture");
            w.WriteString("asset", textureReference);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartArray("mSprites");
            foreach (Piece p in Pieces.OrderBy(p => p.name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", p.name);
                w.WriteNumber("x", p.x);
                w.WriteNumber("y", p.y);
                w.WriteNumber("width", p.width);
                w.WriteNumber("height", p.height);
                w.WriteNumber("borderLeft", p.bx);
                w.WriteNumber("borderRight", p.bx);
                w.WriteNumber("borderTop", p.by);
                w.WriteNumber("borderBottom", p.by);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>The page and its template for the bundles, by path below the content folder: only when a template of the content names the atlas.</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Generated(string content)
    {
        if (!NamedByTemplates(content, TemplateReference, f => !IsBuiltin(content, f)))
        {
            yield break;
        }
        yield return (Folder + "/" + TextureName, Png());
        yield return (Folder + "/" + TemplateName, Encoding.UTF8.GetBytes(Template(Root + Folder + "/" + TextureName)));
    }

    /// <summary>Writes the built-in copy when a built-in template names it.</summary>
    internal static void WriteBuiltin(OutputFolder app, string content)
    {
        if (!NamedByTemplates(content, BuiltinTemplateReference, f => IsBuiltin(content, f)))
        {
            return;
        }
        string folder = ContentLayout.BuiltinFolder + "/" + BuiltinFolder + "/";
        app.Write(folder + TextureName, Png());
        app.Write(folder + TemplateName, Encoding.UTF8.GetBytes(Template(Root + BuiltinFolder + "/" + TextureName)));
    }

    private static bool IsBuiltin(string content, string file) =>
        Path.GetRelativePath(content, file).Replace('\\', '/').StartsWith(ContentLayout.BuiltinFolder + "/", StringComparison.Ordinal);

    private static bool NamedByTemplates(string content, string reference, Func<string, bool> where) =>
        Directory.Exists(content) && ContentBuild.VisibleFiles(content)
            .Where(f => f.EndsWith(Templates.templateFileExtension, StringComparison.Ordinal) && where(f))
            .Any(f => File.ReadAllText(f).Contains(reference, StringComparison.Ordinal));

    // ----- the pieces -----

    /// <summary>Button colours: face top, face bottom, outline.</summary>
    private static readonly (string name, Color top, Color bottom, Color edge)[] Buttons =
    {
        ("blue", Rgb(54, 104, 196), Rgb(36, 78, 160), Rgb(16, 36, 86)),
        ("red", Rgb(184, 58, 54), Rgb(144, 38, 40), Rgb(72, 14, 18)),
        ("green", Rgb(46, 124, 66), Rgb(30, 94, 48), Rgb(12, 50, 24)),
        ("gold", Rgb(246, 204, 100), Rgb(212, 156, 56), Rgb(112, 74, 18)),
        ("slate", Rgb(82, 92, 122), Rgb(60, 68, 94), Rgb(24, 28, 42)),
    };

    private static readonly Color Outline = Rgb(16, 18, 28);

    private static List<Piece> Build()
    {
        var list = new List<Piece>
        {
            new("panel", 96, 96, 30, 30, 14, 14f, true, PanelFace.At),
            new("card", 96, 128, 24, 24, 6, 12f, true, CardFace.At),
            new("title_strip", 128, 48, 24, 16, 0, 10f, true, TitleStrip),
            new("panel_inset", 48, 48, 12, 12, 0, 8f, true, Inset),
            new("row", 48, 48, 14, 14, 0, 8f, true, (x, y) => Row(x, y, Rgb(56, 64, 92), Rgb(44, 50, 74), Rgb(24, 28, 42), Rgb(90, 100, 136))),
            new("row_alt", 48, 48, 14, 14, 0, 8f, true, (x, y) => Row(x, y, Rgb(48, 55, 80), Rgb(38, 44, 66), Rgb(22, 26, 38), Rgb(78, 88, 120))),
            new("row_gold", 48, 48, 14, 14, 0, 8f, true, (x, y) => Row(x, y, Rgb(120, 88, 30), Rgb(96, 70, 24), Rgb(226, 182, 90), Rgb(250, 222, 150))),
            new("input", 48, 48, 14, 14, 0, 8f, true, (x, y) => Sunken(x, y, 48f, 48f, 8f, Rgb(92, 104, 142), Rgb(16, 19, 30))),
            new("plate", 64, 36, 14, 14, 3, 8f, true, PlateFace.At),
        };
        foreach ((string name, Color top, Color bottom, Color edge) in Buttons)
        {
            list.Add(new Piece("btn_" + name, 48, 48, 16, 16, 4, 10f, true, (x, y) => Button(x, y, top, bottom, edge, false)));
            list.Add(new Piece("btn_" + name + "_pressed", 48, 48, 16, 16, 4, 10f, true, (x, y) => Button(x, y, top, bottom, edge, true)));
        }
        list.Add(new Piece("btn_disabled", 48, 48, 16, 16, 4, 10f, true, (x, y) => Button(x, y, Rgb(74, 76, 84), Rgb(62, 64, 70), Rgb(34, 35, 40), false)));
        list.Add(new Piece("btn_round", 48, 48, 0, 0, 4, 20f, false, (x, y) => RoundButton(x, y, false)));
        list.Add(new Piece("btn_round_pressed", 48, 48, 0, 0, 4, 20f, false, (x, y) => RoundButton(x, y, true)));
        list.Add(new Piece("bar_frame", 48, 24, 12, 0, 0, 12f, true, (x, y) => Sunken(x, y, 48f, 24f, 11.5f, Rgb(74, 84, 114), Rgb(14, 16, 26))));
        list.Add(new Piece("bar_fill", 48, 18, 9, 0, 0, 9f, true, (x, y) => BarFill(x, y, Rgb(24, 84, 36), Rgb(140, 228, 120), Rgb(50, 156, 66))));
        list.Add(new Piece("bar_fill_red", 48, 18, 9, 0, 0, 9f, true, (x, y) => BarFill(x, y, Rgb(92, 20, 20), Rgb(246, 120, 104), Rgb(192, 48, 44))));
        list.Add(new Piece("divider", 64, 6, 24, 0, 0, 0f, false, Divider));
        list.Add(new Piece("white", 8, 8, 0, 0, 0, 0f, true, (x, y) => Color.white));
        foreach ((string name, Func<float, float, Color> shade) in Icons())
        {
            list.Add(new Piece(name, 48, 48, 0, 0, 0, 0f, false, shade));
        }
        return list;
    }

    /// <summary>Places the pieces in rows, tallest first, <see cref="Gap"/> pixels apart and from the page's edges.</summary>
    private static IReadOnlyList<Piece> Layout(List<Piece> pieces)
    {
        int x = Gap, y = Gap, row = 0;
        foreach (Piece p in pieces.OrderByDescending(p => p.height).ThenBy(p => pieces.IndexOf(p)))
        {
            if (x + p.width + Gap > Size)
            {
                x = Gap;
                y += row + Gap;
                row = 0;
            }
            p.x = x;
            p.y = y;
            x += p.width + Gap;
            row = Math.Max(row, p.height);
        }
        if (y + row + Gap > Size)
        {
            throw new InvalidOperationException("The UI atlas's pieces do not fit on its page.");
        }
        return pieces;
    }

    /// <summary>
    /// A face with rings along its edge (from the outside in: each its width and its colours at the
    /// face's top and bottom), a fill from top to bottom, and a soft shadow dropped below it.
    /// </summary>
    private sealed record Framed(float left, float top, float width, float height, float radius, (float width, Color top, Color bottom)[] rings,
        Color fillTop, Color fillBottom, float drop, float soft, float shadow)
    {
        public Color At(float x, float y)
        {
            float d = RoundBox(x, y, left, top, width, height, radius);
            if (d <= 0f)
            {
                float t = (y - top) / height, edge = 0f;
                foreach ((float w, Color ringTop, Color ringBottom) in rings)
                {
                    edge += w;
                    if (d > -edge)
                    {
                        return Color.Lerp(ringTop, ringBottom, t);
                    }
                }
                return Color.Lerp(fillTop, fillBottom, t);
            }
            float s = RoundBox(x, y - drop, left, top, width, height, radius);
            return new Color(0f, 0f, 0f, shadow * Soft(s, soft));
        }
    }

    /// <summary>The window panel: a dark blue face with a dark outline, a light bevel and a dark inner line, over a soft shadow.</summary>
    private static readonly Framed PanelFace = new(14f, 14f, 68f, 68f, 14f,
        new[] { (1.5f, Rgb(10, 12, 20), Rgb(10, 12, 20)), (1.5f, Rgb(104, 116, 156), Rgb(58, 66, 94)), (1.5f, Rgb(20, 23, 34), Rgb(20, 23, 34)) },
        Rgb(46, 53, 76), Rgb(31, 35, 52), 3f, 4.5f, 0.55f);

    /// <summary>A card face in greys, to be tinted by the card's colour: dark outline, light frame, inner line, face.</summary>
    private static readonly Framed CardFace = new(6f, 5f, 84f, 116f, 12f,
        new[] { (1.5f, Rgb(50, 50, 50), Rgb(50, 50, 50)), (2.5f, Rgb(250, 250, 250), Rgb(200, 200, 200)), (1f, Rgb(110, 110, 110), Rgb(110, 110, 110)) },
        Rgb(210, 210, 210), Rgb(166, 166, 166), 2f, 2.5f, 0.5f);

    /// <summary>The name plate: a dark face with a gold edge over a small shadow.</summary>
    private static readonly Framed PlateFace = new(3f, 2f, 58f, 30f, 8f,
        new[] { (1.6f, Rgb(206, 166, 84), Rgb(206, 166, 84)) },
        Rgb(24, 27, 42), Rgb(14, 16, 26), 1.5f, 1.5f, 0.5f);

    /// <summary>The title strip: an indigo band with a gold edge and a light line under its top.</summary>
    private static Color TitleStrip(float x, float y)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 127f, 47f, 10f);
        if (d > 0f)
        {
            return Clear;
        }
        float t = y / 48f;
        if (d > -1.6f)
        {
            return Color.Lerp(Rgb(236, 196, 108), Rgb(150, 110, 44), t);
        }
        if (d > -2.6f && y < 12f)
        {
            return Rgb(126, 138, 184);
        }
        return Color.Lerp(Rgb(62, 72, 114), Rgb(36, 42, 70), t);
    }

    /// <summary>A sunken area: a near-black face with a shadow under its top edge and a light line along its bottom.</summary>
    private static Color Inset(float x, float y)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 47f, 47f, 8f);
        if (d > 0f)
        {
            return Clear;
        }
        if (d > -1.2f)
        {
            return y > 40f ? Rgb(70, 78, 104) : Rgb(8, 9, 14);
        }
        return Color.Lerp(Rgb(10, 12, 18), Rgb(20, 23, 34), Math.Clamp((y - 1f) / 7f, 0f, 1f));
    }

    /// <summary>A list row: a gradient face with an outline and a light line under its top.</summary>
    private static Color Row(float x, float y, Color top, Color bottom, Color edge, Color light)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 47f, 47f, 8f);
        if (d > 0f)
        {
            return Clear;
        }
        if (d > -1.2f)
        {
            return edge;
        }
        if (d > -2.4f && y < 10f)
        {
            return light;
        }
        return Color.Lerp(top, bottom, y / 48f);
    }

    /// <summary>A sunken field (the input field, the progress bar's frame): a near-black face with a light outline and an inner shadow at its top.</summary>
    private static Color Sunken(float x, float y, float width, float height, float radius, Color outline, Color face)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, width - 1f, height - 1f, radius);
        if (d > 0f)
        {
            return Clear;
        }
        if (d > -1.5f)
        {
            return outline;
        }
        return Color.Lerp(Rgb(6, 7, 12), face, Math.Clamp((y - 1.5f) / 6f, 0f, 1f));
    }

    /// <summary>
    /// A button face (40 × 40 inside a 4-pixel shadow band): gradient, outline, a light line under its top;
    /// pressed, the face sits 1.5 pixels lower, darker, with a shadow under its top edge and almost no drop shadow.
    /// </summary>
    private static Color Button(float x, float y, Color top, Color bottom, Color edge, bool pressed)
    {
        const float m = 4f, face = 40f, r = 10f;
        float shift = pressed ? 1.5f : 0f;
        float d = RoundBox(x, y - shift, m, m - 1f, face, face, r);
        if (d <= 0f)
        {
            float t = (y - shift - (m - 1f)) / face;
            if (d > -1.5f)
            {
                return edge;
            }
            if (pressed)
            {
                Color f = Color.Lerp(Shade(top, 0.8f), Shade(bottom, 0.86f), t);
                float inner = Math.Clamp(1f - (y - shift - m - 0.5f) / 5f, 0f, 1f);
                return Over(new Color(0f, 0f, 0f, 0.3f * inner), f);
            }
            Color c = Color.Lerp(top, bottom, t);
            if (d > -3f && t < 0.5f)
            {
                return Over(new Color(1f, 1f, 1f, 0.3f * (1f - 2f * t)), c);
            }
            return c;
        }
        float s = RoundBox(x, y - (pressed ? 1.8f : 1.5f), m, m - 1f, face, face, r);
        return new Color(0f, 0f, 0f, (pressed ? 0.25f : 0.45f) * Soft(s, pressed ? 0.8f : 1.6f));
    }

    /// <summary>A round red button (for an icon such as the close cross).</summary>
    private static Color RoundButton(float x, float y, bool pressed)
    {
        float shift = pressed ? 1.5f : 0f;
        float d = Circle(x, y - shift, 24f, 23f, 19f);
        if (d <= 0f)
        {
            float t = (y - shift - 4f) / 38f;
            if (d > -1.5f)
            {
                return Rgb(72, 14, 18);
            }
            Color c = pressed ? Color.Lerp(Rgb(148, 46, 44), Rgb(124, 32, 34), t) : Color.Lerp(Rgb(206, 70, 64), Rgb(150, 40, 42), t);
            if (!pressed && d > -3f && t < 0.5f)
            {
                return Over(new Color(1f, 1f, 1f, 0.3f * (1f - 2f * t)), c);
            }
            return c;
        }
        float s = Circle(x, y - 1.5f, 24f, 23f, 19f);
        return new Color(0f, 0f, 0f, (pressed ? 0.25f : 0.45f) * Soft(s, 1.6f));
    }

    /// <summary>A progress bar's fill: a capsule in its colours (outline, top, bottom) with a light band along its top.</summary>
    private static Color BarFill(float x, float y, Color edge, Color top, Color bottom)
    {
        float d = RoundBox(x, y, 0.5f, 0.5f, 47f, 17f, 8.5f);
        if (d > 0f)
        {
            return Clear;
        }
        if (d > -1.2f)
        {
            return edge;
        }
        Color c = Color.Lerp(top, bottom, y / 18f);
        return y < 6f ? Over(new Color(1f, 1f, 1f, 0.25f), c) : c;
    }

    /// <summary>A thin gold line that fades out towards both ends.</summary>
    private static Color Divider(float x, float y)
    {
        if (y < 2f || y > 4f)
        {
            return Clear;
        }
        return Fade(Rgb(206, 166, 84), MathF.Min(x, 64f - x) / 24f);
    }

    // ----- icons (48 × 48, drawn over nothing, each with a dark outline) -----

    private static IEnumerable<(string name, Func<float, float, Color> shade)> Icons()
    {
        Color white = Rgb(248, 248, 252), whiteLow = Rgb(206, 212, 226);
        Color gold = Rgb(255, 222, 110), goldLow = Rgb(214, 150, 36);
        yield return ("icon_close", (x, y) => Paint(Union(Segment(x, y, 14, 14, 34, 34, 4f), Segment(x, y, 34, 14, 14, 34, 4f)), y, white, whiteLow, Rgb(60, 14, 16)));
        yield return ("icon_back", (x, y) => Paint(Union(Segment(x, y, 29, 12, 17, 24, 4.5f), Segment(x, y, 17, 24, 29, 36, 4.5f)), y, white, whiteLow, Outline));
        yield return ("icon_next", (x, y) => Paint(Union(Segment(x, y, 19, 12, 31, 24, 4.5f), Segment(x, y, 31, 24, 19, 36, 4.5f)), y, white, whiteLow, Outline));
        yield return ("icon_coin", Coin);
        yield return ("icon_trophy", (x, y) => Paint(Trophy(x, y), y, gold, goldLow, Rgb(82, 50, 8)));
        yield return ("icon_player", (x, y) => Paint(Union(Circle(x, y, 24, 15, 8.5f), MathF.Max(Circle(x, y, 24, 44, 17f), y - 41f)), y, Rgb(214, 226, 250), Rgb(140, 160, 204), Outline));
        yield return ("icon_crown", Crown);
        yield return ("icon_medal_gold", (x, y) => Medal(x, y, gold, goldLow, Rgb(200, 52, 48)));
        yield return ("icon_medal_silver", (x, y) => Medal(x, y, Rgb(240, 244, 250), Rgb(150, 160, 176), Rgb(52, 96, 196)));
        yield return ("icon_medal_bronze", (x, y) => Medal(x, y, Rgb(236, 168, 110), Rgb(164, 92, 44), Rgb(52, 140, 80)));
        yield return ("icon_chat", Chat);
        yield return ("icon_cards", Cards);
        yield return ("icon_list", ListIcon);
        yield return ("icon_flag", Flag);
        yield return ("icon_sword", Sword);
        yield return ("icon_wheat", Wheat);
        yield return ("icon_wood", Wood);
        yield return ("icon_bolt", (x, y) => Paint(Polygon(x, y, 28, 5, 12, 27, 22, 27, 18, 43, 36, 19, 26, 19, 31, 5), y, Rgb(255, 236, 120), Rgb(240, 164, 30), Rgb(90, 52, 6)));
        yield return ("icon_star", (x, y) => Paint(Star(x, y, 24f, 25f, 19f, 8f), y, gold, goldLow, Rgb(82, 50, 8)));
    }

    /// <summary>A shape filled with a top-to-bottom gradient inside a 2-pixel outline.</summary>
    private static Color Paint(float d, float y, Color light, Color dark, Color outline, float line = 2f)
    {
        if (d <= 0f)
        {
            return Color.Lerp(light, dark, y / 48f);
        }
        return d <= line ? outline : Clear;
    }

    private static float Star(float x, float y, float cx, float cy, float outer, float inner)
    {
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI * i / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[2 * i] = cx + r * MathF.Sin(angle);
            points[2 * i + 1] = cy - r * MathF.Cos(angle);
        }
        return Polygon(x, y, points);
    }

    private static Color Coin(float x, float y)
    {
        float d = Circle(x, y, 24f, 24f, 18f);
        if (d > 2f)
        {
            return Clear;
        }
        if (d > 0f)
        {
            return Rgb(92, 56, 8);
        }
        if (d > -4f || (d > -6.5f && d < -5.5f))
        {
            return Color.Lerp(Rgb(255, 230, 130), Rgb(196, 132, 28), y / 48f);
        }
        Color c = Color.Lerp(Rgb(250, 206, 84), Rgb(222, 160, 40), y / 48f);
        if (Star(x, y, 24f, 25f, 8f, 3.5f) <= 0f)
        {
            return Rgb(176, 114, 20);
        }
        return Circle(x, y, 18f, 17f, 5f) <= 0f ? Over(new Color(1f, 1f, 1f, 0.35f), c) : c;
    }

    private static float Trophy(float x, float y)
    {
        float bowl = MathF.Max(Circle(x, y, 24f, 10f, 14f), 8f - y);
        float handles = Union(MathF.Abs(Circle(x, y, 11f, 15f, 5f)) - 1.8f, MathF.Abs(Circle(x, y, 37f, 15f, 5f)) - 1.8f);
        float stem = RoundBox(x, y, 21f, 22f, 6f, 10f, 1f);
        float foot = Union(RoundBox(x, y, 14f, 35f, 20f, 6f, 2f), RoundBox(x, y, 17f, 31f, 14f, 5f, 1.5f));
        return Union(Union(bowl, MathF.Max(handles, 10f - y + 0f)), Union(stem, foot));
    }

    private static Color Crown(float x, float y)
    {
        float body = Union(Polygon(x, y, 7, 34, 7, 14, 16, 23, 24, 9, 32, 23, 41, 14, 41, 34), RoundBox(x, y, 7f, 32f, 34f, 7f, 2f));
        Color c = Paint(body, y, Rgb(255, 222, 110), Rgb(214, 150, 36), Rgb(82, 50, 8));
        if (body <= 0f && Circle(x, y, 24f, 27f, 3.2f) <= 0f)
        {
            return Rgb(210, 40, 60);
        }
        if (body <= 0f && (Circle(x, y, 14f, 29f, 2.2f) <= 0f || Circle(x, y, 34f, 29f, 2.2f) <= 0f))
        {
            return Rgb(60, 140, 230);
        }
        return c;
    }

    private static Color Medal(float x, float y, Color light, Color dark, Color ribbon)
    {
        float disc = Circle(x, y, 24f, 30f, 13f);
        float straps = Union(Polygon(x, y, 12, 3, 20, 3, 27, 20, 20, 22), Polygon(x, y, 36, 3, 28, 3, 21, 20, 28, 22));
        if (disc <= 2f)
        {
            if (disc > 0f)
            {
                return Outline;
            }
            if (disc > -2.5f)
            {
                return Color.Lerp(light, dark, (y - 17f) / 26f);
            }
            return Color.Lerp(dark, light, (y - 17f) / 26f);
        }
        return Paint(straps, y, ribbon, Shade(ribbon, 0.7f), Outline);
    }

    private static Color Chat(float x, float y)
    {
        float bubble = Union(RoundBox(x, y, 5f, 7f, 38f, 27f, 10f), Polygon(x, y, 13, 30, 11, 42, 25, 32));
        Color c = Paint(bubble, y, Rgb(250, 250, 255), Rgb(200, 210, 230), Outline);
        bool dot = Circle(x, y, 15f, 20.5f, 2.6f) <= 0f || Circle(x, y, 24f, 20.5f, 2.6f) <= 0f || Circle(x, y, 33f, 20.5f, 2.6f) <= 0f;
        return bubble <= 0f && dot ? Rgb(60, 92, 170) : c;
    }

    private static (float x, float y) Turn(float x, float y, float cx, float cy, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float dx = x - cx, dy = y - cy;
        return (cx + dx * c + dy * s, cy - dx * s + dy * c);
    }

    private static Color Cards(float x, float y)
    {
        (float bx, float by) = Turn(x, y, 20f, 25f, 14f);
        (float fx, float fy) = Turn(x, y, 28f, 25f, -8f);
        float back = RoundBox(bx, by, 9f, 9f, 20f, 30f, 3f);
        float front = RoundBox(fx, fy, 18f, 9f, 20f, 30f, 3f);
        if (front <= 2f)
        {
            if (front > 0f)
            {
                return Outline;
            }
            return Star(fx, fy, 28f, 24f, 6f, 2.6f) <= 0f ? Rgb(214, 60, 60) : Color.Lerp(Rgb(252, 248, 236), Rgb(214, 206, 186), y / 48f);
        }
        return Paint(back, y, Rgb(110, 150, 230), Rgb(56, 88, 170), Outline);
    }

    private static Color ListIcon(float x, float y)
    {
        float board = RoundBox(x, y, 7f, 7f, 34f, 34f, 5f);
        Color c = Paint(board, y, Rgb(234, 238, 246), Rgb(186, 194, 212), Outline);
        if (board > 0f)
        {
            return c;
        }
        for (int i = 0; i < 3; i++)
        {
            float ly = 16f + 8f * i;
            if (Circle(x, y, 14f, ly, 2.2f) <= 0f || Segment(x, y, 20f, ly, 34f, ly, 1.6f) <= 0f)
            {
                return Rgb(56, 70, 110);
            }
        }
        return c;
    }

    private static Color Flag(float x, float y)
    {
        float pole = Segment(x, y, 12f, 6f, 12f, 43f, 2.2f);
        float wave = 2.5f * MathF.Sin((x - 14f) / 26f * 2f * MathF.PI);
        float cloth = MathF.Max(MathF.Max(14f - x, x - 40f), MathF.Max(8f + wave - y, y - (26f + wave)));
        if (pole <= 0f)
        {
            return Color.Lerp(Rgb(226, 200, 150), Rgb(140, 110, 70), y / 48f);
        }
        if (cloth <= 0f)
        {
            return Color.Lerp(Rgb(230, 70, 64), Rgb(170, 36, 40), (y - 8f) / 20f);
        }
        return MathF.Min(pole, cloth) <= 2f ? Outline : Clear;
    }

    private static Color Sword(float x, float y)
    {
        (float sx, float sy) = Turn(x, y, 24f, 24f, -45f);
        float blade = Polygon(sx, sy, 24, 3, 28, 8, 28, 31, 20, 31, 20, 8);
        float guard = RoundBox(sx, sy, 14f, 31f, 20f, 4.5f, 2f);
        float grip = RoundBox(sx, sy, 21.5f, 35f, 5f, 8f, 1.5f);
        float pommel = Circle(sx, sy, 24f, 44.5f, 3f);
        if (blade <= 0f)
        {
            return sx < 24f ? Rgb(236, 240, 248) : Rgb(170, 180, 198);
        }
        if (guard <= 0f || pommel <= 0f)
        {
            return Color.Lerp(Rgb(255, 214, 100), Rgb(196, 134, 30), y / 48f);
        }
        if (grip <= 0f)
        {
            return Rgb(110, 64, 34);
        }
        return MathF.Min(MathF.Min(blade, guard), MathF.Min(grip, pommel)) <= 2f ? Outline : Clear;
    }

    private static Color Wheat(float x, float y)
    {
        float stalk = Segment(x, y, 24f, 14f, 24f, 44f, 1.8f);
        float grains = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float gy = 9f + 7.5f * i;
            grains = MathF.Min(grains, Ellipse(x, y, 18.5f, gy + 3f, 4f, 6.5f, 35f));
            grains = MathF.Min(grains, Ellipse(x, y, 29.5f, gy + 3f, 4f, 6.5f, -35f));
        }
        grains = MathF.Min(grains, Ellipse(x, y, 24f, 6f, 3.5f, 5.5f, 0f));
        if (grains <= 0f)
        {
            return Color.Lerp(Rgb(255, 226, 120), Rgb(220, 158, 44), y / 48f);
        }
        if (stalk <= 0f)
        {
            return Rgb(196, 150, 60);
        }
        return MathF.Min(stalk, grains) <= 2f ? Rgb(84, 54, 10) : Clear;
    }

    private static Color Wood(float x, float y)
    {
        float log = RoundBox(x, y, 5f, 15f, 34f, 20f, 4f);
        float end = Ellipse(x, y, 38f, 25f, 6f, 10f, 0f);
        if (end <= 0f)
        {
            float ring = Hypot((x - 38f) / 6f, (y - 25f) / 10f);
            return ring > 0.45f && ring < 0.62f ? Rgb(168, 112, 56) : Rgb(232, 188, 122);
        }
        if (log <= 0f)
        {
            bool grain = MathF.Abs(y - 21f) < 0.8f || MathF.Abs(y - 28f) < 0.8f;
            return grain ? Rgb(96, 56, 28) : Color.Lerp(Rgb(170, 108, 58), Rgb(118, 70, 36), (y - 15f) / 20f);
        }
        return MathF.Min(log, end) <= 2f ? Rgb(48, 26, 12) : Clear;
    }

    /// <summary>Approximate distance to an ellipse of half-axes a (across) and b (along), turned by <paramref name="degrees"/>.</summary>
    private static float Ellipse(float x, float y, float cx, float cy, float a, float b, float degrees)
    {
        (float ex, float ey) = Turn(x, y, cx, cy, degrees);
        float k = Hypot((ex - cx) / a, (ey - cy) / b);
        return (k - 1f) * MathF.Min(a, b);
    }
}
