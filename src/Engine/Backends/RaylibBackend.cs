using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Engine;

/// <summary>
/// Draws in a real, resizable window. Meshes live in GL buffers (<see cref="GpuMesh"/>), uploaded again
/// only when they change; consecutive small meshes of one batchable material are drawn as one
/// (<see cref="DynamicBatch"/>); every shader name draws with its program from
/// <see cref="ShaderPrograms"/> (keyword variants compiled on first use), with the global, material and
/// block values bound by uniform name. Cameras draw in depth order into their render textures or
/// straight into the window's buffer; a camera with image steps draws into a temporary texture that its
/// steps turn into its target. A screenshot of the window reads the frame drawn last: a frame with a
/// capture asked for is read before its buffers are swapped, another from the window's drawing buffer. Back faces are not culled: meshes may wind either way. Minimising the
/// window pauses the application and restoring it returns; input goes to <see cref="Input"/>. Escape
/// is an ordinary key: only closing the window quits. All calls must come from the thread that
/// opened the window.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IBuiltinFontGlyphs
{
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<uint, (FilterMode filter, TextureWrapMode wrap)> _samplers = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ShaderProgram program, int pass, string variant), GpuProgram?> _programs = new();
    private readonly Dictionary<int, (byte[] coverage, int width, int height)?> _builtinGlyphs = new();
    private readonly Dictionary<int, object?> _values = new();
    private readonly DynamicBatch _batch = new();
    private readonly InstanceBuffer _instances = new();
    private readonly Dictionary<string, string> _instancingVariants = new(StringComparer.Ordinal);
    private readonly Dictionary<int, object?> _fallbackValues = new();

    /// <summary>Which GL faces are left out now: 0 none, else <see cref="GlCullBack"/> or <see cref="GlCullFront"/>.</summary>
    private int _culling;
    private const int GlCullBack = 1, GlCullFront = 2;
    private bool _passKeepsWinding = true;
    private readonly Func<Texture?, uint> _textureId;
    private GpuMesh? _quad;
    /// <summary>The window's buffer in pixels, and its size in the screen's units (they differ on a high-density screen).</summary>
    private int _screenWidth, _screenHeight, _screenUnitsWide, _screenUnitsHigh;

    /// <summary>Whether a frame is being drawn (its buffer not swapped yet).</summary>
    private bool _drawing;

    /// <summary>The last frame's pixels read before the swap, for the capture pending then; the frame count it was read in.</summary>
    private Color32[]? _kept;
    private int _keptWidth, _keptHeight, _keptFrame = -1;
    private EngineLoop? _loop;
    private bool _open;
    private bool _minimised;
    private bool _focused = true;
    private readonly WindowInput _input = new();
    private int _meshSweep;
    private int _frame;

    /// <summary>One uploaded texture: its GL id and what it was uploaded from.</summary>
    private struct GpuTexture
    {
        public uint id;
        public int version, width, height;
        public PixelFormat format;
        public int lastUsedFrame;
    }

    public RaylibBackend(int width = 1280, int height = 720, string title = "GameClient")
    {
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display with OpenGL 3.3 available?).");
        }
        _open = true;
        _textureId = TextureId;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 240);
        if (!GlfwInputHook.TryInstall(_input, out string? reason))
        {
            Debug.LogWarning("Window input is read once a frame (" + reason + "): a click or key tap shorter than a frame may be lost.");
        }
    }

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
        _input.Pump(RaylibInputSource.instance, height);
    }

    public void Render(RenderFrame frame)
    {
        if (!_open)
        {
            return;
        }
        Raylib.BeginDrawing();
        _drawing = true;
        try
        {
            EnsureScreen();
            BindTarget(null);
            Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
            if (frame.passes.Count == 0 || !ClearsWholeWindow(frame.passes[0]))
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            foreach (CameraPass pass in frame.passes)
            {
                RenderPass(pass);
            }
            FinishWindowFrame();
            if (ScreenCapture.keepsFrame)
            {
                _kept = ReadWindow(out _keptWidth, out _keptHeight);
                _keptFrame = _frame;
            }
        }
        finally
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
        SweepMeshes();
    }

    public void RenderPass(CameraPass pass)
    {
        if (_open)
        {
            EnsureScreen();
            ImageSteps.Run(pass, DrawPass);
        }
    }

    public Color32[]? ReadPixels(RenderTexture? source, out int w, out int h)
    {
        w = h = 0;
        if (!_open)
        {
            return null;
        }
        EnsureScreen();
        Rlgl.DrawRenderBatchActive();
        if (source == null)
        {
            return ReadScreen(out w, out h);
        }
        RenderTexture2D target = TargetFor(source);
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
        }
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material) => Blit(source, dest, material, -1);

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        if (!_open)
        {
            return;
        }
        EnsureScreen();
        ShaderProgram program = material != null ? ShaderPrograms.Of(material) : ShaderPrograms.Resolve(Shader.UnlitTextureName);
        if (pass >= program.passCount)
        {
            Debug.LogError($"Graphics.Blit: shader \"{program.name}\" has no pass {pass}.");
            return;
        }
        Texture? image = source ?? material?.mainTexture;
        BindTarget(dest);
        Rlgl.Viewport(0, 0, dest?.width ?? _screenWidth, dest?.height ?? _screenHeight);
        Rlgl.DisableScissorTest();
        string variant = program.VariantOf(material);
        for (int p = pass < 0 ? 0 : pass; p < (pass < 0 ? program.passCount : pass + 1); p++)
        {
            GpuProgram? gp = ProgramFor(program, p, variant);
            if (gp == null)
            {
                continue;
            }
            ShaderValues.Resolve(material, null, _values);
            _values[Material.MainTexId] = image;
            // A copy without a material replaces the target's pixels.
            ApplyState(material == null ? PassBlend.Off : gp.pass.blend, false, false);
            gp.Use();
            gp.Bind(_values, _textureId);
            gp.SetMatrices(Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1));
            QuadMesh().Draw(0);
        }
        ResetState();
        dest?.MarkChanged();
    }

    public void ReleaseTexture(Texture texture)
    {
        if (_textures.Remove(texture, out GpuTexture entry) && _open)
        {
            Rlgl.UnloadTexture(entry.id);
            _samplers.Remove(entry.id);
        }
        if (texture is RenderTexture rt && _targets.Remove(rt, out RenderTexture2D target) && _open)
        {
            _samplers.Remove(target.Texture.Id);
            Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        foreach (GpuTexture entry in _textures.Values)
        {
            Rlgl.UnloadTexture(entry.id);
        }
        foreach (RenderTexture2D t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
        foreach (GpuMesh m in _meshes.Values)
        {
            m.Dispose();
        }
        foreach (GpuProgram? p in _programs.Values)
        {
            p?.Dispose();
        }
        _quad?.Dispose();
        _batch.Dispose();
        _instances.Dispose();
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
        _programs.Clear();
        GlfwInputHook.Detach();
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

    /// <summary>
    /// The pixels a pass draws into in <paramref name="target"/> (null: the window's image); true when
    /// they are only a part of it (the pass's clear is then held to them).
    /// </summary>
    private bool DrawRect(CameraPass pass, RenderTexture? target, out int vx, out int vy, out int vw, out int vh)
    {
        int targetWidth = target?.width ?? _screenWidth;
        int targetHeight = target?.height ?? _screenHeight;
        Rect r = target == pass.target ? pass.pixelRect : new Rect(0, 0, targetWidth, targetHeight);
        if (target == null && (_screenUnitsWide != _screenWidth || _screenUnitsHigh != _screenHeight))
        {
            // The camera's rectangle is in the screen's units; the window's buffer may hold more pixels.
            float sx = (float)_screenWidth / _screenUnitsWide, sy = (float)_screenHeight / _screenUnitsHigh;
            r = new Rect(r.x * sx, r.y * sy, r.width * sx, r.height * sy);
        }
        vx = (int)r.x;
        vy = (int)r.y;
        vw = Math.Max(1, (int)r.width);
        vh = Math.Max(1, (int)r.height);
        return vx > 0 || vy > 0 || vw < targetWidth || vh < targetHeight;
    }

    /// <summary>
    /// Whether a frame's first pass clears the whole window before anything is drawn into it (a colour
    /// clear of a camera drawing straight into the window over all of it), so that the frame's own clear
    /// of the window would only be cleared again: on a software rasteriser a full-window clear is not free.
    /// </summary>
    private bool ClearsWholeWindow(CameraPass pass) =>
        pass.target == null && pass.imageSteps.Count == 0
        && pass.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
        && !DrawRect(pass, null, out _, out _, out _, out _);

    /// <summary>Draws a pass into a target (null: the window's image); a target other than the pass's own is filled whole.</summary>
    private void DrawPass(CameraPass pass, RenderTexture? target)
    {
        BindTarget(target);
        bool partial = DrawRect(pass, target, out int vx, out int vy, out int vw, out int vh);
        Rlgl.Viewport(vx, vy, vw, vh);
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
        // Texts go through the window library's own batch, which reads these matrices.
        Rlgl.SetMatrixProjection(GpuProgram.ToNumerics(pass.projection));
        Rlgl.SetMatrixModelView(GpuProgram.ToNumerics(pass.view));
        Rlgl.DisableBackfaceCulling();
        _culling = 0;
        // Whether the pass's matrices show a face as the camera sees it (a camera's usual matrices do); a mirroring camera turns every face.
        _passKeepsWinding = (pass.projection * pass.view).determinant > 0f;
        _batch.BeginPass(pass.camera);
        List<DrawItem> items = pass.items;
        // Consecutive items mostly share a material: look its program up once for them.
        Material? lastMaterial = null;
        ShaderProgram? lastProgram = null;
        int i = 0;
        while (i < items.Count)
        {
            DrawItem item = items[i];
            if (item.kind == DrawKind.Text)
            {
                ApplyCull(PassCull.Off, Matrix4x4.identity);
                ApplyState(PassBlend.Alpha, true, item.renderQueue < RenderPipeline.TransparentQueueStart);
                DrawText(item);
                i++;
                continue;
            }
            ShaderProgram program = lastProgram != null && ReferenceEquals(item.material, lastMaterial) ? lastProgram : ShaderPrograms.Of(item.material);
            lastMaterial = item.material;
            lastProgram = program;
            int end = i + 1;
            // A batch holds its pieces in world space, where a mirrored piece's winding is turned: programs that leave faces out draw one by one.
            if (program.batchable && program.passes[0].cull == PassCull.Off && DynamicBatch.Fits(item.mesh!))
            {
                while (end < items.Count && Joins(item, items[end]))
                {
                    end++;
                }
            }
            if (end - i > 1)
            {
                DrawBatch(pass, items, i, end, program);
            }
            else
            {
                while (end < items.Count && SameDraw(item, items[end]))
                {
                    end++;
                }
                DrawMeshes(pass, items, i, end, program);
            }
            i = end;
        }
        Rlgl.DrawRenderBatchActive();
        ResetState();
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }
        target?.MarkChanged();
    }

    /// <summary>
    /// Whether an item may join a batch begun by another: a small mesh, the same material (or a copy
    /// that differs only in "_Color"), the same block values apart from "_Color".
    /// </summary>
    private static bool Joins(DrawItem first, DrawItem next) =>
        next.kind == DrawKind.Mesh && next.renderQueue == first.renderQueue && SameMaterialApartFromColor(first.material, next.material)
        && DynamicBatch.Fits(next.mesh!) && SameBlockApartFromColor(first.block, next.block);

    private static bool SameMaterialApartFromColor(Material? a, Material? b) =>
        ReferenceEquals(a, b) || (a != null && b != null && a.SameDrawingApartFromColor(b));

    private static readonly int[] ColorOnly = { Material.ColorId };

    private static bool SameBlockApartFromColor(MaterialPropertyBlock? a, MaterialPropertyBlock? b) => SameApartFrom(a, b, ColorOnly);

    private void DrawBatch(CameraPass pass, List<DrawItem> items, int start, int end, ShaderProgram program)
    {
        DrawItem first = items[start];
        GpuProgram? gp = ProgramFor(program, 0, program.VariantOf(first.material));
        if (gp == null)
        {
            return;
        }
        ShaderValues.Resolve(first.material, first.block, _values);
        // The colour of renderers without one of their own: their material's, else the global one.
        Color global = Shader.GetGlobal(Material.ColorId) != null ? Shader.GetGlobalVector(Material.ColorId) : Color.white;
        Material? tintOf = null;
        Color shared = global;
        _batch.Begin();
        for (int k = start; k < end; k++)
        {
            DrawItem it = items[k];
            if (k == start || !ReferenceEquals(it.material, tintOf))
            {
                tintOf = it.material;
                shared = tintOf != null && tintOf.HasProperty(Material.ColorId) ? tintOf.GetColor(Material.ColorId) : global;
            }
            Color tint = it.block != null && it.block.HasProperty(Material.ColorId) ? it.block.GetColor(Material.ColorId) : shared;
            _batch.Append(it.mesh!, it.subMesh, it.localToWorld, tint);
        }
        _values[Material.ColorId] = Color.white;
        ApplyCull(PassCull.Off, Matrix4x4.identity);
        ApplyState(gp.pass.blend, gp.pass.depthTest, gp.pass.depthWrite ?? first.renderQueue < RenderPipeline.TransparentQueueStart);
        gp.Use();
        gp.Bind(_values, _textureId);
        gp.SetMatrices(Matrix4x4.identity, pass.view, pass.projection);
        _batch.Draw();
    }

    /// <summary>Whether an item draws the same mesh with the same material as another (only its block and matrix may differ).</summary>
    private static bool SameDraw(DrawItem first, DrawItem next) =>
        next.kind == DrawKind.Mesh && ReferenceEquals(next.mesh, first.mesh) && next.subMesh == first.subMesh
        && ReferenceEquals(next.material, first.material) && next.renderQueue == first.renderQueue;

    /// <summary>
    /// Draws items of one mesh and material (<see cref="SameDraw"/>): state, program and vertex array are set
    /// once; an item whose block holds the same properties as the one before, none of them textures, sets
    /// only its block's changed values, others bind all their values.
    /// </summary>
    private void DrawMeshes(CameraPass pass, List<DrawItem> items, int start, int end, ShaderProgram program)
    {
        DrawItem first = items[start];
        Mesh mesh = first.mesh!;
        if (mesh.TriangleSpan(first.subMesh).Length == 0)
        {
            return;
        }
        GpuProgram? gp = ProgramFor(program, 0, program.VariantOf(first.material));
        if (gp == null)
        {
            return;
        }
        GpuMesh gpuMesh = MeshFor(mesh);
        if (end - start > 1 && gp.pass.instancedProperties is { Count: > 0 } && GlNative.instancedAvailable
            && ProgramFor(program, 0, InstancingVariant(program.VariantOf(first.material))) is { } instanced && ReferenceEquals(instanced.program, program))
        {
            DrawInstanced(pass, items, start, end, instanced, gpuMesh);
            return;
        }
        ApplyState(gp.pass.blend, gp.pass.depthTest, gp.pass.depthWrite ?? first.renderQueue < RenderPipeline.TransparentQueueStart);
        gp.Use();
        Matrix4x4 viewProjection = pass.projection * pass.view;
        MaterialPropertyBlock? last = null;
        gpuMesh.Begin();
        for (int k = start; k < end; k++)
        {
            DrawItem item = items[k];
            if (k > start && SameKeys(last, item.block))
            {
                gp.BindBlock(item.block);
            }
            else
            {
                ShaderValues.Resolve(item.material, item.block, _values);
                gp.Bind(_values, _textureId);
            }
            last = item.block;
            ApplyCull(gp.pass.cull, item.localToWorld);
            gp.SetMatrices(item.localToWorld, pass.view, pass.projection, viewProjection);
            gpuMesh.DrawBound(item.subMesh);
        }
        gpuMesh.End();
    }

    /// <summary>A variant's keywords with the instancing keyword added (made once per variant).</summary>
    private string InstancingVariant(string variant)
    {
        if (!_instancingVariants.TryGetValue(variant, out string? instanced))
        {
            instanced = variant.Length == 0 ? ShaderPass.InstancingKeyword : variant + " " + ShaderPass.InstancingKeyword;
            _instancingVariants[variant] = instanced;
        }
        return instanced;
    }

    /// <summary>
    /// Draws items of one mesh and material (<see cref="SameDraw"/>) whose program names instanced
    /// properties: items next to each other whose blocks agree on every other value, and whose matrices
    /// mirror alike, go in one instanced draw, each one's matrix and instanced properties in the instance
    /// buffer. An item whose block lacks an instanced property has its material's value (or the default).
    /// </summary>
    private void DrawInstanced(CameraPass pass, List<DrawItem> items, int start, int end, GpuProgram gp, GpuMesh gpuMesh)
    {
        DrawItem first = items[start];
        IReadOnlyList<string> names = gp.pass.instancedProperties!;
        int count = Math.Min(names.Count, ShaderPass.MaxInstancedProperties);
        Span<int> ids = stackalloc int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = Shader.PropertyToID(names[i]);
        }
        ApplyState(gp.pass.blend, gp.pass.depthTest, gp.pass.depthWrite ?? first.renderQueue < RenderPipeline.TransparentQueueStart);
        gp.Use();
        Matrix4x4 viewProjection = pass.projection * pass.view;
        // Every item of the run has the same material: the values of items whose blocks lack a property.
        ShaderValues.Resolve(first.material, null, _fallbackValues);
        gpuMesh.Begin();
        int k = start;
        while (k < end)
        {
            DrawItem head = items[k];
            bool mirrored = Determinant3(head.localToWorld) < 0f;
            int g = k + 1;
            while (g < end && Determinant3(items[g].localToWorld) < 0f == mirrored && SameApartFrom(head.block, items[g].block, ids))
            {
                g++;
            }
            ShaderValues.Resolve(head.material, head.block, _values);
            gp.Bind(_values, _textureId);
            gp.SetMatrices(Matrix4x4.identity, pass.view, pass.projection, viewProjection);
            ApplyCull(gp.pass.cull, head.localToWorld);
            _instances.Fill(items, k, g, ids, _fallbackValues, gp.defaults);
            _instances.Bind(count);
            gpuMesh.DrawBoundInstanced(head.subMesh, g - k);
            k = g;
        }
        _instances.Unbind(count);
        gpuMesh.End();
    }

    /// <summary>Whether two blocks hold the same values apart from the properties <paramref name="except"/>.</summary>
    private static bool SameApartFrom(MaterialPropertyBlock? a, MaterialPropertyBlock? b, ReadOnlySpan<int> except)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        int countA = 0, countB = 0;
        if (a != null)
        {
            foreach (var kv in a.table)
            {
                if (except.Contains(kv.Key))
                {
                    continue;
                }
                countA++;
                if (b == null || !b.table.Has(kv.Key) || !Equals(kv.Value, b.table.Get(kv.Key)))
                {
                    return false;
                }
            }
        }
        if (b != null)
        {
            foreach (var kv in b.table)
            {
                if (!except.Contains(kv.Key))
                {
                    countB++;
                }
            }
        }
        return countA == countB;
    }

    /// <summary>Whether two blocks hold the same property ids and none of them a texture.</summary>
    private static bool SameKeys(MaterialPropertyBlock? a, MaterialPropertyBlock? b)
    {
        if (a == null || b == null)
        {
            return ReferenceEquals(a, b);
        }
        if (a.table.Count != b.table.Count)
        {
            return false;
        }
        foreach (var kv in b.table)
        {
            if (kv.Value is Texture || !a.table.Has(kv.Key))
            {
                return false;
            }
        }
        return true;
    }

    private static void ApplyState(PassBlend blend, bool depthTest, bool depthWrite)
    {
        Rlgl.DrawRenderBatchActive();
        if (blend == PassBlend.Off)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(blend switch
            {
                PassBlend.Additive => BlendMode.Additive,
                PassBlend.Multiply => BlendMode.Multiplied,
                PassBlend.Premultiplied => BlendMode.AlphaPremultiply,
                _ => BlendMode.Alpha,
            });
        }
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }
        if (depthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>
    /// Leaves out the faces a pass's <see cref="PassCull"/> names for one renderer's matrix. The engine's
    /// fronts run clockwise on screen, which GL calls its back faces; a mirroring matrix (negative
    /// determinant) turns the mesh's winding, so the other GL face is left out.
    /// </summary>
    private void ApplyCull(PassCull cull, in Matrix4x4 localToWorld)
    {
        int culling = 0;
        if (cull != PassCull.Off)
        {
            bool frontsClockwise = _passKeepsWinding == Determinant3(localToWorld) > 0f;
            culling = (cull == PassCull.Back) == frontsClockwise ? GlCullFront : GlCullBack;
        }
        if (culling == _culling)
        {
            return;
        }
        if (culling == 0)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            if (_culling == 0)
            {
                Rlgl.EnableBackfaceCulling();
            }
            Rlgl.SetCullFace(culling == GlCullBack ? 1 : 0);
        }
        _culling = culling;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>The state the window library's own drawing expects.</summary>
    private void ResetState()
    {
        if (_culling != 0)
        {
            Rlgl.DisableBackfaceCulling();
            _culling = 0;
        }
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Ends a frame's drawing into the window: the library's own frame end expects its state and matrices for the window.</summary>
    private void FinishWindowFrame()
    {
        BindTarget(null);
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        ResetState();
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, _screenUnitsWide, _screenUnitsHigh, 0, -1, 1));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
    }

    /// <summary>
    /// The last drawn frame of the window: the pixels kept before the swap for a capture asked for in
    /// time (<see cref="ScreenCapture.keepsFrame"/>) when they are of the last frame, else the window's
    /// drawing buffer. After a swap that buffer still holds the frame where the swap copies it out (as the
    /// virtual X server does); the shown buffer cannot be read back everywhere (it reads black there).
    /// </summary>
    private Color32[]? ReadScreen(out int w, out int h)
    {
        if (_kept != null && _keptFrame == _frame - 1 && !_drawing)
        {
            w = _keptWidth;
            h = _keptHeight;
            return (Color32[])_kept.Clone();
        }
        return ReadWindow(out w, out h);
    }

    /// <summary>Reads the window's drawing buffer (bottom row first), alpha as opaque.</summary>
    private Color32[]? ReadWindow(out int w, out int h)
    {
        BindTarget(null);
        w = _screenWidth;
        h = _screenHeight;
        var pixels = new Color32[w * h];
        fixed (Color32* p = pixels)
        {
            if (!GlNative.ReadPixels(w, h, p))
            {
                w = h = 0;
                return null;
            }
        }
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].a = 255;
        }
        return pixels;
    }

    private void BindTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            Rlgl.EnableFramebuffer(TargetFor(target).Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Notes the window's size: its buffer's pixels and the screen's units.</summary>
    private void EnsureScreen()
    {
        _screenUnitsWide = width;
        _screenUnitsHigh = height;
        _screenWidth = _open ? Math.Max(1, Raylib.GetRenderWidth()) : 1;
        _screenHeight = _open ? Math.Max(1, Raylib.GetRenderHeight()) : 1;
    }

    /// <summary>A unit quad (0..1 in x and y, uv alike) for full-screen passes.</summary>
    private GpuMesh QuadMesh()
    {
        if (_quad == null)
        {
            var m = new Mesh();
            m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) };
            m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
            _quad = new GpuMesh();
            _quad.Sync(m);
        }
        return _quad;
    }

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

    // ----- resources -----

    /// <summary>Frames a mesh or a texture may go undrawn before its GPU copy is freed (it is uploaded again when drawn again).</summary>
    private const int UnusedMeshFrames = 600;

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }
        g.Sync(mesh);
        g.lastUsedFrame = _frame;
        return g;
    }

    /// <summary>
    /// Frees, every few hundred frames, the GPU copies of meshes and textures that were destroyed or not
    /// drawn for a while, and gives the C heap's free pages back (<see cref="NativeHeap.GiveBackFreePages"/>).
    /// </summary>
    private void SweepMeshes()
    {
        _frame++;
        if (++_meshSweep < 300)
        {
            return;
        }
        _meshSweep = 0;
        _batch.Sweep();
        List<Mesh>? gone = null;
        foreach (var kv in _meshes)
        {
            if (kv.Key.isDestroyed || _frame - kv.Value.lastUsedFrame > UnusedMeshFrames)
            {
                (gone ??= new List<Mesh>()).Add(kv.Key);
            }
        }
        if (gone != null)
        {
            foreach (Mesh m in gone)
            {
                _meshes[m].Dispose();
                _meshes.Remove(m);
            }
        }
        // Images the same: a texture that was dropped without being destroyed (a cache let go of it, a
        // script made it) would otherwise be held here, pixels and all, for as long as the window lives.
        List<Texture>? unused = null;
        foreach (var kv in _textures)
        {
            if (kv.Key.isDestroyed || _frame - kv.Value.lastUsedFrame > UnusedMeshFrames)
            {
                (unused ??= new List<Texture>()).Add(kv.Key);
            }
        }
        if (unused != null)
        {
            foreach (Texture t in unused)
            {
                ReleaseTexture(t);
            }
        }
        // What the loads of the last few hundred frames freed in the C heap (the driver's shader
        // compiler, decoders, the interpreter) goes back to the system instead of staying resident.
        NativeHeap.GiveBackFreePages();
    }

    /// <summary>A compiled pass of a program's variant; a program that does not compile draws with the unlit one.</summary>
    private GpuProgram? ProgramFor(ShaderProgram program, int pass, string variant)
    {
        var key = (program, pass, variant);
        if (!_programs.TryGetValue(key, out GpuProgram? gp))
        {
            gp = GpuProgram.Compile(program, pass, variant);
            _programs[key] = gp;
        }
        if (gp == null && program.name != Shader.UnlitTextureName)
        {
            return ProgramFor(ShaderPrograms.Resolve(Shader.UnlitTextureName), 0, "");
        }
        return gp;
    }

    private uint TextureId(Texture? texture)
    {
        if (texture == null || texture.isDestroyed)
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (texture is RenderTexture rt)
        {
            uint rtId = TargetFor(rt).Texture.Id;
            ApplySampler(rtId, texture);
            return rtId;
        }
        if (texture is not Texture2D t2d)
        {
            return Rlgl.GetTextureIdDefault();
        }
        ref GpuTexture held = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, texture);
        bool known = !Unsafe.IsNullRef(ref held);
        if (known && held.version == texture.version)
        {
            held.lastUsedFrame = _frame;
            ApplySampler(held.id, texture);
            return held.id;
        }
        GpuTexture entry = known ? held : default;
        PixelFormat format = t2d.format switch
        {
            TextureFormat.RGBAHalf => PixelFormat.UncompressedR16G16B16A16,
            TextureFormat.RGBAFloat => PixelFormat.UncompressedR32G32B32A32,
            // One byte a pixel on the GPU too, read there as white with that alpha (GlNative.ReadRedAsAlpha).
            TextureFormat.Alpha8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        byte[]? bytes = t2d.rawData ?? t2d.alphaPixels;
        fixed (byte* raw = bytes)
        fixed (Color32* pixels = bytes != null ? null : t2d.uploadPixels)
        {
            void* data = bytes != null ? raw : pixels;
            if (known && entry.width == t2d.width && entry.height == t2d.height && entry.format == format)
            {
                Rlgl.UpdateTexture(entry.id, 0, 0, t2d.width, t2d.height, format, data);
            }
            else
            {
                if (known)
                {
                    Rlgl.UnloadTexture(entry.id);
                    _samplers.Remove(entry.id);
                }
                entry.id = Rlgl.LoadTexture(data, t2d.width, t2d.height, format, 1);
                if (format == PixelFormat.UncompressedGrayscale)
                {
                    GlNative.ReadRedAsAlpha(entry.id);
                }
            }
        }
        // The GPU copy is the one drawn from: pixels that can be decoded again from their file need not stay in memory too.
        t2d.ReleaseUploadedPixels();
        entry.version = texture.version;
        entry.lastUsedFrame = _frame;
        entry.width = t2d.width;
        entry.height = t2d.height;
        entry.format = format;
        _textures[texture] = entry;
        ApplySampler(entry.id, texture);
        return entry.id;
    }

    /// <summary>Sets a GL texture's filtering and wrapping to the texture's when they differ from what was set.</summary>
    private void ApplySampler(uint id, Texture texture)
    {
        var want = (texture.filterMode, texture.wrapMode);
        if (_samplers.TryGetValue(id, out var have) && have == want)
        {
            return;
        }
        _samplers[id] = want;
        int filter = texture.filterMode == FilterMode.Point ? GlNative.Nearest : GlNative.Linear;
        int wrap = texture.wrapMode switch
        {
            TextureWrapMode.Repeat => GlNative.Repeat,
            TextureWrapMode.Mirror => GlNative.MirroredRepeat,
            _ => GlNative.ClampToEdge,
        };
        Rlgl.TextureParameters(id, GlNative.TextureMagFilter, filter);
        Rlgl.TextureParameters(id, GlNative.TextureMinFilter, filter);
        Rlgl.TextureParameters(id, GlNative.TextureWrapS, wrap);
        Rlgl.TextureParameters(id, GlNative.TextureWrapT, wrap);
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
}
