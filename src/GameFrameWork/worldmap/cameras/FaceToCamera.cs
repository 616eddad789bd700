/*
 * InitData caches the main camera and aligns the object at once; afterwards either LateUpdate or
 * FixedUpdate, chosen by isFixUpdate, accumulates time in Step until Face is due again.
 */
using Engine;

/// <summary>A billboard: turns to face the main camera at start and every <see cref="intervalTime"/> seconds.</summary>
public class FaceToCamera : Behaviour
{
    public bool isReverse;
    public float intervalTime = 2;
    public bool isFixUpdate;
    private float waitTime;
    private Vector3 _rayVec;
    private Camera? _targetCamera;

    public override void Awake()
    {
        // If disabled here, no camera is cached and Face does nothing until InitData is called.
        if (enabled)
        {
            InitData();
        }
    }

    public void InitData()
    {
        _targetCamera = Camera.main;
        Face();
    }

    public override void LateUpdate()
    {
        if (!isFixUpdate)
        {
            Step();
        }
    }

    public override void FixedUpdate()
    {
        if (isFixUpdate)
        {
            Step();
        }
    }

    private void Step()
    {
        waitTime += Time.unscaledDeltaTime;
        if (waitTime >= intervalTime)
        {
            waitTime = 0;
            Face();
        }
    }

    private void Face()
    {
        if (_targetCamera == null)
        {
            return;
        }
        _rayVec = new Vector3(_targetCamera.pixelWidth / 2, _targetCamera.pixelHeight / 2, 0);
        Vector3 dir = _targetCamera.ScreenPointToRay(_rayVec).direction;
        if (isReverse)
        {
            dir = -dir;
        }
        // Aligns with the ray through the middle of the view, not with the camera's position, so
        // objects at different places turn the same way.
        transform.LookAt(transform.position + dir);
    }
}
