using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using NVec3 = System.Numerics.Vector3;

namespace ContentBuilder;

/// <summary>
/// The builder's way of putting meshes made by code into binary glTF: vertex attributes and triangle
/// indices as accessors of their own buffer views, and the engine's left-handed space (z away) turned
/// into glTF's right-handed one, which the engine's reader turns back.
/// </summary>
public static class GlbMesh
{
    /// <summary>A vertex attribute's accessor over <paramref name="data"/>, one element per vertex (a byte VEC4 is four bytes).</summary>
    public static Accessor Vertex<T>(ModelRoot model, T[] data, DimensionType dim, EncodingType encoding = EncodingType.FLOAT)
        where T : struct
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        int count = dim == DimensionType.VEC4 && encoding == EncodingType.UNSIGNED_BYTE ? data.Length / 4 : data.Length;
        Accessor a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, bytes.Length / Math.Max(1, count), BufferMode.ARRAY_BUFFER), 0, count, new AttributeFormat(dim, encoding, false));
        return a;
    }

    /// <summary>Gives the primitive its triangles as 32-bit indices.</summary>
    public static void SetTriangles(ModelRoot model, MeshPrimitive prim, uint[] indices)
    {
        Accessor idx = model.CreateAccessor();
        byte[] bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        idx.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
    }

    /// <summary>A point or direction of the engine's space in glTF's: z mirrored.</summary>
    public static NVec3 Mirror(NVec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Triangles of the engine's space with their corners turned round, so they keep their facing once mirrored.</summary>
    public static uint[] Turned(IReadOnlyList<int> triangles)
    {
        var turned = new uint[triangles.Count];
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            turned[t] = (uint)triangles[t];
            turned[t + 1] = (uint)triangles[t + 2];
            turned[t + 2] = (uint)triangles[t + 1];
        }
        return turned;
    }

    /// <summary>
    /// A .glb of one node holding one mesh of one primitive: <paramref name="attributes"/> gives it its
    /// vertex attributes (given already in glTF's space), <paramref name="indices"/> its triangles.
    /// </summary>
    public static byte[] Write(string name, Action<ModelRoot, MeshPrimitive> attributes, uint[] indices)
    {
        ModelRoot model = ModelRoot.CreateModel();
        Node node = model.UseScene("Default").CreateNode(name);
        Mesh mesh = model.CreateMesh(name);
        MeshPrimitive prim = mesh.CreatePrimitive();
        attributes(model, prim);
        SetTriangles(model, prim, indices);
        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }
}
