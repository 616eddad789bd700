/*
 * Carries motion, speed, flash, death and facing requests of a soldier from battle logic to
 * whatever animation players a subclass supplies. UpdateAnim and UpdateRunMotion only record a
 * motion switch, and CustomUpdate plays it on the main thread after the base step. That step ends
 * by storing the playing motion, which GetCurMotionType hands to worker code because the players
 * are read on the main thread. Facing and death time go the other way: the worker methods compute
 * them, and UpdateAttackRotation and DeadUpdate write them to the transform. A subclass must
 * report HasPlayers correctly, since the motion and speed paths test it before touching a player.
 */
using Engine;

/// <summary>
/// What the soldier animation back ends share: pending motion requests (recorded on either thread,
/// played by the next main step), the motion recorded for the worker, the hit flash, the death
/// fly-back and sinking, and the facing. Each back end says how its players are driven.
/// </summary>
public abstract class SiegeAnimatedArmyBase : SiegeArmyBehaviorBase
{
    public AudioClip[]? audios;
    public float deadDirAngle = 90f;
    public float deadFlyDistance = 0.15f;
    public float deadDownYPos = -5f;
    public float deadDestoryTime = 10f;
    public bool isAutoRotation = true;
    public bool isReverseDir;
    public string hitShaderColorName = "_Color";
    internal int _hitShaderColorId = Shader.PropertyToID("_Color");
    public string receiveLightShaderName = "_IsReceiveLight";
    internal int _receiveLightShaderId = Shader.PropertyToID("_IsReceiveLight");
    public float hitEffectTime = 0.2f;
    public Color hitColor = new(1f, 0f, 0f, 1f);
    internal Color _initColor = new(1f, 1f, 1f, 1f);
    internal Color _curColor = new(1f, 1f, 1f, 1f);
    internal float _getHitEffectTimeCount;
    internal bool _isGetHit;
    public Vector3 lookAtTarget;
    internal bool _isDeadMove;
    internal float _deadTime;
    internal string? _curMotionChange;
    internal bool _isResetTime;
    internal Quaternion _attackRotation;
    internal bool _isNeedUpdateRotation;
    internal bool _isIgnoreTimeScale;
    internal float _maxMoveMovieSpeed = 1f;

    /// <summary>The motion the last main step saw playing; what the worker reads.</summary>
    internal SiegeMotionType _recordedMotion = SiegeMotionType.stand;

    private float _sinkFromY;
    private float _sinkTime;

