/*
 * Drives a soldier's GPU-skinned players on behalf of the shared animation base. OnCreate collects
 * the players once, and the base then calls in from its main step to switch clips, change speeds
 * and write the flash. The first entry of _anims stands for the whole soldier whenever a motion or
 * speed is read, while writes go to all of them. Animation events come back through OnAnimEvent,
 * which can request stand and forwards the id to the event bus. Flash, light and shader motion
 * share each player's property block, so each writer changes only its own property.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// Soldier back end for GPU-skinned figures (<see cref="TravexPlayerMono"/>): clips by motion name, all
/// of a soldier's players kept at one clip time, flash and light written into the players' property
/// blocks; animation event ids become bus events "SiegeEventType_" + id.
/// </summary>
public class SiegeArmyBehavior : SiegeAnimatedArmyBase
{
    /// <summary>
    /// Keyed by motion name, the same text that PlayerMotion receives.
    /// </summary>
    internal readonly SiegeMotionCallbacks<string> _motionCallbacks = new();
    internal TravexPlayerMono[] _anims = Array.Empty<TravexPlayerMono>();

    protected override void OnCreate()
    {
        // The base call must come first: it resolves _hitShaderColorId, which the loop below uses
        // to seed each block.
        base.OnCreate();
        if (_shaderMotionControl != null)
        {
            _shaderMotionControl.onProtertyChange = OnShaderMotionChange;
            _shaderMotionControl.onGetProtertyValue = OnGetProtertyValue;
        }
        // Collected once, so a player added under the soldier later is not driven.
        _anims = GetComponentsInChildren<TravexPlayerMono>(false);
        foreach (TravexPlayerMono m in _anims)
        {
            m.Init();
            if (m.isDispathEvent && m.player != null)
            {
                m.player.onAnimEvent += OnAnimEvent;
            }
            m.player?.mpb.SetColor(_hitShaderColorId, _curColor);
        }
    }

    /// <summary>
    /// Counts components, not player objects, so m.player can still be null when this is true.
    /// </summary>
    protected override bool HasPlayers => _anims.Length > 0;

    /// <summary>The players that have a player object (figures refused at registration have none).</summary>
    private IEnumerable<TravexPlayer> Players
    {
        get
        {
            foreach (TravexPlayerMono m in _anims)
            {
                if (m != null && m.player != null)
                {
                    yield return m.player;
                }
            }
        }
    }

    protected override SiegeMotionType ReadPlayingMotion()
    {
        // Callers must check HasPlayers first, or the index fails on an empty array. A missing or
        // stopped player, or a clip name that is no known motion, reads as stand.
        TravexPlayer? p = _anims[0].player;
        if (p == null || !p.IsPlaying || string.IsNullOrEmpty(p.PlayingClipName))
        {
            return SiegeMotionType.stand;
        }
        return SiegeMotion.TryParse(p.PlayingClipName, out SiegeMotionType m) ? m : SiegeMotionType.stand;
    }

    public void SetMotionInCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetIn(SiegeMotion.Name(motion), callBack);

    public void SetMotionOutCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetOut(SiegeMotion.Name(motion), callBack);

    public override void PlayerMotion(string motionName, bool isResetTime)
    {
        if (!HasPlayers)
        {
            return;
        }
        // Taken before Play changes it, so that the callbacks can be told which motion was left.
        string? previous = _anims[0].player?.PlayingClipName;
        float timeDiff = -1f;
        bool first = true;
        foreach (TravexPlayerMono m in _anims)
        {
            TravexPlayer? p = m.player;
            if (p == null)
            {
                continue;
            }
            if (first)
            {
                // The first usable player starts with -1, meaning no offset given, and its
                // resulting timeDiff is passed to the others so that the figure's parts stay on
                // one clip time. If that offset is still negative, the next player's result is
                // tried.
                p.Play(motionName, isResetTime, -1f);
                timeDiff = p.timeDiff;
                first = false;
            }
            else
            {
                p.Play(motionName, isResetTime, timeDiff);
                if (timeDiff < 0f)
                {
                    timeDiff = p.timeDiff;
                }
            }
        }
        // Restarting the same clip is not a change of motion, so a repeated attack raises no in or
        // out callbacks.
        if (motionName == previous)
        {
            return;
        }
        // The first argument is false when no clip was playing before, as there is then no motion
        // to leave.
        _motionCallbacks.Raise(!string.IsNullOrEmpty(previous), previous ?? "", motionName, parmSelf, this);
    }

    protected override void ApplyRunSpeed(float factor)
    {
        foreach (TravexPlayerMono m in _anims)
        {
            // Touches the run clip only; movieSpeedPercent is the separate factor set by
            // ApplyMovieSpeed.
            m.SetMotionSpeed(SiegeMotion.Name(SiegeMotionType.run), factor);
        }
    }

    protected override void ApplyMovieSpeed(float percent)
    {
        foreach (TravexPlayerMono m in _anims)
        {
            m.movieSpeedPercent = percent;
        }
    }

    protected override void ApplyIgnoreTimeScale(bool value)
    {
        foreach (TravexPlayerMono m in _anims)
        {
            m.isIgnoreTimeScale = value;
        }
    }

    public override float moviePlaySpeed
    {
        get => HasPlayers ? _anims[0].movieSpeedPercent : 1f;
        set
        {
            if (HasPlayers && !_isDead)
            {
                // Reaches the players at once, without the deferral UpdateAnim has for the worker
                // step, so set it from the main thread.
                ApplyMovieSpeed(value);
            }
        }
    }

    protected override void WriteFlashColor(Color color)
    {
        foreach (TravexPlayer p in Players)
        {
            p.mpb.SetColor(_hitShaderColorId, color);
            p.meshRenderer.SetPropertyBlock(p.mpb);
        }
    }

    public override void Light(bool isLight)
    {
        foreach (TravexPlayer p in Players)
        {
            // Note the direction: isLight true writes 0 and false writes 1.
            p.mpb.SetFloat(_receiveLightShaderId, isLight ? 0f : 1f);
            p.meshRenderer.SetPropertyBlock(p.mpb);
        }
    }

    public override void ChangeLayer(int layerIndex)
    {
        foreach (TravexPlayerMono m in _anims)
        {
            m.gameObject.layer = layerIndex;
        }
    }

    internal object? OnGetProtertyValue(ShaderPropertyType type, int id, string name)
    {
        // This name is no shader property but a handle on the playback speed; OnShaderMotionChange
        // treats it the same way. Here its starting value is reported as 1.
        if (name == "movieSpeedPercent")
        {
            return 1f;
        }
        // Reads the first player's material, not its property block, so values written by the
        // flash or a shader motion do not show up. Without a material the answer is 1.
        Material? material = HasPlayers ? _anims[0].mtrl : null;
        return material != null ? material.GetFloat(id) : 1f;
    }

    internal void OnShaderMotionChange(ShaderPropertyType type, int id, string name, object? value)
    {
        if (name == "movieSpeedPercent")
        {
            if (value is float f)
            {
                ApplyMovieSpeed(f);
            }
            // Returns even if the value is no float, so this name never reaches the property
            // blocks.
            return;
        }
        foreach (TravexPlayer p in Players)
        {
            // A value whose runtime type does not match the declared type changes nothing in the
            // block.
            if (type == ShaderPropertyType.Color && value is Color c)
            {
                p.mpb.SetColor(id, c);
            }
            else if (type == ShaderPropertyType.Float && value is float v)
            {
                p.mpb.SetFloat(id, v);
            }
            p.meshRenderer.SetPropertyBlock(p.mpb);
        }
    }

    /// <summary>A player's animation event: id 1 first stands the soldier up; then the bus event for this soldier.</summary>
    private void OnAnimEvent(TravexPlayer player, int eventId)
    {
        using (SiegeBattleLock.Enter())
        {
            if (eventId == 1)
            {
                // Only records the switch; the next main step plays it. Leaving an attack clip
                // this way lets target search and movement resume, since both pause during attack
                // motions.
                UpdateAnim(SiegeMotionType.stand, false, -1f);
            }
        }
        // Sent after the lock scope above has closed. Id 3 becomes "SiegeEventType_3", and the
        // invariant culture keeps the name the same under any system locale.
        EventManager.instance.SendEvent(SiegeAnimatorEventTriger.EventPrefix + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture), gameObject, null);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        foreach (TravexPlayerMono m in _anims)
        {
            // A child may already be gone by now. Removing the handler from a player that never
            // had it attached does nothing.
            if (m != null && m.player != null)
            {
                m.player.onAnimEvent -= OnAnimEvent;
            }
        }
        _motionCallbacks.Clear();
    }
}
