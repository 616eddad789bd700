using Engine;

/// <summary>
/// A layer that follows the world-map camera in depth only: it keeps its own x and y and sets its z to
/// the camera's z plus a fixed offset each frame (main-thread step).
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
        transform.position = new Vector3(p.x, p.y, FollowCamera.transform.position.z + FollowOffset);
    }
}
