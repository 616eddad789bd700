/*
 * Turns one collected RenderFrame into library-side resources and replays them on demand. The
 * constructor walks the passes, and CopyItems cuts each item list into runs: two or more small
 * neighbours go through Merge, a single item through MeshOf, and both end in Upload. DrawFrame
 * reads only the stored passes, so later changes to engine meshes or textures do not show. The
 * window must be open before construction, because the data goes straight to the GPU, and Dispose
 * must run before it closes.
 */
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using EMatrix = Engine.Matrix4x4;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Benchmarks.Rendering;

/// <summary>
/// The anchor of the window-frame benchmarks: a plain window-library program drawing the draw items one
/// engine frame collected, copied once, as a hand-written program would draw a scene that does not
/// change. Small meshes (as many vertices as the engine batches) that follow each other with the same
/// texture and state are put once into world-space meshes with the tints in their vertex colours; every
/// other item is its own uploaded mesh drawn under its matrix with its tint. Each frame: the buffer
/// begun, every camera's clear and draws with the library's default program, the buffer swapped. The
/// same meshes, triangles, textures and window size as the engine's frame; the programs are the
/// library's own.
/// </summary>
internal sealed unsafe class RawFrameProgram : IDisposable
{
    private readonly List<RawPass> _passes = new();
    /// <summary>
    /// Keyed by object identity and filled for sub-mesh 0 only, as the key carries no sub-mesh
    /// number. Items that share a mesh share its upload.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, RlMesh[]> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Owns the uploads that are not looked up again: merged runs and sub-meshes other than 0. No
    /// mesh is in both this list and _meshes, so Dispose unloads each one once.
    /// </summary>
    private readonly List<RlMesh> _merged = new();
    private readonly Dictionary<Texture, RlTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<RlMaterial> _materials = new();

    private sealed class RawPass
    {
        public required System.Numerics.Matrix4x4 view, projection;
        public required Raylib_cs.Color clear;
        public readonly List<RawDraw> draws = new();
    }

    /// <summary>
    /// Holds copies of the library's handles and pointers without owning them, so a draw is valid
    /// only until Dispose unloads its mesh and texture.
    /// </summary>
    private readonly record struct RawDraw(RlMesh mesh, RlMaterial material, System.Numerics.Matrix4x4 model, PassBlend blend, bool depthTest, bool depthWrite);

    /// <summary>How many draw calls a frame makes.</summary>
    public int drawCalls => _passes.Sum(p => p.draws.Count);

    /// <summary>Copies what <paramref name="frame"/> draws (screen passes only) into the library's meshes, textures and materials.</summary>
    public RawFrameProgram(RenderFrame frame)
    {
        foreach (CameraPass pass in frame.passes)
        {
            if (pass.target != null)
            {
                continue;
            }
            Color32 c = pass.clearColor;
            var raw = new RawPass
            {
                view = GpuProgram.ToNumerics(pass.view),
                projection = GpuProgram.ToNumerics(pass.projection),
                clear = new Raylib_cs.Color(c.r, c.g, c.b, (byte)255),
            };
            CopyItems(pass.items, raw);
            _passes.Add(raw);
        }
    }

    /// <summary>
    /// Keeps the items in their collected order, since blended draws and draws without a depth test
    /// depend on what was drawn before them. For that reason only direct neighbours are joined,
    /// never equal items further apart.
    /// </summary>
    private void CopyItems(List<DrawItem> items, RawPass into)
    {
        int i = 0;
        while (i < items.Count)
        {
            DrawItem item = items[i];
            // Items that are not meshes, or whose sub-mesh has no triangles, add no draw.
            if (item.kind != DrawKind.Mesh || item.mesh == null || item.mesh.TriangleSpan(item.subMesh).Length == 0)
            {
                i++;
                continue;
            }
            (PassBlend blend, bool depthTest, bool depthWrite) = StateOf(item);
            RlTexture texture = TextureOf(item.texture);
            int end = i + 1;
            if (item.mesh.vertexCount <= DynamicBatch.MaxMeshVertices)
            {
                // The run grows until an item is not a small mesh or differs in blend, depth state
                // or texture; end stays one past the last item taken. Comparing texture ids lets
                // items without a usable texture join too, as they all get the default id.
                while (end < items.Count && items[end] is { kind: DrawKind.Mesh, mesh: { } m } next
                       && m.vertexCount <= DynamicBatch.MaxMeshVertices && StateOf(next) == (blend, depthTest, depthWrite)
                       && TextureOf(next.texture).Id == texture.Id)
                {
                    end++;
                }
            }
            if (end - i > 1)
            {
                foreach (RlMesh mesh in Merge(items, i, end))
                {
                    // The tint and the transform are already baked into the vertices, so a white
                    // material and an identity matrix keep them from being applied twice.
                    into.draws.Add(new RawDraw(mesh, MaterialOf(texture, EColor.white), System.Numerics.Matrix4x4.Identity, blend, depthTest, depthWrite));
                }
            }
            else
            {
                foreach (RlMesh mesh in MeshOf(item.mesh, item.subMesh))
                {
                    into.draws.Add(new RawDraw(mesh, MaterialOf(texture, item.tint), GpuProgram.ToNumerics(item.localToWorld), blend, depthTest, depthWrite));
                }
            }
            i = end;
        }
    }

