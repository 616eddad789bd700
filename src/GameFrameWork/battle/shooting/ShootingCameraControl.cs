using Engine;

namespace GameFrameWork;

/// <summary>
/// The shooting mode's camera rig: follows <see cref="focusObj"/> at the offset the rig had over the floor
/// (<see cref="InitFocus"/>), makes walls between the camera and the focus see-through ("CLIPMASK_ON" on the
/// material of the wall piece's parent renderer), pulls in while its trigger touches a wall and eases back
/// once <see cref="ShootingCameraRevert"/> says it is clear. Runs after all updates on unscaled time.
/// </summary>
public class ShootingCameraControl : Behaviour
{
    public const string CLIPMASK_KEYWORD = "CLIPMASK_ON";
    private const float RayLength = 100f;

    private Camera? _myCamera;
    private Vector3 _focusPoint = Vector3.zero;
    private Vector3 _subVec = Vector3.zero;
    private Vector3 _viewportPoint = new(0.5f, 0.5f, 0f);
    private Vector3 _moveDirPos;
    private float _curZoom = 1f;
    private float _curDir = 1f;
    private readonly Dictionary<int, MeshRenderer> _fadeMrMap = new();
    private readonly Dictionary<int, MeshRenderer> _tempMrMap = new();

    public Transform? focusObj;
    public float zoom = 1f;
    public float dirPercent = 1f;
    public bool isLockRevert;
    public bool isRevertZoom;
    public float moveSmooth = 4f;
    public float zoomSmooth = 2f;
    public float dirSmooth = 3f;

    public Vector3 defaultLookAtVec => _subVec;

    /// <summary>The renderers now see-through (for checks).</summary>
    public IReadOnlyCollection<MeshRenderer> fadedRenderers => _fadeMrMap.Values;

    public override void Awake()
    {
        ShootingLayerAndTags.InitLayer();
        _myCamera = GetComponentInChildren<Camera>(includeInactive: true);
        _viewportPoint = new Vector3(0.5f, 0.5f, 0f);
        InitFocus();
    }

    /// <summary>Takes the rig's offset from the floor point under the screen centre; without floor there nothing changes.</summary>
    public void InitFocus()
    {
        if (_myCamera == null)
        {
            return;
        }
        Ray ray = _myCamera.ViewportPointToRay(_viewportPoint);
        if (Physics.Raycast(ray, out RaycastHit hit, RayLength, ShootingLayerAndTags.MaskOf(ShootingLayerAndTags.layerFloor)))
        {
            _focusPoint = hit.point;
            _subVec = transform.position - hit.point;
        }
    }

    public override void LateUpdate()
    {
        if (focusObj == null || focusObj.isDestroyed)
        {
            return;
        }
        FadeWalls();
        float dt = Time.unscaledDeltaTime;
        _curZoom = Mathf.Lerp(_curZoom, zoom, dt * zoomSmooth);
        _curDir = Mathf.Lerp(_curDir, dirPercent, dt * dirSmooth);
        _focusPoint = Vector3.Lerp(_focusPoint, focusObj.position, dt * moveSmooth);
        _moveDirPos = new Vector3(_subVec.x * _curDir, _subVec.y, _subVec.z * _curDir);
        transform.position = _focusPoint + _moveDirPos * _curZoom;
        transform.LookAt(_focusPoint);
        if (!isLockRevert && isRevertZoom)
        {
            if (dirPercent < 1f)
            {
                dirPercent = MathF.Min(dirPercent + 0.01f, 1f);
            }
            else if (zoom < 1f)
            {
                zoom = MathF.Min(zoom + 0.003f, 1f);
            }
            if (dirPercent >= 1f && zoom >= 1f)
            {
                isRevertZoom = false;
            }
        }
    }

    private void FadeWalls()
    {
        if (_myCamera == null)
        {
            return;
        }
        Ray ray = _myCamera.ViewportPointToRay(_viewportPoint);
        RaycastHit[] hits = Physics.RaycastAll(ray, RayLength, ShootingLayerAndTags.MaskOf(ShootingLayerAndTags.layerCameraFade));
        if (hits.Length == 0)
        {
            foreach (MeshRenderer mr in _fadeMrMap.Values)
            {
                SetClip(mr, false);
            }
            _fadeMrMap.Clear();
            return;
        }
        _tempMrMap.Clear();
        foreach (KeyValuePair<int, MeshRenderer> kv in _fadeMrMap)
        {
            _tempMrMap[kv.Key] = kv.Value;
        }
        foreach (RaycastHit hit in hits)
        {
            // A wall piece without a parent has no renderer to fade.
            Transform? parent = hit.transform?.parent;
            MeshRenderer? mr = parent?.GetComponent<MeshRenderer>();
            if (mr == null)
            {
                continue;
            }
            int key = mr.gameObject.GetInstanceID();
            if (_fadeMrMap.ContainsKey(key))
            {
                _tempMrMap.Remove(key);
            }
            else
            {
                SetClip(mr, true);
                _fadeMrMap[key] = mr;
            }
        }
        foreach (KeyValuePair<int, MeshRenderer> kv in _tempMrMap)
        {
            SetClip(kv.Value, false);
            _fadeMrMap.Remove(kv.Key);
        }
        _tempMrMap.Clear();
    }

    private static void SetClip(MeshRenderer mr, bool on)
    {
        if (mr.isDestroyed || mr.sharedMaterial == null)
        {
            return;
        }
        if (on)
        {
            mr.sharedMaterial.EnableKeyword(CLIPMASK_KEYWORD);
        }
        else
        {
            mr.sharedMaterial.DisableKeyword(CLIPMASK_KEYWORD);
        }
    }

    /// <summary>The rig's own trigger brushing a wall: pull in, the distance first, then the horizontal offset.</summary>
    public override void OnTriggerStay(Collider other)
    {
        if (focusObj == null || other.gameObject.layer != ShootingLayerAndTags.layerWall)
        {
            return;
        }
        if (zoom > 0.9f)
        {
            zoom = MathF.Max(zoom - 0.05f, 0.9f);
        }
        else if (dirPercent > 0.25f)
        {
            dirPercent = MathF.Max(dirPercent - 0.01f, 0.25f);
        }
        isRevertZoom = false;
    }
}
