using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlFont = Raylib_cs.Font;
using NumMatrix = System.Numerics.Matrix4x4;

namespace Engine;

/// <summary>
/// Draws in a real, resizable window. Cameras draw in depth order into the window or their render
/// textures; meshes, sprites and texts are drawn with the window's GL context (back-face culling off,
/// since meshes may wind either way). Minimising the window pauses the application and restoring it
/// returns; input goes to <see cref="Input"/>. Escape is an ordinary key: only closing the window quits.
/// All calls must come from the thread that opened the window.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IBuiltinFontGlyphs
{
    private readonly Dictionary<Texture, (RlTexture tex, int version, int width, int height)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (byte[] coverage, int width, int height)?> _builtinGlyphs = new();
    private EngineLoop? _loop;
    private Raylib_cs.Shader _texturedShader;
    private Raylib_cs.Shader _colorShader;
    private Raylib_cs.Shader _clipShader;
    private ClipLocations _clipLocs;
    private RenderFrame? _lastFrame;
    private bool _open;
    private bool _minimised;
    private bool _focused = true;

    public RaylibBackend(int width = 1280, int height = 720, string title = "GameClient")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display with OpenGL 3.3 available?).");
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 240);
        _texturedShader = LoadShader(RaylibShaders.UnlitTexture);
        _colorShader = LoadShader(RaylibShaders.UnlitColor);
        _clipShader = Raylib.LoadShaderFromMemory(RaylibShaders.ModelVertex, RaylibShaders.ClippedTexture);
        _clipLocs = new ClipLocations
        {
            model = Raylib.GetShaderLocation(_clipShader, "uModel"),
            count = Raylib.GetShaderLocation(_clipShader, "clipCount"),
            range0 = Raylib.GetShaderLocation(_clipShader, "clipRange0"),
            args0 = Raylib.GetShaderLocation(_clipShader, "clipArgs0"),
            range1 = Raylib.GetShaderLocation(_clipShader, "clipRange1"),
            args1 = Raylib.GetShaderLocation(_clipShader, "clipArgs1"),
        };
    }

    /// <summary>Uniform locations of the clipping program.</summary>
    private struct ClipLocations
    {
        public int model, count, range0, args0, range1, args1;
    }

    private static readonly int ClipRange0Id = Shader.PropertyToID("_ClipRange0");
    private static readonly int ClipArgs0Id = Shader.PropertyToID("_ClipArgs0");
    private static readonly int ClipRange1Id = Shader.PropertyToID("_ClipRange1");
    private static readonly int ClipArgs1Id = Shader.PropertyToID("_ClipArgs1");

    public int width => _open ? Math.Max(1, Raylib.GetScreenWidth()) : 1;

    public int height => _open ? Math.Max(1, Raylib.GetScreenHeight()) : 1;

    public float dpi => _open ? Raylib.GetWindowScaleDPI().X * 96f : 96f;

    public bool closeRequested => _open && Raylib.WindowShouldClose();

    public void Attach(EngineLoop loop) => _loop = loop;

    public void PollEvents()
    {
        if (!_open)
        {
            return;
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _loop?.SetPaused(minimised);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _loop?.SetFocus(focused);
        }
        foreach ((KeyboardKey from, KeyCode to) in RaylibKeys.Keys)
        {
            if (Raylib.IsKeyPressed(from))
            {
                InputSimulation.PressKey(to);
            }
            if (Raylib.IsKeyReleased(from))
            {
                InputSimulation.ReleaseKey(to);
            }
        }
        foreach ((MouseButton from, KeyCode to) in RaylibKeys.Buttons)
        {
            if (Raylib.IsMouseButtonPressed(from))
            {
                Input.ReportKey(to, true);
            }
            if (Raylib.IsMouseButtonReleased(from))
            {
                Input.ReportKey(to, false);
            }
        }
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        Input.ReportPointer(new Vector2(mouse.X, height - mouse.Y));
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            Input.ReportScroll(new Vector2(wheel.X, wheel.Y));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            Input.ReportChars(char.ConvertFromUtf32(c));
        }
    }

    public void Render(RenderFrame frame)
    {
        if (!_open)
        {
            return;
        }
        _lastFrame = frame;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        foreach (CameraPass pass in frame.passes)
        {
            DrawPass(pass, null);
        }
        Raylib.EndDrawing();
    }

    public void RenderPass(CameraPass pass)
    {
        if (_open)
        {
            DrawPass(pass, null);
        }
    }

    public Color32[]? ReadPixels(RenderTexture? source, out int w, out int h)
    {
        w = h = 0;
        if (!_open)
        {
            return null;
        }
        RenderTexture2D target;
        bool temporary = false;
        if (source != null)
        {
            target = TargetFor(source);
        }
        else
        {
            // The window's back buffer is gone once a frame is shown: draw the last frame again off screen.
            target = Raylib.LoadRenderTexture(width, height);
            temporary = true;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            Raylib.EndTextureMode();
            if (_lastFrame != null)
            {
                foreach (CameraPass pass in _lastFrame.passes)
                {
                    DrawPass(pass, pass.target == null ? target : null);
                }
            }
        }
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            w = image.Width;
            h = image.Height;
            var pixels = new Color32[w * h];
            if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                byte* p = (byte*)image.Data;
                for (int i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = new Color32(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], 255);
                }
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (temporary)
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material)
    {
        if (!_open)
        {
            return;
        }
        int w = dest?.width ?? width, h = dest?.height ?? height;
        if (dest != null)
        {
            Raylib.BeginTextureMode(TargetFor(dest));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(ToNumerics(Matrix4x4.Ortho(0, 1, 0, 1, -1, 1)));
        Rlgl.SetMatrixModelView(NumMatrix.Identity);
        Rlgl.DisableDepthTest();
        Color tint = material?.color ?? Color.white;
        Texture? tex = source ?? material?.mainTexture;
        Raylib.BeginShaderMode(_texturedShader);
        Rlgl.SetTexture(tex != null ? TextureId(tex) : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Color32 c = tint;
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Quad(0, 0, 1, 1, 0, 0, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        if (dest != null)
        {
            Raylib.EndTextureMode();
            dest.MarkChanged();
        }
    }

    public void ReleaseTexture(Texture texture)
    {
        if (_textures.Remove(texture, out var entry) && _open)
        {
            Raylib.UnloadTexture(entry.tex);
        }
        if (texture is RenderTexture rt && _targets.Remove(rt, out RenderTexture2D target) && _open)
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        foreach (var entry in _textures.Values)
        {
            Raylib.UnloadTexture(entry.tex);
        }
        foreach (RenderTexture2D t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
        _textures.Clear();
        _targets.Clear();
        Raylib.UnloadShader(_texturedShader);
        Raylib.UnloadShader(_colorShader);
        Raylib.UnloadShader(_clipShader);
        Raylib.CloseWindow();
        _open = false;
    }

    /// <summary>A character of the window library's default font (10 pixels a line), read from its glyph image.</summary>
    public (byte[] coverage, int width, int height)? GetBuiltinGlyph(int codepoint)
    {
        if (!_open)
        {
            return null;
        }
        if (_builtinGlyphs.TryGetValue(codepoint, out var known))
        {
            return known;
        }
        (byte[] coverage, int width, int height)? result = null;
        RlFont font = Raylib.GetFontDefault();
        int index = Raylib.GetGlyphIndex(font, codepoint);
        // A character the font lacks maps to its stand-in glyph: report it as missing instead.
        if (index >= 0 && index < font.GlyphCount && font.Glyphs[index].Value == codepoint)
        {
            Image image = font.Glyphs[index].Image;
            int w = image.Width, h = image.Height;
            if (w > 0 && h > 0 && image.Data != null)
            {
                RlColor* colors = Raylib.LoadImageColors(image);
                try
                {
                    var coverage = new byte[w * h];
                    for (int i = 0; i < coverage.Length; i++)
                    {
                        coverage[i] = colors[i].A;
                    }
                    result = (coverage, w, h);
                }
                finally
                {
                    Raylib.UnloadImageColors(colors);
                }
            }
        }
        _builtinGlyphs[codepoint] = result;
        return result;
    }

    // ----- drawing -----

    private void DrawPass(CameraPass pass, RenderTexture2D? screenOverride)
    {
        RenderTexture2D? target = pass.target != null ? TargetFor(pass.target) : screenOverride;
        if (target != null)
        {
            Raylib.BeginTextureMode(target.Value);
        }
        int targetWidth = pass.target?.width ?? width;
        int targetHeight = pass.target?.height ?? height;
        Rect r = pass.pixelRect;
        int vx = (int)r.x, vy = (int)r.y, vw = Math.Max(1, (int)r.width), vh = Math.Max(1, (int)r.height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        bool partial = vx > 0 || vy > 0 || vw < targetWidth || vh < targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        switch (pass.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
            {
                Color32 c = pass.clearColor;
                Rlgl.ClearColor(c.r, c.g, c.b, 255);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.SetMatrixProjection(ToNumerics(pass.projection));
        Rlgl.SetMatrixModelView(ToNumerics(pass.view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        foreach (DrawItem item in pass.items)
        {
            bool transparent = item.renderQueue >= RenderPipeline.TransparentQueueStart;
            if (transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            if (item.kind == DrawKind.Text)
            {
                DrawText(item);
            }
            else
            {
                DrawMesh(item);
            }
            if (transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.DisableDepthTest();
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }
        if (target != null)
        {
            Raylib.EndTextureMode();
            pass.target?.MarkChanged();
        }
        else
        {
            Rlgl.Viewport(0, 0, width, height);
        }
    }

    private void DrawMesh(DrawItem item)
    {
        Mesh mesh = item.mesh!;
        ReadOnlySpan<Vector3> verts = mesh.vertexSpan;
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        ReadOnlySpan<Color> colors = mesh.colorSpan;
        ReadOnlySpan<int> tris = mesh.TriangleSpan(item.subMesh);
        if (tris.Length == 0)
        {
            return;
        }
        string shaderName = item.material?.shader.name ?? Shader.UnlitColorName;
        bool colorOnly = RaylibShaders.IsColorOnly(shaderName);
        bool clipped = !colorOnly && item.material != null && RaylibShaders.ClipsByRange(shaderName);
        Texture? tex = colorOnly ? null : item.texture;
        uint texId = tex != null ? TextureId(tex) : Rlgl.GetTextureIdDefault();
        Color tint = item.tint;
        Vector4 st = item.material?.mainTextureSt ?? Material.NoScaleOffset;
        Matrix4x4 m = item.localToWorld;
        if (clipped)
        {
            // Vertices go in their own space and the model matrix is the program's: the clip rectangles
            // are in that space. The batch is drawn before and after, since the uniforms hold per item.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_clipShader);
            SetClipUniforms(item.material!, m);
            m = Matrix4x4.identity;
        }
        else
        {
            Raylib.BeginShaderMode(colorOnly ? _colorShader : _texturedShader);
        }
        // Triangles go in as quads whose last corner repeats the third: the batch keeps its texture only
        // for quads, and a repeated corner makes the second half of the quad empty.
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (Rlgl.CheckRenderBatchLimit(4))
            {
                Rlgl.SetTexture(texId);
            }
            for (int k = 0; k < 4; k++)
            {
                int v = tris[i + Math.Min(k, 2)];
                Color c = colors.Length > v ? colors[v] * tint : tint;
                Color32 c32 = c;
                Rlgl.Color4ub(c32.r, c32.g, c32.b, c32.a);
                if (uv.Length > v)
                {
                    Rlgl.TexCoord2f(uv[v].x * st.x + st.z, uv[v].y * st.y + st.w);
                }
                Vector3 p = m.MultiplyPoint3x4(verts[v]);
                Rlgl.Vertex3f(p.x, p.y, p.z);
            }
        }
        Rlgl.End();
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The clipping program's model matrix and the material's clip rectangles (none, one or two).</summary>
    private void SetClipUniforms(Material material, Matrix4x4 model)
    {
        Raylib.SetShaderValueMatrix(_clipShader, _clipLocs.model, ToNumerics(model));
        int count = material.HasProperty(ClipRange0Id) ? (material.HasProperty(ClipRange1Id) ? 2 : 1) : 0;
        Raylib.SetShaderValue(_clipShader, _clipLocs.count, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            SetVector(_clipLocs.range0, material.GetVector(ClipRange0Id));
            SetVector(_clipLocs.args0, ClipArgs(material, ClipArgs0Id));
        }
        if (count > 1)
        {
            SetVector(_clipLocs.range1, material.GetVector(ClipRange1Id));
            SetVector(_clipLocs.args1, ClipArgs(material, ClipArgs1Id));
        }
    }

    /// <summary>A clip rectangle's sharpness and turn; without them a hard edge and no turn.</summary>
    private static Vector4 ClipArgs(Material material, int id) =>
        material.HasProperty(id) ? material.GetVector(id) : new Vector4(1000f, 1000f, 0f, 1f);

    private void SetVector(int location, Vector4 v) =>
        Raylib.SetShaderValue(_clipShader, location, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);

    private void DrawText(DrawItem item)
    {
        TextRenderer text = item.text!;
        RlFont font = Raylib.GetFontDefault();
        float lineHeight = text.lineHeight;
        float scale = lineHeight / font.BaseSize;
        float spacing = scale;
        string[] lines = text.text.Replace("\r", "").Split('\n');
        float[] widths = lines.Select(l => MeasureLine(font, l, scale, spacing)).ToArray();
        float blockWidth = widths.Max();
        float blockHeight = lineHeight * (1 + (lines.Length - 1) * text.lineSpacing);
        Vector2 origin = text.AnchorOffset(blockWidth, blockHeight);
        Color32 c = text.color * item.tint;
        Matrix4x4 m = item.localToWorld;
        Raylib.BeginShaderMode(_texturedShader);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        for (int li = 0; li < lines.Length; li++)
        {
            float penX = origin.x + text.alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[li]) / 2f,
                TextAlignment.Right => blockWidth - widths[li],
                _ => 0f,
            };
            float top = origin.y - li * lineHeight * text.lineSpacing;
            foreach (int codepoint in Codepoints(lines[li]))
            {
                int index = Raylib.GetGlyphIndex(font, codepoint);
                Rectangle rec = font.Recs[index];
                GlyphInfo glyph = font.Glyphs[index];
                float x0 = penX + glyph.OffsetX * scale;
                float y0 = top - glyph.OffsetY * scale;
                float x1 = x0 + rec.Width * scale;
                float y1 = y0 - rec.Height * scale;
                if (codepoint != ' ' && rec.Width > 0)
                {
                    if (Rlgl.CheckRenderBatchLimit(4))
                    {
                        Rlgl.SetTexture(font.Texture.Id);
                    }
                    Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                    float u0 = rec.X / texW, u1 = (rec.X + rec.Width) / texW, vTop = rec.Y / texH, vBottom = (rec.Y + rec.Height) / texH;
                    Vector3 a = m.MultiplyPoint3x4(new Vector3(x0, y1, 0));
                    Vector3 b = m.MultiplyPoint3x4(new Vector3(x0, y0, 0));
                    Vector3 d = m.MultiplyPoint3x4(new Vector3(x1, y0, 0));
                    Vector3 e = m.MultiplyPoint3x4(new Vector3(x1, y1, 0));
                    Vertex(a, u0, vBottom);
                    Vertex(b, u0, vTop);
                    Vertex(d, u1, vTop);
                    Vertex(e, u1, vBottom);
                }
                penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float MeasureLine(RlFont font, string line, float scale, float spacing)
    {
        float w = 0f;
        int count = 0;
        foreach (int codepoint in Codepoints(line))
        {
            int index = Raylib.GetGlyphIndex(font, codepoint);
            GlyphInfo glyph = font.Glyphs[index];
            w += (glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX) * scale + spacing;
            count++;
        }
        return count > 0 ? w - spacing : 0f;
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length)
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                yield return s[i];
            }
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x0, y0, 0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x0, y1, 0);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x1, y1, 0);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x1, y0, 0);
    }

    // ----- resources -----

    private uint TextureId(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            return TargetFor(rt).Texture.Id;
        }
        if (texture is not Texture2D t2d || texture.isDestroyed)
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (_textures.TryGetValue(texture, out var entry) && entry.version == texture.version)
        {
            return entry.tex.Id;
        }
        Color32[] pixels = t2d.rawPixels;
        fixed (Color32* data = pixels)
        {
            if (_textures.TryGetValue(texture, out entry) && entry.width == t2d.width && entry.height == t2d.height)
            {
                Raylib.UpdateTexture(entry.tex, data);
            }
            else
            {
                if (_textures.TryGetValue(texture, out entry))
                {
                    Raylib.UnloadTexture(entry.tex);
                }
                var image = new Image
                {
                    Data = data,
                    Width = t2d.width,
                    Height = t2d.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.tex = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(entry.tex, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(entry.tex, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : texture.wrapMode == TextureWrapMode.Mirror ? TextureWrap.MirrorRepeat : TextureWrap.Clamp);
        _textures[texture] = (entry.tex, texture.version, t2d.width, t2d.height);
        return entry.tex.Id;
    }

    private RenderTexture2D TargetFor(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out RenderTexture2D target))
        {
            target = Raylib.LoadRenderTexture(rt.width, rt.height);
            _targets[rt] = target;
            rt.Create();
        }
        return target;
    }

    private static Raylib_cs.Shader LoadShader(string fragment)
    {
        Raylib_cs.Shader s = Raylib.LoadShaderFromMemory(RaylibShaders.Vertex, fragment);
        return s;
    }

    /// <summary>Our matrix (mRC = row R, column C, column vectors) in the layout the window library reads.</summary>
    private static NumMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
