/*
 * Moves a camera after a look-at target in LateUpdate, in a fixed order: glide the target toward
 * _moveToTarget, turn and push the neck child toward _lookAtDir, then ease the zoom and the rig's
 * own position. PointToPos and SetLookAtDir only store goals for it, while the Force methods apply
 * them at once. The offset from the target is measured once in Awake, so lookAtTarget has to be
 * set and both objects placed before that. isLock stops all of LateUpdate, isOnlyLook just the
 * neck push, zoom and follow.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// The siege camera rig: keeps a fixed offset from a look-at target and follows it with smoothing,
/// glides the target to points on the ground, zooms by scaling the offset and turns its "CameraNeck"
/// child toward a chosen object. Runs after all updates on unscaled frame time.
/// </summary>
public class SiegeCameraControler : Behaviour
{
    /// <summary>
    /// Stands for no pending glide in _moveToTarget, so this exact point cannot serve as a
    /// destination.
    /// </summary>
    public static readonly Vector3 OUT_POINT = new(-1000f, -1000f, -1000f);

    public Action<string>? onCameraEvent;
    public float moveSmooth = 3f;
    public float zoomSmooth = 1f;
    public float zoom = 1f;
    public Transform? lookAtTarget;
    public float lookAtTargetMoveSmooth = 0.15f;
    public float endDistanceCheck = 0.2f;
    public float dirSmooth = 1f;
    public float dirAddSpeed = 0.2f;
    public float dirZoom = 0.2f;
    public float dirZoomSmooth = 0.7f;
    public bool isLock;
    public bool isOnlyLook;

    internal Transform? _lookAtDir;
    internal Vector3 _relCameraPos;
    internal Vector3 _moveToTarget = OUT_POINT;
    internal Transform? _lookObj;
    internal float _curZoom = 1f;
    internal float _curDirZoom = 1f;
    private bool _loggedNoTarget;

    public override void Awake()
    {
        _lookObj = transform.FindDeep("CameraNeck");
        _moveToTarget = OUT_POINT;
        _curZoom = zoom;
        _curDirZoom = dirZoom;
        if (lookAtTarget != null)
        {
            _relCameraPos = transform.position - lookAtTarget.position;
            if (_relCameraPos.sqrMagnitude > 0f)
            {
                transform.rotation = Quaternion.LookRotation(-_relCameraPos, Vector3.up);
            }
        }
    }

    public override void OnDestroy() => lookAtTarget = null;

    private bool HasTarget(string what)
    {
        if (lookAtTarget != null && !lookAtTarget.isDestroyed)
        {
            // Arms the warning again, so each loss of the target is logged once and not on every
            // call.
            _loggedNoTarget = false;
            return true;
        }
        if (!_loggedNoTarget)
        {
            LogManager.instance.LogWarning("SiegeCameraControler." + what + ": no look-at target");
            _loggedNoTarget = true;
        }
        return false;
    }

    public void PointToPos(Vector3 targetPos)
    {
        if (!HasTarget(nameof(PointToPos)))
        {
            return;
        }
        // The target's own height is kept, so a glide runs level whatever y the caller passes.
        _moveToTarget = new Vector3(targetPos.x, lookAtTarget!.position.y, targetPos.z);
    }

    public void ClearMove() => _moveToTarget = OUT_POINT;

    public void SetLookAtDir(Transform? lookAtDir, bool isResetSmooth)
    {
        // For an unchanged direction the smoothing values passed are ignored as well, so dirSmooth
        // goes on growing from where it stands.
        if (lookAtDir == _lookAtDir)
        {
            return;
        }
        if (isResetSmooth)
        {
            dirSmooth = 1f;
            dirAddSpeed = 0.2f;
        }
        _lookAtDir = lookAtDir;
    }

    public void SetLookAtDir(Transform? lookAtDir, float dSmooth, float dAddSpeed)
    {
        if (lookAtDir == _lookAtDir)
        {
            return;
        }
        dirSmooth = dSmooth;
        dirAddSpeed = dAddSpeed;
        _lookAtDir = lookAtDir;
    }

    public Vector3 GetCurLookAtPosition() => HasTarget(nameof(GetCurLookAtPosition)) ? lookAtTarget!.position : Vector3.zero;

    public void ForceUpdatePosition()
    {
        if (!HasTarget(nameof(ForceUpdatePosition)))
        {
            return;
        }
        if (_moveToTarget != OUT_POINT)
        {
            lookAtTarget!.position = _moveToTarget;
            _moveToTarget = OUT_POINT;
        }
        transform.position = lookAtTarget!.position + _relCameraPos * zoom;
    }

    public void ForceUpdateLookAtDir()
    {
        _curDirZoom = dirZoom;
        if (_lookObj == null)
        {
            return;
        }
        if (_lookAtDir == null || _lookAtDir.isDestroyed)
        {
            _lookObj.localRotation = Quaternion.identity;
            _lookObj.localPosition = Vector3.zero;
            return;
        }
        Vector3 p = transform.InverseTransformPoint(_lookAtDir.position);
        // Same result as the pushed point in LateUpdate once the zoom has settled: a dirZoom of 0
        // puts the neck at the object, 0.1 halfway, 0.2 at the rig's own origin.
        _lookObj.localPosition = p * (1f - 5f * dirZoom);
        _lookObj.LookAt(_lookAtDir);
    }

    public void OnCameraAnimEvent(string evtType) => onCameraEvent?.Invoke(evtType);

    public override void LateUpdate()
    {
        if (lookAtTarget == null || lookAtTarget.isDestroyed || isLock)
        {
            return;
        }
        float dt = Time.unscaledDeltaTime;
        if (_moveToTarget != OUT_POINT)
        {
            lookAtTarget.position = Vector3.Lerp(lookAtTarget.position, _moveToTarget, dt * lookAtTargetMoveSmooth);
            // Lerp closes only a share of the remaining way per frame and would not quite arrive,
            // so within endDistanceCheck the target snaps and the glide ends.
            if (Vector3.Distance(lookAtTarget.position, _moveToTarget) < endDistanceCheck)
            {
                lookAtTarget.position = _moveToTarget;
                _moveToTarget = OUT_POINT;
            }
        }
        if (_lookObj != null)
        {
            if (_lookAtDir == null || _lookAtDir.isDestroyed)
            {
                _lookObj.localRotation = Quaternion.Lerp(_lookObj.localRotation, Quaternion.identity, dt * dirSmooth);
                if (isOnlyLook)
                {
                    return;
                }
                _lookObj.localPosition = Vector3.Lerp(_lookObj.localPosition, Vector3.zero, dt * dirZoomSmooth);
            }
            else
            {
                if (!isOnlyLook)
                {
                    Vector3 p = transform.InverseTransformPoint(_lookAtDir.position);
                    _curDirZoom = Mathf.Lerp(_curDirZoom, dirZoom, dt * dirZoomSmooth);
                    // Runs from p to -4p: with p 10 ahead and _curDirZoom at 0.1, the neck goes to
                    // 10 - 5 = 5 ahead.
                    Vector3 pushed = Vector3.Lerp(p, p + (Vector3.zero - p) * 5f, _curDirZoom);
                    // The factor is far above 1 at usual frame times, 0.016 s giving about 1600,
                    // so Lerp's clamp puts the neck straight on the pushed point; the smoothness
                    // comes from _curDirZoom.
                    _lookObj.localPosition = Vector3.Lerp(_lookObj.localPosition, pushed, dt * 99999f);
                }
                // LookAt writes the rotation directly, so the old one is saved, LookAt serves to
                // compute the goal, and the blend of both is written back.
                Quaternion remembered = _lookObj.rotation;
                _lookObj.LookAt(_lookAtDir);
                _lookObj.rotation = Quaternion.Lerp(remembered, _lookObj.rotation, dt * dirSmooth);
                // The turn tightens while an object is watched: from 1 in steps of 0.2, dirSmooth
                // is 13 after 60 frames, so the neck catches up with a moving object.
                dirSmooth += dirAddSpeed;
                if (isOnlyLook)
                {
                    return;
                }
            }
        }
        else if (isOnlyLook)
        {
            return;
        }
        _curZoom = Mathf.Lerp(_curZoom, zoom, dt * zoomSmooth);
        Vector3 desired = lookAtTarget.position + _relCameraPos * _curZoom;
        transform.position = Vector3.Lerp(transform.position, desired, dt * moveSmooth);
    }
}