    public const float SinkSeconds = 4f;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The engagement step lines up straight with a base army and never encircles it; clearing
        // the flag makes this soldier a target that can be surrounded.
        _isBaseArmy = false;
        UpdateShaderName();
    }

    public override void Start()
    {
        base.Start();
        _attackRotation = transform.rotation;
    }

    /// <summary>
    /// Must run again after either shader name is changed, because the writers use only the cached
    /// ids.
    /// </summary>
    public void UpdateShaderName()
    {
        _hitShaderColorId = Shader.PropertyToID(hitShaderColorName);
        _receiveLightShaderId = Shader.PropertyToID(receiveLightShaderName);
    }

    public override float maxMoveMovieSpeed
    {
        set => _maxMoveMovieSpeed = value;
    }

    public override bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            // Once dead the switch is frozen. Dead therefore sets it to true before raising
            // _isDead, and the body keeps running on unscaled time.
            if (_isDead)
            {
                return;
            }
            _isIgnoreTimeScale = value;
            ApplyIgnoreTimeScale(value);
        }
    }

    /// <summary>Copies the time-scale switch to the players.</summary>
    protected abstract void ApplyIgnoreTimeScale(bool value);

    /// <summary>The motion playing, read from the players (main thread).</summary>
    protected abstract SiegeMotionType ReadPlayingMotion();

    /// <summary>True when the soldier has at least one player.</summary>
    protected abstract bool HasPlayers { get; }

    /// <summary>Switches the players.</summary>
    public abstract void PlayerMotion(string motionName, bool isResetTime);

    /// <summary>Writes the flash colour to every renderable.</summary>
    protected abstract void WriteFlashColor(Color color);

    /// <summary>Applies a speed factor of the run clip to the players (main thread).</summary>
    protected abstract void ApplyRunSpeed(float factor);

    /// <summary>Applies a speed percent to every player (main thread).</summary>
    protected abstract void ApplyMovieSpeed(float percent);

    /// <summary>
    /// Negative means nothing is pending. Zero is a real request, as a soldier starting to run may
    /// have factor 0, so ApplyPending tests for &gt;= 0.
    /// </summary>
    private float _pendingRunSpeed = -1f;
    private float _pendingMovieSpeed = -1f;

    /// <summary>
    /// The worker gets the motion stored at the end of the last main step, so a switch it has just
    /// requested is not visible here until that switch has been played. Without players the answer
    /// is stand.
    /// </summary>
    public override SiegeMotionType GetCurMotionType() => InWorkerStep || !HasPlayers ? (HasPlayers ? _recordedMotion : SiegeMotionType.stand) : ReadPlayingMotion();

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        using (SiegeBattleLock.Enter())
        {
            // Dead soldiers take no more motions, so the die request has to arrive before _isDead
            // is set.
            if (_isDead || !HasPlayers)
            {
                return;
            }
            string name = SiegeMotion.Name(motionType);
            // A request for the motion already playing is dropped unless isResetTime asks for a
            // restart. That lets an attack follow an attack, while repeated stand requests do not
            // restart the clip.
            if (isResetTime || name != SiegeMotion.Name(GetCurMotionType()))
            {
                _curMotionChange = name;
                _isResetTime = isResetTime;
            }
            // A negative percent leaves the speed alone; callers pass -1 for that. A worker
            // request waits for ApplyPending, while one from the main thread reaches the players
            // at once.
            if (movieSpeedPercent >= 0f)
            {
                if (InWorkerStep)
                {
                    _pendingMovieSpeed = movieSpeedPercent;
                }
                else
                {
                    ApplyMovieSpeed(movieSpeedPercent);
                }
            }
            if (motionType == SiegeMotionType.die)
            {
                DeathFlyBack();
            }
        }
    }

    public override void UpdateRunMotion(float moveSpeedDamp, float maxSpeed, float time)
    {
        if (!HasPlayers)
        {
            return;
        }
        // The top speed is never 0 here (a soldier of a troop without speed arrives at once); guard anyway.
        _pendingRunSpeed = maxSpeed > 0f ? moveSpeedDamp / maxSpeed * _maxMoveMovieSpeed : 0f;
        // Run is requested only when no other switch is waiting, so a stand or attack recorded
        // earlier in the same step is not overwritten. The speed factor above is refreshed either
        // way: speed 1.5 of a top speed of 3 with _maxMoveMovieSpeed 1 gives 0.5.
        if (GetCurMotionType() != SiegeMotionType.run && _curMotionChange == null)
        {
            _curMotionChange = SiegeMotion.Name(SiegeMotionType.run);
            _isResetTime = false;
        }
    }

    private void DeathFlyBack()
    {
        if (_impactTween == null || deadFlyDistance <= 0f)
        {
            return;
        }
        // Turns the body by a random angle before its forward is read, so the flight direction
        // varies: the default 90 gives -45 to 45 degrees. The tween is shared with the knock-back,
        // so both ease and end value are set again here.
        transform.Rotate(0f, SiegeBattleRandom.Range(-deadDirAngle / 2f, deadDirAngle / 2f), 0f);
        _impactTween.ease = Ease.Linear;
        _impactTween.endValue = -transform.forward * deadFlyDistance;
        _impactTween.Restart();
    }

    public override void CustomUpdate()
    {
        using (SiegeBattleLock.EnterStep())
        {
            // The base step returns early for a dead or knocked-back soldier, but only from its
            // own method. The calls below still run, which is how the die motion and the flash get
            // played.
            base.CustomUpdate();
            ApplyPending();
            UpdateFlash();
            // Read after ApplyPending, so that the worker sees the switch just made.
            _recordedMotion = HasPlayers ? ReadPlayingMotion() : SiegeMotionType.stand;
        }
    }

    /// <summary>Plays the pending switch and speeds recorded since the last main step.</summary>
    protected virtual void ApplyPending()
    {
        if (_pendingMovieSpeed >= 0f)
        {
            ApplyMovieSpeed(_pendingMovieSpeed);
            _pendingMovieSpeed = -1f;
        }
        if (_pendingRunSpeed >= 0f)
        {
            ApplyRunSpeed(_pendingRunSpeed);
            _pendingRunSpeed = -1f;
        }
        if (_curMotionChange != null)
        {
            string name = _curMotionChange;
            bool reset = _isResetTime;
            // Cleared before playing, because PlayerMotion may raise callbacks that request
            // another motion. Such a request then stays pending for the next main step instead of
            // being wiped.
            _curMotionChange = null;
            _isResetTime = false;
            PlayerMotion(name, reset);
        }
    }

    // ---- hit flash ----

    public override void GetHitEffect()
    {
        // A new hit restarts the flash from the beginning, even in the middle of a running one.
        _getHitEffectTimeCount = 0f;
        _isGetHit = true;
    }

    /// <summary>One frame of the flash on unscaled time. The flash also runs while the soldier is knocked back.</summary>
    private void UpdateFlash()
    {
        if (!_isGetHit)
        {
            return;
        }
        _getHitEffectTimeCount += Time.unscaledDeltaTime;
        Color c;
        // Ends on exactly _initColor. Testing this first also keeps a hitEffectTime of 0 away from
        // the divisions below.
        if (_getHitEffectTimeCount >= hitEffectTime)
        {
            _isGetHit = false;
            c = _initColor;
        }
        else
        {
            // Fades in during the first half and out during the second. With 0.2 in total, h is
            // 0.1: at 0.05 the colour is halfway to hitColor, and at 0.15 it is halfway back.
            float h = hitEffectTime / 2f;
            c = _getHitEffectTimeCount >= h
                ? Color.Lerp(hitColor, _initColor, (_getHitEffectTimeCount - h) / h)
                : Color.Lerp(_initColor, hitColor, _getHitEffectTimeCount / h);
        }
        _curColor = c;
        WriteFlashColor(c);
    }

    // ---- death ----

    public override void DeadThreadUpdate(float time) => _deadTime += time;

    public override void DeadUpdate()
    {
        // With the default deadDestoryTime of 10, sinking starts once the total passes 10 and the
        // object is destroyed once it passes 13.
        if (_deadTime > deadDestoryTime + 3f)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        if (_deadTime > deadDestoryTime && !_isDeadMove)
        {
            // Latches the start height once. Taking it again each frame would make the
            // interpolation below start from an already lowered position.
            _isDeadMove = true;
            _sinkFromY = transform.localPosition.y;
            _sinkTime = 0f;
        }
        if (_isDeadMove && _sinkTime < SinkSeconds)
        {
            _sinkTime = MathF.Min(SinkSeconds, _sinkTime + Time.unscaledDeltaTime);
            Vector3 p = transform.localPosition;
            p.y = Mathf.Lerp(_sinkFromY, deadDownYPos, _sinkTime / SinkSeconds);
            transform.localPosition = p;
        }
    }

    // ---- facing ----

    public override void StopMove()
    {
        using (SiegeBattleLock.Enter())
        {
            base.StopMove();
            // Also drops a facing already computed by the worker, even when the base method finds
            // no move to stop.
            _isNeedUpdateRotation = false;
        }
    }

    public override void UpdateThreadAttackRotation(float time)
    {
        // Cleared first, so each early return below leaves the main step with no rotation to
        // apply.
        _isNeedUpdateRotation = false;
        if (!isAutoRotation || time <= 0f || !SiegeBattleData.isBattling)
        {
            return;
        }
        Vector3 look;
        // An explicit lookAtTarget wins, with the zero vector meaning none. Otherwise the soldier
        // faces a living target, but only while it has no move target, because a moving soldier is
        // turned by the movement step.
        if (!IsZero(lookAtTarget))
        {
            look = lookAtTarget;
        }
        else if (IsZero(_moveTargetPos) && _attackTargetArmy != null && !_attackTargetArmy._isDead)
        {
            look = _attackTargetArmy._myPos;
        }
        else
        {
            return;
        }
        Vector3 dir = look - _myPos;
        var flat = new Vector3(dir.x, 0f, dir.z);
        if (isReverseDir)
        {
            flat = -flat;
        }
        // A target straight above, below or at the same point has no horizontal direction for
        // LookRotation.
        if (IsZero(flat))
        {
            return;
        }
        _attackRotation = Quaternion.LookRotation(flat, Vector3.up);
        _isNeedUpdateRotation = true;
    }

    public override void UpdateAttackRotation()
    {
        if (_isNeedUpdateRotation)
        {
            transform.rotation = _attackRotation;
        }
    }
}
