using Engine;

/// <summary>The local position and rotation of one bound node at the current baked step.</summary>
public class BoneData
{
    public Vector3 curPos;

    public Quaternion curDir = Quaternion.identity;
}
