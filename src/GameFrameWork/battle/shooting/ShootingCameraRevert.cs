using Engine;

namespace GameFrameWork;

/// <summary>A trigger on a child of the camera rig: while it touches a wall the rig holds its pulled-in offset; 0.2 s after the last touch the rig eases back.</summary>
public class ShootingCameraRevert : Behaviour
{
    private ShootingCameraControl? _parentMain;
    private float _collisionExitTime;

    public override void Awake() => _parentMain = transform.parent?.GetComponent<ShootingCameraControl>();

    public override void OnTriggerEnter(Collider other) => Touch(other);

    public override void OnTriggerStay(Collider other) => Touch(other);

    public override void Update()
    {
        if (_parentMain != null && Time.time - _collisionExitTime > 0.2f)
        {
            _parentMain.isRevertZoom = true;
        }
    }

    private void Touch(Collider other)
    {
        if (_parentMain != null && other.gameObject.layer == ShootingLayerAndTags.layerWall)
        {
            _parentMain.isRevertZoom = false;
            _collisionExitTime = Time.time;
        }
    }
}