    private static (PassBlend, bool, bool) StateOf(DrawItem item)
    {
        // Only the first shader pass counts. When it leaves depthWrite null, the queue decides:
        // items below the transparent queue start write depth, the others do not.
        ShaderPass p = ShaderPrograms.Of(item.material).passes[0];
        return (p.blend, p.depthTest, p.depthWrite ?? item.renderQueue < RenderPipeline.TransparentQueueStart);
    }

    /// <summary>Small items in world space, their tints in the vertex colours, in meshes of at most 65,535 vertices.</summary>
    private List<RlMesh> Merge(List<DrawItem> items, int start, int end)
    {
        var made = new List<RlMesh>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<ushort>();
        for (int k = start; k < end; k++)
        {
            DrawItem it = items[k];
            Engine.Mesh m = it.mesh!;
            // Checked before a mesh is added, so one mesh is not split across two uploads. With
            // four-vertex quads, 16,383 of them give 65,532 vertices; the next would make 65,536,
            // so it starts a new upload.
            if (positions.Count + m.vertexCount > ushort.MaxValue)
            {
                made.Add(Upload(positions, uvs, colors, indices));
                positions.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
            }
            // The mesh's indices count from its own first vertex, so they are shifted by the
            // vertices already stored: in a run of quads, index 1 of the second quad becomes 5.
            int b = positions.Count;
            ReadOnlySpan<Vector3> v = m.vertexSpan;
            ReadOnlySpan<Vector2> uv = m.uvSpan;
            ReadOnlySpan<EColor> col = m.colorSpan;
            EColor tint = it.tint;
            for (int j = 0; j < v.Length; j++)
            {
                positions.Add(it.localToWorld.MultiplyPoint3x4(v[j]));
                uvs.Add(uv.Length == v.Length ? uv[j] : default);
                // A colour array whose length does not match the vertices counts as absent, and
                // the tint is used alone.
                colors.Add(col.Length == v.Length ? col[j] * tint : tint);
            }
            foreach (int t in m.TriangleSpan(it.subMesh))
            {
                indices.Add((ushort)(t + b));
            }
        }
        if (indices.Count > 0)
        {
            made.Add(Upload(positions, uvs, colors, indices));
        }
        _merged.AddRange(made);
        return made;
    }

