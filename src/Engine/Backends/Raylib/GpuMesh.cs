/*
 * Keeps a GL copy of a Mesh and draws its sub-meshes from it. Sync compares version numbers and
 * either uploads changed channels into the existing buffers or calls Rebuild, which creates the
 * vertex array and all buffers anew; both go through Upload, and Put for vertex data. Upload also
 * records where each sub-mesh starts in the shared index buffer, which the draw methods turn into
 * byte offsets. Sync must run before drawing, and several draws can share one Begin and End pair.
 * All of it, Dispose included, needs the GL context that owns the buffers to be current.
 */
using Raylib_cs;

namespace Engine;

/// <summary>
/// A mesh in GL buffers: one vertex buffer a channel (position and uv always; colours, normals,
/// tangents, uv2, uv3, uv4 when the mesh has them), one 32-bit index buffer of all sub-meshes after each other.
/// <see cref="Sync"/> uploads again only the channels whose counts changed, and rebuilds the buffers
/// when the vertex count or the set of channels changed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Attribute locations of the programs' vertex inputs.</summary>
    public const uint PositionLocation = 0, UvLocation = 1, NormalLocation = 2, ColorLocation = 3, TangentLocation = 4, Uv2Location = 5, Uv3Location = 10, Uv4Location = 11;

    /// <summary>
    /// Buffer ids by channel; 0 means the channel has no buffer, which Sync, Begin and Dispose all
    /// test.
    /// </summary>
    private readonly uint[] _buffers = new uint[(int)MeshChannel.Count];
    /// <summary>
    /// The mesh's channel versions at their last upload, compared in Sync to find what changed.
    /// </summary>
    private readonly int[] _versions = new int[(int)MeshChannel.Count];
    private uint _vao;
    private int _vertexCount = -1;
    private int _indexCount;
    private int _layout;
    /// <summary>
    /// Start and length of each sub-mesh in the index buffer, counted in indices, not bytes.
    /// Rewritten with every index upload.
    /// </summary>
    private int[] _subOffsets = Array.Empty<int>();
    private int[] _subCounts = Array.Empty<int>();
    private Color32[] _colorScratch = Array.Empty<Color32>();
    /// <summary>
    /// Counts completed Syncs that uploaded. It is 0 only during the first Rebuild, so the first
    /// buffers are static and those of any later Rebuild dynamic.
    /// </summary>
    private int _uploads;

    public int version { get; private set; } = -1;

    /// <summary>The backend's frame count when the mesh was last drawn.</summary>
    public int lastUsedFrame { get; set; }

    /// <summary>Brings the buffers up to the mesh's content.</summary>
    public void Sync(Mesh mesh)
    {
        // Dispose leaves the version as it was, so the vertex array is tested too; otherwise a
        // disposed mesh of unchanged version would never be rebuilt.
        if (mesh.version == version && _vao != 0)
        {
            return;
        }
        // Optional channels take the low bits and the sub-mesh count starts at bit 7: normals and
        // colours with two sub-meshes give 1 + 64 + 256 = 321. A changed sub-mesh count therefore
        // also forces a rebuild.
        int layout = Layout(mesh);
        // Updating in place writes into buffers of fixed size, so it is allowed only while the
        // vertex count, the layout and the index total all stay the same.
        if (_vao == 0 || mesh.vertexCount != _vertexCount || layout != _layout || IndexTotal(mesh) != _indexCount)
        {
            Rebuild(mesh, layout);
        }
        else
        {
            // The index buffer binding belongs to the bound vertex array, so this array must be
            // bound while the index channel is updated.
            Rlgl.EnableVertexArray(_vao);
            for (int c = 0; c < (int)MeshChannel.Count; c++)
            {
                var channel = (MeshChannel)c;
                if (_buffers[c] != 0 && mesh.ChannelVersion(channel) != _versions[c])
                {
                    Upload(mesh, channel, update: true);
                }
            }
            Rlgl.DisableVertexArray();
        }
        version = mesh.version;
        _uploads++;
    }

    /// <summary>Draws one sub-mesh; a mesh without colours reads white.</summary>
    public void Draw(int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subCounts.Length || _subCounts[subMesh] == 0)
        {
            return;
        }
        Begin();
        DrawBound(subMesh);
        End();
    }

    /// <summary>Binds the vertex array for several <see cref="DrawBound"/> calls; <see cref="End"/> unbinds it.</summary>
    public void Begin()
    {
        // Without a colour buffer the attribute array stays disabled and the shader reads this
        // constant. It is context state, not part of the vertex array, so it is set again at each
        // Begin.
        if (_buffers[(int)MeshChannel.Color] == 0)
        {
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetVertexAttributeDefault((int)ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
        Rlgl.EnableVertexArray(_vao);
    }

    /// <summary>Draws a sub-mesh with the vertex array bound by <see cref="Begin"/>.</summary>
    public void DrawBound(int subMesh)
    {
        if (subMesh >= 0 && subMesh < _subCounts.Length && _subCounts[subMesh] != 0)
        {
            // Indices are 4 bytes each: a sub-mesh that starts at index 6 is drawn from byte 24.
            GlNative.DrawElements(_subCounts[subMesh], _subOffsets[subMesh] * 4L);
        }
    }

    /// <summary>Draws a sub-mesh <paramref name="instances"/> times with the vertex array bound by <see cref="Begin"/>.</summary>
    public void DrawBoundInstanced(int subMesh, int instances)
    {
        if (subMesh >= 0 && subMesh < _subCounts.Length && _subCounts[subMesh] != 0 && instances > 0)
        {
            GlNative.DrawElementsInstanced(_subCounts[subMesh], _subOffsets[subMesh] * 4L, instances);
        }
    }

    public void End() => Rlgl.DisableVertexArray();

    public void Dispose()
    {
        // Ids are zeroed as they are freed, so a second call does nothing and Rebuild can call
        // this before creating new buffers.
        for (int c = 0; c < _buffers.Length; c++)
        {
            if (_buffers[c] != 0)
            {
                Rlgl.UnloadVertexBuffer(_buffers[c]);
                _buffers[c] = 0;
            }
        }
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            _vao = 0;
        }
    }

    /// <summary>
    /// Total over all sub-meshes, which is the length of the shared index buffer. Indices may move
    /// between sub-meshes without changing it, since an index upload recalculates the offsets.
    /// </summary>
    private static int IndexTotal(Mesh mesh)
    {
        int n = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            n += mesh.TriangleSpan(s).Length;
        }
        return n;
    }

    /// <summary>Which optional channels the mesh has, as bits.</summary>
    private static int Layout(Mesh mesh) =>
        (mesh.colorSpan.Length > 0 ? 64 : 0) | (mesh.normalSpan.Length > 0 ? 1 : 0) | (mesh.tangentSpan.Length > 0 ? 2 : 0) | (mesh.uv2Span.Length > 0 ? 4 : 0)
        | (mesh.uv3Span.Length > 0 ? 8 : 0) | (mesh.uv4Span.Length > 0 ? 16 : 0) | (mesh.subMeshCount << 7);

    private void Rebuild(Mesh mesh, int layout)
    {
        // Also zeroes the ids, so the uploads below create buffers and set up attributes in the
        // new vertex array.
        Dispose();
        // A mesh that changes after its first upload is written often: ask for a buffer made for that.
        bool dynamic = _uploads > 0;
        _vertexCount = mesh.vertexCount;
        _layout = layout;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        for (int c = 0; c < (int)MeshChannel.Count; c++)
        {
            var channel = (MeshChannel)c;
            // An absent optional channel gets no buffer and its attribute stays disabled. Indices
            // are left for the call after the loop.
            if (channel == MeshChannel.Index || (!Always(channel) && Length(mesh, channel) == 0))
            {
                continue;
            }
            Upload(mesh, channel, update: false, dynamic);
        }
        Upload(mesh, MeshChannel.Index, update: false, dynamic);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// These two get a buffer even when the mesh has no data for them; missing uvs are uploaded as
    /// zeros.
    /// </summary>
    private static bool Always(MeshChannel c) => c == MeshChannel.Position || c == MeshChannel.Uv;

    private static int Length(Mesh mesh, MeshChannel c) => c switch
    {
        MeshChannel.Normal => mesh.normalSpan.Length,
        MeshChannel.Tangent => mesh.tangentSpan.Length,
        MeshChannel.Uv2 => mesh.uv2Span.Length,
        MeshChannel.Uv3 => mesh.uv3Span.Length,
        MeshChannel.Uv4 => mesh.uv4Span.Length,
        MeshChannel.Color => mesh.colorSpan.Length,
        _ => mesh.vertexCount,
    };

    private void Upload(Mesh mesh, MeshChannel channel, bool update, bool dynamic = false)
    {
        int c = (int)channel;
        // Recorded for rebuilds as well as updates, so the next Sync does not send the same data
        // again.
        _versions[c] = mesh.ChannelVersion(channel);
        switch (channel)
        {
            case MeshChannel.Position:
                Put(c, mesh.vertexSpan, 3, GlNative.Float, false, PositionLocation, update, dynamic);
                break;
            case MeshChannel.Normal:
                Put(c, mesh.normalSpan, 3, GlNative.Float, false, NormalLocation, update, dynamic);
                break;
            case MeshChannel.Tangent:
                Put(c, mesh.tangentSpan, 4, GlNative.Float, false, TangentLocation, update, dynamic);
                break;
            case MeshChannel.Uv:
                ReadOnlySpan<Vector2> uv = mesh.uvSpan;
                // The buffer must cover every vertex, so uvs whose count does not match are
                // replaced by zeros.
                Put(c, uv.Length == mesh.vertexCount ? uv : new Vector2[mesh.vertexCount], 2, GlNative.Float, false, UvLocation, update, dynamic);
                break;
            case MeshChannel.Uv2:
                Put(c, mesh.uv2Span, 2, GlNative.Float, false, Uv2Location, update, dynamic);
                break;
            case MeshChannel.Uv3:
                Put(c, mesh.uv3Span, 2, GlNative.Float, false, Uv3Location, update, dynamic);
                break;
            case MeshChannel.Uv4:
                Put(c, mesh.uv4Span, 2, GlNative.Float, false, Uv4Location, update, dynamic);
                break;
            case MeshChannel.Color:
            {
                // Kept between uploads, so a mesh whose colours change often does not allocate an
                // array each time.
                if (_colorScratch.Length != mesh.vertexCount)
                {
                    _colorScratch = new Color32[mesh.vertexCount];
                }
                ReadOnlySpan<Color> colors = mesh.colorSpan;
                if (colors.Length == mesh.vertexCount)
                {
                    for (int i = 0; i < colors.Length; i++)
                    {
                        // Converts each colour to four bytes; the attribute is set as normalized,
                        // so the shader reads 0 to 255 as 0 to 1.
                        _colorScratch[i] = colors[i];
                    }
                }
                else
                {
                    Array.Fill(_colorScratch, new Color32(255, 255, 255, 255));
                }
                Put(c, (ReadOnlySpan<Color32>)_colorScratch, 4, GlNative.UnsignedByte, true, ColorLocation, update, dynamic);
                break;
            }
            case MeshChannel.Index:
            {
                int total = IndexTotal(mesh);
                var all = new int[total];
                _subOffsets = new int[mesh.subMeshCount];
                _subCounts = new int[mesh.subMeshCount];
                int at = 0;
                // Lays the sub-meshes end to end: lengths 6 and 3 give offsets 0 and 6 and a total
                // of 9.
                for (int s = 0; s < mesh.subMeshCount; s++)
                {
                    ReadOnlySpan<int> tris = mesh.TriangleSpan(s);
                    _subOffsets[s] = at;
                    _subCounts[s] = tris.Length;
                    tris.CopyTo(all.AsSpan(at));
                    at += tris.Length;
                }
                _indexCount = total;
                fixed (int* p = all)
                {
                    if (update && _buffers[c] != 0)
                    {
                        Rlgl.UpdateVertexBufferElements(_buffers[c], p, total * 4, 0);
                    }
                    else
                    {
                        // With no indices the pointer is null and the minimum of 4 bytes only
                        // reserves space.
                        _buffers[c] = Rlgl.LoadVertexBufferElement(p, Math.Max(4, total * 4), dynamic);
                    }
                }
                break;
            }
        }
    }

    private void Put<T>(int c, ReadOnlySpan<T> data, int components, int type, bool normalized, uint location, bool update, bool dynamic)
        where T : unmanaged
    {
        int bytes = data.Length * sizeof(T);
        fixed (T* p = data)
        {
            if (update && _buffers[c] != 0)
            {
                // The buffer keeps its id, so the attribute set up at creation still points to it
                // and nothing more is needed.
                Rlgl.UpdateVertexBuffer(_buffers[c], p, bytes, 0);
                return;
            }
            _buffers[c] = Rlgl.LoadVertexBuffer(p, Math.Max(bytes, 16), dynamic);
        }
        // The attribute takes its data from the vertex buffer bound just now by the load, and is
        // stored in the bound vertex array, so this must directly follow the load.
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }
}
