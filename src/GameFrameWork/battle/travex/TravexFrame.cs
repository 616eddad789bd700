using Engine;

/// <summary>One baked frame: a matrix per bone (model space from bind pose) and the root motion of the step into it.</summary>
public sealed class TravexFrame
{
    public Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    public Quaternion rootMotionDeltaPositionQ = Quaternion.identity;
    public float rootMotionDeltaPositionL;
    public Quaternion rootMotionDeltaRotation = Quaternion.identity;
    public bool rootMotionInvInit;
    public Matrix4x4 rootMotionInv;

    /// <summary>The inverse of the root bone's matrix, computed on first use and kept.</summary>
    public Matrix4x4 RootMotionInv(int rootBoneIndex)
    {
        if (!rootMotionInvInit)
        {
            rootMotionInv = rootBoneIndex >= 0 && rootBoneIndex < matrices.Length ? matrices[rootBoneIndex].inverse : Matrix4x4.identity;
            rootMotionInvInit = true;
        }
        return rootMotionInv;
    }
}
