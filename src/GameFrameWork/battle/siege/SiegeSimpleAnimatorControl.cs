/*
 * Drives one figure's animators and walks it to a target without any troop. MoveTo only stores the
 * target; Update then turns, accelerates and steps the figure each frame until it arrives, and
 * raises onMoveEnd. Motions are requested through the curMotion animator parameter, while the
 * current motion is read back from the clip that is really playing, so PlayerMotion and Update
 * both depend on clip names matching SiegeMotionType names.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// A stand-alone animator-driven figure of the siege scene that the scripts move and animate directly.
/// Moves by speed in thousandths of a unit per frame times the time scale; a zero move target means none.
/// </summary>
public class SiegeSimpleAnimatorControl : Behaviour
{
    public const string CurMotionParam = "curMotion";
    public const string RunMotionSpeedParam = "runMotionSpeed";

    public AudioClip[]? audios;
    public object? parmSelf;
    public Action<object?, SiegeSimpleAnimatorControl>? onMoveEnd;
    public float maxMoveMovieSpeed = 800f;
    public float normalMoveMovieSpeed = 400f;
    public float moveSpeedDampTime = 999f;
    internal readonly Dictionary<SiegeMotionType, Action<GameObject>> _onMotionIn = new();
    internal readonly Dictionary<SiegeMotionType, Action<GameObject>> _onMotionOut = new();
    public Animator[]? _anims;
    internal Vector3 _moveTargetPos;
    internal float _moveSpeed;
    internal float _endDistanceCheck = 0.3f;
    internal float _turnSmoothing = 5f;
    internal bool _isIgnoreTimeScale;

    public bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            _isIgnoreTimeScale = value;
            ForEachAnimator(a => a.updateMode = value ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal);
        }
    }

    /// <summary>The clip the first animator plays on its first layer; "stand" when there is none.</summary>
    public string curMotionName
    {
        get
        {
            Animator? first = _anims != null && _anims.Length > 0 ? _anims[0] : null;
            if (first == null || first.isDestroyed)
            {
                return "stand";
            }
            AnimatorClipInfo[] clips = first.GetCurrentAnimatorClipInfo(0);
            string? name = clips.Length > 0 ? clips[0].clip?.name : null;
            return string.IsNullOrEmpty(name) ? "stand" : name;
        }
    }

    /// <summary>
    /// Skips null and destroyed animators, so callers may run before the array is set or while
    /// parts of the figure are being torn down.
    /// </summary>
    private void ForEachAnimator(Action<Animator> act)
    {
        if (_anims == null)
        {
            return;
        }
        foreach (Animator a in _anims)
        {
            if (a != null && !a.isDestroyed)
            {
                act(a);
            }
        }
    }

    public void StartUp()
    {
        enabled = true;
        ForEachAnimator(a => a.enabled = true);
    }

    public void Shutdown()
    {
        enabled = false;
        ForEachAnimator(a => a.enabled = false);
    }

    public void PlayerMotion(SiegeMotionType motion, bool isResetTime)
    {
        // The result is ignored on purpose of the default: a clip name that is no motion leaves
        // key at stand, so it counts as standing below.
        SiegeMotion.TryParse(curMotionName, out SiegeMotionType key);
        if (motion == key && !isResetTime)
        {
            return;
        }
        ForEachAnimator(a => a.SetInteger(CurMotionParam, (int)motion));
        // Callbacks run as soon as a different motion is requested, not when the animator reaches
        // it. A reset of the same motion sets the parameter again but raises neither callback.
        if (motion != key)
        {
            if (_onMotionOut.TryGetValue(key, out Action<GameObject>? outCb))
            {
                outCb(gameObject);
            }
            if (_onMotionIn.TryGetValue(motion, out Action<GameObject>? inCb))
            {
                inCb(gameObject);
            }
        }
    }

    public void SetMotionInCallBack(SiegeMotionType motion, Action<GameObject> callBack) => _onMotionIn[motion] = callBack;

    public void SetMotionOutCallBack(SiegeMotionType motion, Action<GameObject> callBack) => _onMotionOut[motion] = callBack;

    public bool MoveTo(Vector3 targetPosVec3)
    {
        if (SiegeArmyBehaviorBase.Same(targetPosVec3, _moveTargetPos))
        {
            return false;
        }
        // The height is the figure's own at the time of the order, so the walk stays level
        // whatever y the caller passes.
        _moveTargetPos = new Vector3(targetPosVec3.x, transform.position.y, targetPosVec3.z);
        return true;
    }

    public void StopMove()
    {
        if (SiegeArmyBehaviorBase.IsZero(_moveTargetPos))
        {
            return;
        }
        _moveSpeed = 0f;
        _moveTargetPos = Vector3.zero;
        PlayerMotion(SiegeMotionType.stand, false);
    }

    public override void Update()
    {
        if (_anims != null && _anims.Length > 0 && _anims[0] != null && !_anims[0].isDestroyed
            && SiegeMotion.TryParse(curMotionName, out SiegeMotionType playing) && _anims[0].GetInteger(CurMotionParam) == (int)playing)
        {
            // Once the first animator plays the requested clip, the request is cleared to -1, a
            // value that no motion uses.
            ForEachAnimator(a => a.SetInteger(CurMotionParam, -1));
        }
        float t = _isIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (t <= 0f || SiegeArmyBehaviorBase.IsZero(_moveTargetPos))
        {
            return;
        }
        // The arrival radius grows with top speed: 0.3 at 400, and 0.6 at the default 800.
        Vector3 d = _moveTargetPos - transform.position;
        // A top speed of 0 would never arrive: such a figure is put on its target.
        if (d.magnitude < _endDistanceCheck * (maxMoveMovieSpeed / 400f) || maxMoveMovieSpeed <= 0f)
        {
            transform.position = _moveTargetPos;
            PlayerMotion(SiegeMotionType.stand, false);
            // Cleared before onMoveEnd, so a handler that calls MoveTo keeps its new target.
            _moveTargetPos = Vector3.zero;
            onMoveEnd?.Invoke(parmSelf, this);
            return;
        }
        var flat = new Vector3(d.x, 0f, d.z);
        if (!SiegeArmyBehaviorBase.IsZero(flat))
        {
            // Turns part of the way each frame: with smoothing 5 and a frame of 0.02 s, a tenth of
            // the remaining turn. The guard above avoids LookRotation on a vector without
            // direction.
            transform.rotation = Quaternion.Lerp(transform.rotation, Quaternion.LookRotation(flat, Vector3.up), Mathf.Clamp01(_turnSmoothing * t)).normalized;
        }
        // With the default damping of 999 and a frame of 0.02 s the factor clamps to 1, so full
        // speed is reached at once; a small value gives a gradual start.
        _moveSpeed += (maxMoveMovieSpeed - _moveSpeed) * Mathf.Clamp01(moveSpeedDampTime * t);
        float runSpeed = normalMoveMovieSpeed > 0f ? _moveSpeed / normalMoveMovieSpeed : 0f;
        ForEachAnimator(a => a.SetFloat(RunMotionSpeedParam, runSpeed));
        if (curMotionName != "run")
        {
            PlayerMotion(SiegeMotionType.run, false);
        }
        float s = _isIgnoreTimeScale ? 1f : TimeUtil.timeScale;
        // The step is per frame, not per second. At the defaults and time scale 1 it is 0.8 units,
        // less than the 1.2 unit width of the arrival zone, so the figure cannot jump over its
        // target.
        transform.position += d.normalized * _moveSpeed * s / 1000f;
    }

    public override void OnDestroy()
    {
        _onMotionIn.Clear();
        _onMotionOut.Clear();
    }
}