    /// <summary>An engine mesh's sub-mesh in the library's meshes (split where it holds more vertices than 16-bit indices reach).</summary>
    private RlMesh[] MeshOf(Engine.Mesh mesh, int subMesh)
    {
        if (_meshes.TryGetValue(mesh, out RlMesh[]? known) && subMesh == 0)
        {
            return known;
        }
        ReadOnlySpan<Vector3> v = mesh.vertexSpan;
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        ReadOnlySpan<EColor> col = mesh.colorSpan;
        ReadOnlySpan<int> tris = mesh.TriangleSpan(subMesh);
        var made = new List<RlMesh>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<ushort>();
        // Maps a source vertex to its place in the current piece. Vertices are copied on first
        // use, so shared ones stay shared and unreferenced ones are left out.
        var remap = new Dictionary<int, ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Room for three new vertices is required before each triangle, so none is cut in two.
            // For the 20,000-quad scrolling mesh, the first piece fills to 65,535 vertices halfway
            // through a quad and the second holds 14,467. The remap is cleared as well, because
            // indices restart at 0.
            if (positions.Count + 3 > ushort.MaxValue)
            {
                made.Add(Upload(positions, uvs, colors, indices));
                positions.Clear(); uvs.Clear(); colors.Clear(); indices.Clear(); remap.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = tris[t + k];
                if (!remap.TryGetValue(src, out ushort at))
                {
                    at = (ushort)positions.Count;
                    remap[src] = at;
                    positions.Add(v[src]);
                    uvs.Add(uv.Length == v.Length ? uv[src] : default);
                    // White leaves the material's tint unchanged when the mesh has no matching
                    // colours.
                    colors.Add(col.Length == v.Length ? (Color32)col[src] : new Color32(255, 255, 255, 255));
                }
                indices.Add(at);
            }
        }
        if (indices.Count > 0)
        {
            made.Add(Upload(positions, uvs, colors, indices));
        }
        RlMesh[] result = made.ToArray();
        if (subMesh == 0)
        {
            _meshes[mesh] = result;
        }
        else
        {
            _merged.AddRange(result);
        }
        return result;
    }

    private static RlMesh Upload(List<Vector3> positions, List<Vector2> uvs, List<Color32> colors, List<ushort> indices)
    {
        // The counts must be set first, since the Alloc calls size their buffers from them. The
        // copies below are raw memory, so they rely on the engine's vector and colour structs
        // being tightly packed.
        var mesh = new RlMesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        CollectionsMarshal.AsSpan(positions).CopyTo(new Span<Vector3>(mesh.Vertices, positions.Count));
        CollectionsMarshal.AsSpan(uvs).CopyTo(new Span<Vector2>(mesh.TexCoords, uvs.Count));
        CollectionsMarshal.AsSpan(colors).CopyTo(new Span<Color32>(mesh.Colors, colors.Count));
        CollectionsMarshal.AsSpan(indices).CopyTo(new Span<ushort>(mesh.Indices, indices.Count));
        // Writes the GPU ids into this struct, so it must come before the struct is copied into a
        // draw or a list; false asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private RlTexture TextureOf(Texture? texture)
    {
        if (texture is not Engine.Texture2D t || t.isFloat)
        {
            // The library's own white texture leaves colours unchanged. It is not stored in
            // _textures, so Dispose does not unload it.
            return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (_textures.TryGetValue(t, out RlTexture known))
        {
            return known;
        }
        RlTexture made;
        // Pinned so that the garbage collector cannot move the pixels while native code reads
        // them.
        fixed (Color32* px = t.rawPixels)
        {
            made = new RlTexture
            {
                Id = Rlgl.LoadTexture(px, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Raylib.SetTextureFilter(made, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = made;
        return made;
    }

    private RlMaterial MaterialOf(RlTexture texture, EColor tint)
    {
        // Each call allocates its own map array, so setting the texture and tint here does not
        // alter another draw's material.
        RlMaterial m = Raylib.LoadMaterialDefault();
        Color32 c = tint;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        _materials.Add(m);
        return m;
    }

    /// <summary>One whole frame into the window: begun, every pass cleared and drawn, swapped.</summary>
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        foreach (RawPass pass in _passes)
        {
            Raylib.ClearBackground(pass.clear);
            // Flushes anything still batched before the matrices change, as it would otherwise be
            // drawn under this pass's camera.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(pass.projection);
            Rlgl.SetMatrixModelView(pass.view);
            // The benchmarks' generated quads are wound clockwise, which OpenGL treats as back
            // faces by default; with culling on they would vanish.
            Rlgl.DisableBackfaceCulling();
            foreach (RawDraw d in pass.draws)
            {
                // Blend, depth test and depth write are set for every draw, so none depends on the
                // state left by the one before.
                if (d.blend == PassBlend.Off)
                {
                    Rlgl.DisableColorBlend();
                }
                else
                {
                    Rlgl.EnableColorBlend();
                }
                if (d.depthTest)
                {
                    Rlgl.EnableDepthTest();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                }
                if (d.depthWrite)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }
                Raylib.DrawMesh(d.mesh, d.material, d.model);
            }
            Rlgl.EnableColorBlend();
            // A depth clear obeys the depth mask, so without this a pass ending in a draw that
            // does not write depth would leave the next ClearBackground unable to reset the depth
            // buffer.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        // Puts back a pixel projection with y = 0 at the top, so that whatever EndDrawing flushes
        // is not drawn through the last camera.
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, -1, 1));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (RlMesh[] meshes in _meshes.Values)
        {
            foreach (RlMesh m in meshes)
            {
                Raylib.UnloadMesh(m);
            }
        }
        foreach (RlMesh m in _merged)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (RlTexture t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _meshes.Clear();
        _merged.Clear();
        _textures.Clear();
        // The stored draws refer to unloaded meshes and textures by now, so they are dropped too.
        _passes.Clear();
    }
}
