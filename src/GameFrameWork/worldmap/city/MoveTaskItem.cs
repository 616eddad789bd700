using Engine;

/// <summary>One walk segment of a city figure: from, to, the facing on the way and the speed in world units a second.</summary>
[Serializable]
public class MoveTaskItem
{
    public Vector3 fromPos;
    public Vector3 toPos;
    public Quaternion rotation = Quaternion.identity;
    public float speed = 1f;
}
