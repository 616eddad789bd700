using Engine;

/// <summary>
/// A layer that follows the world-map camera in depth only: it keeps its own x and y and sets its z to
/// the camera's z plus a fixed offset each frame (main-thread step), moving only when that differs.
/// </summary>
public abstract class CameraFollowLayer : ThreadMonoBehavior
{
    /// <summary>The map camera (set in the scene template).</summary>
    public Camera? FollowCamera;

    protected abstract float FollowOffset { get; }

    public override void CustomUpdate()
    {
        if (FollowCamera == null)
        {
            return;
        }
        Vector3 p = transform.position;
        float z = FollowCamera.transform.position.z + FollowOffset;
        if (p.z != z)
        {
            // Only a move: setting the same place again would count as a move of every object on the
            // layer, and the frame's drawing would gather them all afresh.
            transform.position = new Vector3(p.x, p.y, z);
        }
    }
}
