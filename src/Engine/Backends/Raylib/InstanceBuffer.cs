using Raylib_cs;

namespace Engine;

/// <summary>
/// The per-instance data of instanced draws: for each renderer its matrix (four columns) and then its
/// instanced properties (a vec4 each), in one dynamic GL buffer that grows as needed. <see cref="Bind"/>
/// points the vertex inputs of the bound vertex array at it, advancing once per instance.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private float[] _data = new float[64 * 20];
    private uint _buffer;
    private int _capacityBytes;
    private int _floatsPerInstance;

    /// <summary>
    /// Writes the instances of <paramref name="items"/>[start..end): each one's matrix, then the value of
    /// each property <paramref name="ids"/> from its block, else <paramref name="fallback"/>, else
    /// <paramref name="defaults"/>, else zero.
    /// </summary>
    public void Fill(List<DrawItem> items, int start, int end, ReadOnlySpan<int> ids, Dictionary<int, object?> fallback, Dictionary<int, object?> defaults)
    {
        _floatsPerInstance = 16 + ids.Length * 4;
        int floats = (end - start) * _floatsPerInstance;
        if (_data.Length < floats)
        {
            Array.Resize(ref _data, Math.Max(floats, _data.Length * 2));
        }
        int at = 0;
        for (int k = start; k < end; k++)
        {
            DrawItem item = items[k];
            Matrix4x4 m = item.localToWorld;
            // Column after column, as GL reads a mat4 input.
            _data[at++] = m.m00; _data[at++] = m.m10; _data[at++] = m.m20; _data[at++] = m.m30;
            _data[at++] = m.m01; _data[at++] = m.m11; _data[at++] = m.m21; _data[at++] = m.m31;
            _data[at++] = m.m02; _data[at++] = m.m12; _data[at++] = m.m22; _data[at++] = m.m32;
            _data[at++] = m.m03; _data[at++] = m.m13; _data[at++] = m.m23; _data[at++] = m.m33;
            foreach (int id in ids)
            {
                object? value = item.block != null && item.block.table.Has(id) ? item.block.table.Get(id)
                    : fallback.TryGetValue(id, out object? f) ? f
                    : defaults.GetValueOrDefault(id);
                Vector4 v = value switch
                {
                    Vector4 vec => vec,
                    Color c => new Vector4(c.r, c.g, c.b, c.a),
                    float x => new Vector4(x, 0f, 0f, 0f),
                    int i => new Vector4(i, 0f, 0f, 0f),
                    _ => Vector4.zero,
                };
                _data[at++] = v.x; _data[at++] = v.y; _data[at++] = v.z; _data[at++] = v.w;
            }
        }
        Upload(at * 4);
    }

    /// <summary>Points the instanced inputs of the bound vertex array at the data written last (<paramref name="properties"/> vec4s after the matrix).</summary>
    public void Bind(int properties)
    {
        Rlgl.EnableVertexBuffer(_buffer);
        int stride = _floatsPerInstance * 4;
        for (int c = 0; c < 4; c++)
        {
            Attribute((uint)(ShaderPass.InstanceModelLocation + c), stride, c * 16);
        }
        for (int p = 0; p < properties; p++)
        {
            Attribute((uint)(ShaderPass.FirstInstancedPropertyLocation + p), stride, 64 + p * 16);
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Turns the instanced inputs of the bound vertex array off again, so that its plain draws read none.</summary>
    public void Unbind(int properties)
    {
        for (int c = 0; c < 4; c++)
        {
            Rlgl.DisableVertexAttribute((uint)(ShaderPass.InstanceModelLocation + c));
        }
        for (int p = 0; p < properties; p++)
        {
            Rlgl.DisableVertexAttribute((uint)(ShaderPass.FirstInstancedPropertyLocation + p));
        }
    }

    public void Dispose()
    {
        if (_buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
            _capacityBytes = 0;
        }
    }

    private static void Attribute(uint location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlNative.Float, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private void Upload(int bytes)
    {
        fixed (float* p = _data)
        {
            if (bytes > _capacityBytes)
            {
                Dispose();
                _capacityBytes = Math.Max(bytes, _data.Length * 4);
                _buffer = Rlgl.LoadVertexBuffer(p, _capacityBytes, true);
                return;
            }
            Rlgl.EnableVertexBuffer(_buffer);
            Rlgl.UpdateVertexBuffer(_buffer, p, bytes, 0);
            Rlgl.DisableVertexBuffer();
        }
    }
}
