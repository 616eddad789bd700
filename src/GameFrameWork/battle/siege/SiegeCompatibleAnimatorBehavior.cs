/*
 * Runs a soldier's skeletal animators in two stages. UpdateAnim and UpdateRunMotion only note the
 * wanted motion and speeds; ApplyPending later reads what is really playing, writes the animator
 * parameters and clears the notes. The first animator answers for the whole set, while changes go
 * to each live one. The playing motion is known by its clip name, so clips must be named like the
 * motions for _curMotionString to match. Material writes for flash and lighting use arrays
 * collected once in OnCreate.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// Soldier back end for skeletal animators driven by the integer parameter "curMotion" (the motion's
/// value) and the float "runMotionSpeed". Animation events reach the scripts through
/// <see cref="SiegeAnimatorEventTriger"/>.
/// </summary>
public class SiegeCompatibleAnimatorBehavior : SiegeAnimatedArmyBase
{
    /// <summary>
    /// Not set by this class; it may be null or hold null or destroyed entries, so loops go through
    /// Animators, which skips those.
    /// </summary>
    public Animator[]? _anims;
    internal SkinnedMeshRenderer[] _skinRenderers = Array.Empty<SkinnedMeshRenderer>();
    internal Material[] _skinMaterials = Array.Empty<Material>();
    internal Shader?[] _skinShaders = Array.Empty<Shader?>();
    internal string _curMotionString = "";
    internal readonly SiegeMotionCallbacks<int> _motionCallbacks = new();

    /// <summary>
    /// Negative means nothing is pending, since 0 is a valid speed.
    /// </summary>
    private float _pendingSpeed = -1f;
    private float _pendingRun = -1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        _skinRenderers = GetComponentsInChildren<SkinnedMeshRenderer>(false);
        var mats = new List<Material>();
        foreach (SkinnedMeshRenderer r in _skinRenderers)
        {
            foreach (Material? m in r.materials)
            {
                if (m != null)
                {
                    mats.Add(m);
                }
            }
        }
        _skinMaterials = mats.ToArray();
        // Same order as _skinMaterials; taken at creation, before Light swaps shaders, so
        // switching the light off finds each material's own one.
        _skinShaders = _skinMaterials.Select(m => (Shader?)m.shader).ToArray();
    }

    private IEnumerable<Animator> Animators => (_anims ?? Array.Empty<Animator>()).Where(a => a != null && !a.isDestroyed);

    /// <summary>
    /// Only slot 0 counts: if it is destroyed, HasPlayers is false even when other animators live.
    /// </summary>
    private Animator? First => _anims != null && _anims.Length > 0 && _anims[0] != null && !_anims[0].isDestroyed ? _anims[0] : null;

    protected override bool HasPlayers => First != null;

    protected override SiegeMotionType ReadPlayingMotion() =>
        SiegeMotion.TryParse(_curMotionString, out SiegeMotionType m) ? m : SiegeMotionType.stand;

    private void RefreshMotionString()
    {
        Animator? first = First;
        AnimatorClipInfo[] clips = first?.GetCurrentAnimatorClipInfo(0) ?? Array.Empty<AnimatorClipInfo>();
        _curMotionString = clips.Length > 0 ? clips[0].clip?.name ?? "" : "";
    }

    public void SetMotionInCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetIn((int)motion, callBack);

    public void SetMotionOutCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetOut((int)motion, callBack);

    public override void PlayerMotion(string motionName, bool isResetTime)
    {
        if (SiegeMotion.TryParse(motionName, out SiegeMotionType motion))
        {
            PlayerMotion(motion, isResetTime);
        }
    }

    public void PlayerMotion(SiegeMotionType motion, bool isResetTime)
    {
        SiegeMotion.TryParse(_curMotionString, out SiegeMotionType key);
        // A repeat counts only with isResetTime; it then writes the parameter again but raises no
        // callbacks, as no motion was left or entered.
        if (motion == key && !isResetTime)
        {
            return;
        }
        foreach (Animator a in Animators)
        {
            a.SetInteger(SiegeSimpleAnimatorControl.CurMotionParam, (int)motion);
        }
        if (motion == key)
        {
            return;
        }
        _motionCallbacks.Raise(true, (int)key, (int)motion, parmSelf, this);
    }

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead || !HasPlayers)
            {
                return;
            }
            // Compared with the clip last seen by ApplyPending, so a motion requested but not yet
            // playing is noted again.
            if (isResetTime || SiegeMotion.Name(motionType) != _curMotionString)
            {
                _curMotionChange = SiegeMotion.Name(motionType);
                _isResetTime = isResetTime;
                _pendingSpeed = movieSpeedPercent;
            }
        }
    }

    public override void UpdateRunMotion(float moveSpeedDamp, float maxSpeed, float time)
    {
        if (!HasPlayers)
        {
            return;
        }
        // Play factor for the run clip: 2 of a top speed of 4 with _maxMoveMovieSpeed 1.5 gives
        // 0.75; a top speed of 0 gives 0 instead of a division by zero.
        _pendingRun = maxSpeed > 0f ? moveSpeedDamp / maxSpeed * _maxMoveMovieSpeed : 0f;
        if (_curMotionString != SiegeMotion.Name(SiegeMotionType.run))
        {
            _curMotionChange = SiegeMotion.Name(SiegeMotionType.run);
            _isResetTime = false;
        }
    }

    protected override void ApplyPending()
    {
        RefreshMotionString();
        Animator? first = First;
        // Once the requested clip plays, the parameter drops to -1, so asking for the same motion
        // again changes its value. This must come before PlayerMotion below, or it could wipe the
        // new request: restarting run while run plays would end at -1.
        if (first != null && SiegeMotion.TryParse(_curMotionString, out SiegeMotionType playing)
            && first.GetInteger(SiegeSimpleAnimatorControl.CurMotionParam) == (int)playing)
        {
            foreach (Animator a in Animators)
            {
                a.SetInteger(SiegeSimpleAnimatorControl.CurMotionParam, -1);
            }
        }
        if (_curMotionChange != null)
        {
            PlayerMotion(_curMotionChange, _isResetTime);
            // A negative speed leaves the animators' speed as it is.
            if (_pendingSpeed >= 0f)
            {
                ApplyMovieSpeed(_pendingSpeed);
            }
            _curMotionChange = null;
            _isResetTime = false;
            _pendingSpeed = -1f;
        }
        else if (_pendingRun >= 0f)
        {
            // Reached only without a motion change; otherwise the run factor is dropped below, and
            // the next UpdateRunMotion supplies it anew.
            ApplyRunSpeed(_pendingRun);
        }
        _pendingRun = -1f;
    }

    protected override void ApplyRunSpeed(float factor)
    {
        foreach (Animator a in Animators)
        {
            a.SetFloat(SiegeSimpleAnimatorControl.RunMotionSpeedParam, factor);
        }
    }

    protected override void ApplyMovieSpeed(float percent)
    {
        foreach (Animator a in Animators)
        {
            a.speed = percent;
        }
    }

    protected override void ApplyIgnoreTimeScale(bool value)
    {
        foreach (Animator a in Animators)
        {
            a.updateMode = value ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        }
    }

    public override float moviePlaySpeed
    {
        get => First?.speed ?? 1f;
        set
        {
            if (HasPlayers && !_isDead)
            {
                ApplyMovieSpeed(value);
            }
        }
    }

    protected override void WriteFlashColor(Color color)
    {
        // A failing material costs only the flash: the error is logged and the caller goes on.
        try
        {
            foreach (Material m in _skinMaterials)
            {
                m.SetColor(hitShaderColorName, color);
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("SiegeCompatibleAnimatorBehavior: flash colour not written: " + e.Message);
        }
    }

    public override void Light(bool isLight)
    {
        Shader lit = Shader.Find(SiegeCompatibleArmyBehavior.LitShaderName);
        for (int i = 0; i < _skinMaterials.Length; i++)
        {
            // The index pairs a material with its own shader; when the light goes off, a null one
            // leaves the material as it is.
            Shader? own = _skinShaders[i];
            if (isLight)
            {
                _skinMaterials[i].shader = lit;
            }
            else if (own != null)
            {
                _skinMaterials[i].shader = own;
            }
        }
    }

    public override void ChangeLayer(int layerIndex)
    {
        foreach (Animator a in Animators)
        {
            a.gameObject.layer = layerIndex;
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // Drops the delegates, which would otherwise keep their owners referenced through this
        // soldier.
        _motionCallbacks.Clear();
    }
}
