namespace Engine;

/// <summary>The skin of a mesh: per-vertex bone weights and the bind pose of each bone.</summary>
public sealed partial class Mesh
{
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();

    /// <summary>One entry per vertex (or none for a mesh without skin).</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set
        {
            value ??= Array.Empty<BoneWeight>();
            if (value.Length != 0 && value.Length != vertexCount)
            {
                Debug.LogError($"Mesh.boneWeights: the array must have one entry per vertex ({vertexCount}).");
                return;
            }
            _boneWeights = (BoneWeight[])value.Clone();
        }
    }

    /// <summary>Per bone, the matrix from mesh space into that bone's space at bind time.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set => _bindposes = (Matrix4x4[])(value ?? Array.Empty<Matrix4x4>()).Clone();
    }

    internal BoneWeight[] rawBoneWeights => _boneWeights;

    internal Matrix4x4[] rawBindposes => _bindposes;

    private void CopySkinTo(Mesh m)
    {
        m._boneWeights = (BoneWeight[])_boneWeights.Clone();
        m._bindposes = (Matrix4x4[])_bindposes.Clone();
    }
}
