using Engine;

/// <summary>An object that follows one bone of a GPU-skinned figure (things held in a hand and the like).</summary>
public class TravexPlayerJoint : Behaviour
{
    public int boneIndex;
    public string boneGUID = "";
    public Transform? bone;

    public void Init(int index, string guid)
    {
        boneIndex = index;
        boneGUID = guid;
        bone = transform;
    }
}
