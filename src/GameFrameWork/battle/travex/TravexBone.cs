using Engine;

/// <summary>One bone of a baked skeleton.</summary>
public sealed class TravexBone
{
    public Matrix4x4 transform = Matrix4x4.identity;
    public Matrix4x4 bindpose = Matrix4x4.identity;
    public int parentBoneIndex = -1;
    public int[] childrenBonesIndices = Array.Empty<int>();
    public Matrix4x4 animationMatrix = Matrix4x4.identity;
    public string name = "";
    public string guid = "";

    /// <summary>A joint object follows this bone.</summary>
    public bool isExposed;

    public bool bindposeInvInit;
    public Matrix4x4 bindposeInv;

    /// <summary>The inverse of <see cref="bindpose"/>, computed on first use and kept.</summary>
    public Matrix4x4 BindposeInv
    {
        get
        {
            if (!bindposeInvInit)
            {
                bindposeInv = bindpose.inverse;
                bindposeInvInit = true;
            }
            return bindposeInv;
        }
    }
}
