/*
 * LateUpdate runs three steps in a fixed order: the rig eases after the target, the neck turns and
 * zooms inside the rig's new frame, then the camera eases its local rotation. Each step moves a
 * fraction of the remaining distance, frame time times a smoothing factor. PointToPos and the
 * ForceUpdate methods only store a request, which the next unlocked LateUpdate with a target
 * carries out.
 */
using Engine;

/// <summary>
/// The follow-camera rig of the main city and the world map: the rig follows a look-at target at a
/// fixed offset with an optional sway, its child "CameraNeck" turns towards a look direction and zooms
/// towards the target, and the camera below eases towards <see cref="cameraRotation"/>. Runs after all
/// updates on unscaled frame time.
/// </summary>
public class CameraControler : Behaviour
{
    /// <summary>The frame time that makes every easing factor 1 (a snap).</summary>
    internal const float SnapDeltaTime = 999999f;

    /// <summary>
    /// Marks that no move is pending, so this exact point cannot serve as a destination.
    /// </summary>
    private static readonly Vector3 OUT_POINT = new(-1000, -1000, -1000);

    public Transform? lookAtTarget;
    public Transform? lookAtDir;
    public Vector3 lookAtOffset;
    public float lookAtTargetMoveSmooth = 0.15f;
    public float moveSmooth = 3;
    public float dirSmooth = 1;
    public float zoomSmooth = 1;
    public float zoom;
    public Vector3 cameraRotation;
    public float rotationSmooth = 1;
    public float endDistanceCheck = 0.2f;
    public float autoRotationScale = 1;
    public float autoRotationSpeed = 1;
    public bool isAutoRotation = true;
    public bool isLock;
    public bool isOnlyLook;

    private Action<string>? _onCameraEvent;
    private Action? _onForceUpdate;
    /// <summary>
    /// The unswayed offset from target to rig, taken in Awake; it stays zero if no target is set by
    /// then.
    /// </summary>
    private Vector3 _relCameraPos;
    /// <summary>
    /// The offset including the current sway; without sway it keeps its Awake value.
    /// </summary>
    private Vector3 _curCameraPos;
    private Vector3 _moveToTarget = OUT_POINT;
    private Transform? _lookObj;
    private Transform? _mainCameraObj;
    internal float _autoRotationTimeCount;
    private bool _isForceUpdatePos;
    private bool _isForceUpdateNeck;

    public Action<string>? onCameraEvent
    {
        set => _onCameraEvent = value;
    }

    public Action? onForceUpdate
    {
        set => _onForceUpdate = value;
    }

    public override void Awake()
    {
        _lookObj = transform.Find("CameraNeck");
        _mainCameraObj = GetComponentInChildren<Camera>(true)?.transform;
        _moveToTarget = OUT_POINT;
        if (lookAtTarget != null)
        {
            _relCameraPos = _curCameraPos = transform.position - lookAtTarget.position;
            transform.LookAt(lookAtTarget.position);
        }
    }

    public void PointToPos(Vector3 targetPos) => _moveToTarget = targetPos;

    public void ClearMove() => _moveToTarget = OUT_POINT;

    public Vector3 GetCurLookAtPosition() => lookAtTarget != null ? lookAtTarget.position : Vector3.zero;

    public void ForceUpdatePosition() => _isForceUpdatePos = true;

    public void ForceUpdateLookAtDir() => _isForceUpdateNeck = true;

    public void OnCameraAnimEvent(string evtType) => _onCameraEvent?.Invoke(evtType);

    public override void LateUpdate()
    {
        // Returning here leaves the force flags set, so a snap requested while locked happens
        // after unlocking.
        if (lookAtTarget == null || isLock)
        {
            return;
        }
        // Read before the steps run, because they clear both flags.
        bool forced = _isForceUpdatePos || _isForceUpdateNeck;
        float dt = Time.unscaledDeltaTime;
        PositionStep(dt);
        NeckStep(dt);
        CameraStep(dt);
        if (forced)
        {
            _onForceUpdate?.Invoke();
        }
    }

