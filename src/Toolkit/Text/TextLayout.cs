using System.Text;
using Engine;

/// <summary>
/// Lays text out: wraps it to a width (at spaces, or between characters for CJK text and for words
/// wider than the line), limits the lines to a height, measures it and prints its glyph quads with
/// colours, underlines and link regions. Positions are relative to the top-left corner of the text
/// block, y up (so lines go down to negative y).
/// </summary>
public static class TextLayout
{
    /// <summary>One printed character: the index in the source text, its cell, and its link (or -1).</summary>
    public struct CharInfo
    {
        public int index;
        public Rect rect;
        public int url;
    }

    /// <summary>Characters that may break a line before or after them (CJK ideographs, kana, Hangul, full-width forms).</summary>
    public static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x3000 && cp <= 0x303F);

    private static float Advance(TextSettings s, int prev, int cp, int glyphsOnLine)
    {
        float adv = s.font.GetGlyph(cp, s.size, out UIGlyph g) ? g.advance : 0f;
        if (glyphsOnLine > 0)
        {
            adv += s.spacingX + s.font.Kerning(prev, cp, s.size);
        }
        return adv;
    }

    /// <summary>
    /// Adds one code point to a running line width, as <see cref="MeasureLine(string, TextSettings)"/> counts it:
    /// returns its advance (with spacing and kerning after the first glyph) and moves <paramref name="prev"/> and <paramref name="glyphs"/> on.
    /// </summary>
    public static float AddToLine(TextSettings s, int cp, ref int prev, ref int glyphs)
    {
        float adv = Advance(s, prev, cp, glyphs);
        prev = cp;
        glyphs++;
        return adv;
    }

    private static int CodepointAt(string text, int i, out int units)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        units = 1;
        return text[i];
    }

    /// <summary>Width of one line of text (codes skipped).</summary>
    public static float MeasureLine(string line, TextSettings s) => MeasureLine(line, s, out _, out _);

    /// <summary>Width of one line of text (codes skipped), with its glyph count and last code point (0 when none).</summary>
    private static float MeasureLine(string line, TextSettings s, out int glyphs, out int last)
    {
        float w = 0f;
        int prev = 0, count = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (s.encoding && line[i] == '[')
            {
                int len = TextMarkup.Parse(line, i, out _, out _, out _);
                if (len > 0)
                {
                    i += len - 1;
                    continue;
                }
            }
            int cp = CodepointAt(line, i, out int units);
            i += units - 1;
            w += Advance(s, prev, cp, count);
            prev = cp;
            count++;
        }
        glyphs = count;
        last = prev;
        return w;
    }

    /// <summary>Lines that fit the region's height (and the line limit).</summary>
    public static int LineLimit(TextSettings s)
    {
        int limit = s.maxLines > 0 ? s.maxLines : int.MaxValue;
        if (s.regionHeight > 0)
        {
            int byHeight = Math.Max(1, (int)MathF.Floor((s.regionHeight + s.spacingY) / MathF.Max(1f, s.lineHeight) + 0.001f));
            limit = Math.Min(limit, byHeight);
        }
        return limit;
    }

    /// <summary>
    /// Wraps <paramref name="text"/> to the region; returns whether all of it fits. A wrap at a space
    /// turns the space into a line break; other wraps insert one. <paramref name="sourceIndex"/> receives,
    /// per character of the result, its index in the source (-1 for inserted breaks).
    /// </summary>
    public static bool Wrap(string? text, TextSettings s, out string wrapped, List<int>? sourceIndex = null)
    {
        sourceIndex?.Clear();
        if (string.IsNullOrEmpty(text))
        {
            wrapped = "";
            return true;
        }
        float maxW = s.regionWidth > 0 ? s.regionWidth : float.PositiveInfinity;
        int limit = LineLimit(s);
        // Each finished line with the source index of the break after it (-1 for an inserted break).
        var lines = new List<(StringBuilder sb, List<int> idx, int breakSource)>();
        var line = new StringBuilder();
        var lineIdx = new List<int>();
        float lineW = 0f;
        int glyphs = 0, prev = 0;
        int breakAt = -1;
        bool breakDropsSpace = false;

        for (int i = 0; i < text.Length; i++)
        {
            if (s.encoding && text[i] == '[')
            {
                int len = TextMarkup.Parse(text, i, out _, out _, out _);
                if (len > 0)
                {
                    line.Append(text, i, len);
                    for (int k = 0; k < len; k++)
                    {
                        lineIdx.Add(i + k);
                    }
                    i += len - 1;
                    continue;
                }
            }
            if (text[i] == '\n')
            {
                EndLine(i);
                continue;
            }
            int cp = CodepointAt(text, i, out int units);
            float adv = Advance(s, prev, cp, glyphs);
            if (lineW + adv > maxW + 0.01f && glyphs > 0)
            {
                if (cp == ' ')
                {
                    // The overflowing space becomes the break.
                    EndLine(i);
                    continue;
                }
                if (breakAt >= 0 && !IsBreakAnywhere(cp))
                {
                    string tail = line.ToString(breakAt, line.Length - breakAt);
                    List<int> tailIdx = lineIdx.GetRange(breakAt, lineIdx.Count - breakAt);
                    int headLen = breakDropsSpace ? breakAt - 1 : breakAt;
                    int breakSource = breakDropsSpace ? lineIdx[breakAt - 1] : -1;
                    line.Length = headLen;
                    lineIdx.RemoveRange(headLen, lineIdx.Count - headLen);
                    lines.Add((line, lineIdx, breakSource));
                    line = new StringBuilder(tail);
                    lineIdx = tailIdx;
                    lineW = MeasureLine(tail, s, out glyphs, out prev);
                    breakAt = -1;
                    adv = Advance(s, prev, cp, glyphs);
                    if (lineW + adv > maxW + 0.01f && glyphs > 0)
                    {
                        EndLine(-1);
                        adv = Advance(s, 0, cp, 0);
                    }
                }
                else
                {
                    EndLine(-1);
                    adv = Advance(s, 0, cp, 0);
                }
            }
            line.Append(text, i, units);
            for (int k = 0; k < units; k++)
            {
                lineIdx.Add(i + k);
            }
            i += units - 1;
            lineW += adv;
            glyphs++;
            prev = cp;
            if (cp == ' ')
            {
                breakAt = line.Length;
                breakDropsSpace = true;
            }
            else if (IsBreakAnywhere(cp))
            {
                breakAt = line.Length;
                breakDropsSpace = false;
            }
        }
        lines.Add((line, lineIdx, -1));

        bool fits = lines.Count <= limit;
        int shown = Math.Min(lines.Count, limit);
        var result = new StringBuilder();
        for (int li = 0; li < shown; li++)
        {
            if (li > 0)
            {
                result.Append('\n');
                sourceIndex?.Add(lines[li - 1].breakSource);
            }
            result.Append(lines[li].sb);
            sourceIndex?.AddRange(lines[li].idx);
        }
        wrapped = result.ToString();
        return fits;

        // Closes the current line at a break (its source index, or -1 when inserted) and starts an empty one.
        void EndLine(int breakSource)
        {
            lines.Add((line, lineIdx, breakSource));
            line = new StringBuilder();
            lineIdx = new List<int>();
            lineW = 0f;
            glyphs = 0;
            prev = 0;
            breakAt = -1;
        }
    }

    /// <summary>Size of the printed block of an already wrapped text: widest line and total height.</summary>
    public static Vector2 Measure(string wrapped, TextSettings s)
    {
        if (string.IsNullOrEmpty(wrapped))
        {
            return Vector2.zero;
        }
        string[] lines = wrapped.Split('\n');
        float w = 0f;
        foreach (string l in lines)
        {
            w = MathF.Max(w, MeasureLine(l, s));
        }
        return new Vector2(w, lines.Length * s.lineHeight - s.spacingY);
    }

    /// <summary>Wraps and measures.</summary>
    public static Vector2 CalculatePrintedSize(string? text, TextSettings s)
    {
        Wrap(text, s, out string wrapped);
        return Measure(wrapped, s);
    }

    [ThreadStatic]
    private static Stack<Color>? _colorStack;

    [ThreadStatic]
    private static Stack<int>? _urlStack;

    /// <summary>
    /// Prints a wrapped text: glyph quads (4 vertices each: bottom-left, top-left, top-right, bottom-right),
    /// underline quads, the characters' cells and the links met (in order).
    /// </summary>
    public static void Print(string wrapped, TextSettings s, List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        List<CharInfo>? chars = null, List<string>? urls = null, List<int>? sourceIndex = null)
    {
        if (string.IsNullOrEmpty(wrapped))
        {
            return;
        }
        string[] lines = wrapped.Split('\n');
        float blockWidth = s.alignWidth > 0f ? s.alignWidth : 0f;
        Span<float> widths = lines.Length <= 64 ? stackalloc float[lines.Length] : new float[lines.Length];
        for (int li = 0; li < lines.Length; li++)
        {
            widths[li] = MeasureLine(lines[li], s);
            if (s.alignWidth <= 0f)
            {
                blockWidth = MathF.Max(blockWidth, widths[li]);
            }
        }
        bool hasSolid = s.font.TryGetSolidUv(out Vector2 solid);
        // Nesting stacks, kept between prints (printing does not nest).
        Stack<Color> colors = _colorStack ??= new Stack<Color>();
        colors.Clear();
        Color color = s.tint;
        bool underline = false;
        Stack<int> urlStack = _urlStack ??= new Stack<int>();
        urlStack.Clear();
        int index = 0;
        float ascent = s.font.Ascent(s.size);
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float x = s.alignment switch
            {
                TextSettings.Alignment.Center => MathF.Round((blockWidth - widths[li]) * 0.5f),
                TextSettings.Alignment.Right => blockWidth - widths[li],
                _ => 0f,
            };
            float top = -li * s.lineHeight;
            float baseline = top - ascent;
            int prev = 0, count = 0;
            float underlineStart = float.NaN;
            Color underlineColor = color;
            for (int i = 0; i < line.Length; i++, index++)
            {
                if (s.encoding && line[i] == '[')
                {
                    int len = TextMarkup.Parse(line, i, out TextMarkup.Kind kind, out Color c, out string? url);
                    if (len > 0)
                    {
                        switch (kind)
                        {
                            case TextMarkup.Kind.Color:
                                colors.Push(color);
                                color = new Color(c.r, c.g, c.b, c.a * s.tint.a);
                                break;
                            case TextMarkup.Kind.PopColor:
                                color = colors.Count > 0 ? colors.Pop() : s.tint;
                                break;
                            case TextMarkup.Kind.Underline:
                                underline = true;
                                break;
                            case TextMarkup.Kind.EndUnderline:
                                underline = false;
                                break;
                            case TextMarkup.Kind.Url:
                                if (urls != null)
                                {
                                    urls.Add(url ?? "");
                                    urlStack.Push(urls.Count - 1);
                                }
                                break;
                            case TextMarkup.Kind.EndUrl:
                                if (urlStack.Count > 0)
                                {
                                    urlStack.Pop();
                                }
                                break;
                        }
                        i += len - 1;
                        index += len - 1;
                        continue;
                    }
                }
                int cp = CodepointAt(line, i, out int units);
                if (count > 0)
                {
                    x += s.spacingX + s.font.Kerning(prev, cp, s.size);
                }
                s.font.GetGlyph(cp, s.size, out UIGlyph g);
                if (g.hasQuad)
                {
                    UIGeometry.AddQuad(verts, uvs, cols, x + g.x0, baseline + g.y0, x + g.x1, baseline + g.y1, g.uv0.x, g.uv0.y, g.uv1.x, g.uv1.y, color);
                }
                if (chars != null)
                {
                    int src = sourceIndex != null && index < sourceIndex.Count ? sourceIndex[index] : index;
                    chars.Add(new CharInfo
                    {
                        index = src,
                        rect = new Rect(x, top - s.lineHeight, MathF.Max(g.advance, 1f), s.lineHeight),
                        url = urlStack.Count > 0 ? urlStack.Peek() : -1,
                    });
                }
                bool underlined = underline;
                if (underlined && float.IsNaN(underlineStart))
                {
                    underlineStart = x;
                    underlineColor = color;
                }
                x += g.advance;
                if (!underlined && !float.IsNaN(underlineStart))
                {
                    AddUnderline(verts, uvs, cols, underlineStart, x - g.advance, baseline, s, hasSolid, solid, underlineColor);
                    underlineStart = float.NaN;
                }
                i += units - 1;
                index += units - 1;
                prev = cp;
                count++;
            }
            if (!float.IsNaN(underlineStart))
            {
                AddUnderline(verts, uvs, cols, underlineStart, x, baseline, s, hasSolid, solid, underlineColor);
            }
            index++; // the line break
        }
    }

    private static void AddUnderline(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float x0, float x1, float baseline, TextSettings s, bool hasSolid, Vector2 solid, Color color)
    {
        if (!hasSolid || x1 <= x0)
        {
            return;
        }
        float thickness = MathF.Max(1f, MathF.Round(s.size * 0.07f));
        float y1 = baseline - MathF.Max(1f, MathF.Round(s.size * 0.08f));
        UIGeometry.AddQuad(verts, uvs, cols, x0, y1 - thickness, x1, y1, solid.x, solid.y, solid.x, solid.y, color);
    }
}
