using Engine;

namespace GameFrameWork;

/// <summary>Keeps its object on the ground (y 0) under <see cref="follower"/>, once per frame.</summary>
public class HeroAreaFollower : Behaviour
{
    public Transform? follower;

    public override void Update()
    {
        if (follower != null && !follower.isDestroyed)
        {
            Vector3 p = follower.position;
            transform.position = new Vector3(p.x, 0f, p.z);
        }
    }
}
