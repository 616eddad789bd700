/*
 * Each update scales this object's offset from cameraSourcePosition and adds it to a fixed base
 * per background, so nothing accumulates between frames.
 */
using Engine;

/// <summary>Moves two backgrounds by parallax factors of its own object's offset from its rest position.</summary>
public class BackgroundMoveForCamera : Behaviour
{
    public Transform? background1;
    public Transform? background2;
    public Vector3 sourcePosition1;
    public Vector3 sourcePosition2;
    public Vector3 cameraSourcePosition;
    public Vector2 moveRate1;
    public Vector2 moveRate2;

    public override void Update()
    {
        Vector3 d = transform.position - cameraSourcePosition;
        if (background1 != null)
        {
            // Depth is followed one to one; with moveRate1.x at 0.5, an offset of 4 shifts the
            // background by 2.
            background1.position = sourcePosition1 + new Vector3(d.x * moveRate1.x, d.y * moveRate1.y, d.z);
        }
        if (background2 != null)
        {
            background2.position = sourcePosition2 + new Vector3(d.x * moveRate2.x, d.y * moveRate2.y, d.z);
        }
    }
}