    private void PositionStep(float dt)
    {
        float swayDt = dt;
        if (_isForceUpdatePos)
        {
            _isForceUpdatePos = false;
            dt = SnapDeltaTime;
        }
        if (_moveToTarget != OUT_POINT)
        {
            lookAtTarget!.position = Vector3.Lerp(lookAtTarget.position, _moveToTarget, dt * lookAtTargetMoveSmooth);
            // Easing only closes part of the gap each frame, so the last stretch is jumped and the
            // move ended.
            if (Vector3.Distance(lookAtTarget.position, _moveToTarget) < endDistanceCheck)
            {
                lookAtTarget.position = _moveToTarget;
                _moveToTarget = OUT_POINT;
            }
        }
        // The target has already moved by now; only the rig's own position, sway and heading are
        // held.
        if (isOnlyLook)
        {
            return;
        }
        Vector3 centre = lookAtTarget!.position;
        Vector3 goal = centre + _relCameraPos;
        if (isAutoRotation)
        {
            // The sway runs on the real frame time, also through a snap.
            _autoRotationTimeCount += swayDt;
            float angle = autoRotationScale * MathF.Sin(_autoRotationTimeCount * autoRotationSpeed);
            // The goal is rebuilt from the unswayed offset each frame, so the rotation does not
            // build up. With scale 1 and speed 1, a time count of pi/2 puts the rig 1 degree round
            // the target's vertical axis.
            goal = centre + Quaternion.AngleAxis(angle, Vector3.up) * (goal - centre);
            _curCameraPos = goal - centre;
        }
        transform.position = Vector3.Lerp(transform.position, goal, dt * moveSmooth);
        if (isAutoRotation)
        {
            // Looks along the swayed offset rather than at the target itself, so the heading does
            // not swing while the position still lags behind.
            transform.LookAt(transform.position - _curCameraPos);
        }
    }

    private void NeckStep(float dt)
    {
        if (_isForceUpdateNeck)
        {
            _isForceUpdateNeck = false;
            dt = SnapDeltaTime;
        }
        if (_lookObj == null)
        {
            return;
        }
        if (lookAtDir == null)
        {
            _lookObj.localRotation = Quaternion.Lerp(_lookObj.localRotation, Quaternion.identity, dt * dirSmooth);
            if (!isOnlyLook)
            {
                // Subtracting the offset gives the point the rig would be centred on. Zoom 0
                // leaves the neck at the rig's origin, 0.5 puts it halfway to that point and 1 on
                // it.
                Vector3 local = transform.InverseTransformPoint(transform.position - _curCameraPos) * zoom;
                _lookObj.localPosition = Vector3.Lerp(_lookObj.localPosition, local, dt * zoomSmooth);
            }
            return;
        }
        Vector3 p = lookAtDir.position + lookAtOffset;
        if (!isOnlyLook)
        {
            _lookObj.localPosition = Vector3.Lerp(_lookObj.localPosition, transform.InverseTransformPoint(p) * zoom, dt * zoomSmooth);
        }
        Quaternion before = _lookObj.rotation;
        // Measured after the neck has moved, so the facing fits its new position.
        Quaternion facing = Quaternion.LookRotation(p - _lookObj.position);
        _lookObj.rotation = Quaternion.Lerp(before, facing, dt * dirSmooth);
    }

    private void CameraStep(float dt)
    {
        if (_mainCameraObj == null)
        {
            return;
        }
        // Receives the real frame time even on a forced update, since the snaps change only the
        // other steps' own copies; this rotation still eases.
        _mainCameraObj.localRotation = Quaternion.Lerp(_mainCameraObj.localRotation, Quaternion.Euler(cameraRotation), rotationSmooth * dt);
    }

    public override void OnDestroy()
    {
        lookAtTarget = null;
        lookAtDir = null;
    }
}
