namespace Engine;

/// <summary>
/// A renderer whose mesh follows bones: each vertex is moved by up to four bones' current transforms
/// relative to their bind poses (linear blend skinning on the CPU). <see cref="BakeMesh"/> writes the
/// current pose into a plain mesh, in the renderer's own space without its scale; drawing skins the
/// same way once a frame (SkinnedMeshRenderer.Draw.cs).
/// </summary>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    public Transform?[] bones = Array.Empty<Transform?>();

    public Transform? rootBone;

    public override Bounds localBounds => sharedMesh?.bounds ?? default;

    /// <summary>Skins the shared mesh at the bones' current pose into <paramref name="mesh"/> (positions, normals, uv, colours, triangles).</summary>
    public void BakeMesh(Mesh mesh)
    {
        Mesh? src = sharedMesh;
        if (src == null)
        {
            mesh.Clear();
            return;
        }
        var outV = new Vector3[src.vertexCount];
        var outN = src.normalSpan.Length == src.vertexCount ? new Vector3[src.vertexCount] : Array.Empty<Vector3>();
        Skin(src, outV, outN);
        Fill(mesh, src, outV, outN);
    }

    /// <summary>Empties <paramref name="mesh"/> and gives it skinned positions and normals with the rest of <paramref name="src"/>.</summary>
    private static void Fill(Mesh mesh, Mesh src, Vector3[] positions, Vector3[] normals)
    {
        mesh.Clear();
        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.uv = src.uv;
        mesh.colors = src.colors;
        mesh.subMeshCount = src.subMeshCount;
        for (int s = 0; s < src.subMeshCount; s++)
        {
            mesh.SetTriangles(src.GetTriangles(s), s);
        }
    }

    /// <summary>Writes the skinned positions (and normals, when <paramref name="outN"/> has one a vertex) of <paramref name="src"/>.</summary>
    private void Skin(Mesh src, Vector3[] outV, Vector3[] outN)
    {
        Matrix4x4[] skin = SkinMatrices(src);
        ReadOnlySpan<Vector3> v = src.vertexSpan;
        ReadOnlySpan<Vector3> normalsIn = src.normalSpan;
        BoneWeight[] weights = src.rawBoneWeights;
        bool normals = outN.Length == v.Length && normalsIn.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            if (weights.Length != v.Length)
            {
                outV[i] = v[i];
                if (normals)
                {
                    outN[i] = normalsIn[i];
                }
                continue;
            }
            BoneWeight w = weights[i];
            outV[i] = Blend(skin, w, v[i], point: true);
            if (normals)
            {
                outN[i] = Blend(skin, w, normalsIn[i], point: false).normalized;
            }
        }
    }

    /// <summary>Per bone: renderer space (unscaled) from bind-pose mesh space, at the current pose.</summary>
    private Matrix4x4[] SkinMatrices(Mesh src)
    {
        Matrix4x4[] bind = src.rawBindposes;
        Transform t = transform;
        Matrix4x4 toLocal = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        var m = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            Transform? bone = bones[b];
            Matrix4x4 bp = b < bind.Length ? bind[b] : Matrix4x4.identity;
            m[b] = bone == null ? Matrix4x4.identity : toLocal * bone.localToWorldMatrix * bp;
        }
        return m;
    }

    private static Vector3 Blend(Matrix4x4[] skin, BoneWeight w, Vector3 p, bool point)
    {
        Vector3 r = Vector3.zero;
        r += Part(skin, w.boneIndex0, w.weight0, p, point);
        r += Part(skin, w.boneIndex1, w.weight1, p, point);
        r += Part(skin, w.boneIndex2, w.weight2, p, point);
        r += Part(skin, w.boneIndex3, w.weight3, p, point);
        return r;
    }

    private static Vector3 Part(Matrix4x4[] skin, int bone, float weight, Vector3 p, bool point)
    {
        if (weight == 0f || bone < 0 || bone >= skin.Length)
        {
            return Vector3.zero;
        }
        return (point ? skin[bone].MultiplyPoint3x4(p) : skin[bone].MultiplyVector(p)) * weight;
    }
}
