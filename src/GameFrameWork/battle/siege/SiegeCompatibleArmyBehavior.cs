/*
 * Treats a soldier's baked meshes as one figure: motion, speed, colour, shader and layer go to all
 * of them, and the first mesh alone answers what is playing and how fast. OnCreate collects the
 * meshes and subscribes to their events, which OnDestroy undoes; before OnCreate the list is empty
 * and HasPlayers is false. PlayerMotion changes the clips and raises the motion callbacks, keyed
 * by motion name. Events from a mesh travel the other way, through OnAnimEvent to the event bus.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// Soldier back end for meshes baked from legacy animation (<see cref="DynamicBakeMesh"/>): clips by
/// motion name; the meshes' animation events become bus events "SiegeEventType_" + message.
/// </summary>
public class SiegeCompatibleArmyBehavior : SiegeAnimatedArmyBase
{
    public const string LitShaderName = "Mobile/Unlit (Supports Lightmap)";

    private static Shader? _litShader;

    internal readonly SiegeMotionCallbacks<string> _motionCallbacks = new();
    internal DynamicBakeMesh[] _anims = Array.Empty<DynamicBakeMesh>();

    protected override void OnCreate()
    {
        base.OnCreate();
        // Inactive children are left out, so a mesh switched on later is not driven here.
        _anims = GetComponentsInChildren<DynamicBakeMesh>(false);
        foreach (DynamicBakeMesh m in _anims)
        {
            m.onAnimEvent += OnAnimEvent;
        }
    }

    protected override bool HasPlayers => _anims.Length > 0;

    /// <summary>
    /// Reads the first mesh unchecked, so it may be called only while HasPlayers is true.
    /// </summary>
    protected override SiegeMotionType ReadPlayingMotion() =>
        SiegeMotion.TryParse(_anims[0].curMotionName, out SiegeMotionType m) ? m : SiegeMotionType.stand;

    public void SetMotionInCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetIn(SiegeMotion.Name(motion), callBack);

    public void SetMotionOutCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _motionCallbacks.SetOut(SiegeMotion.Name(motion), callBack);

    public override void PlayerMotion(string motionName, bool isResetTime)
    {
        if (!HasPlayers)
        {
            return;
        }
        // Read before the loop, since ChangeMotion moves the meshes on to the new motion.
        string previous = _anims[0].curMotionName;
        foreach (DynamicBakeMesh m in _anims)
        {
            m.ChangeMotion(motionName, isResetTime);
        }
        if (motionName == previous)
        {
            return;
        }
        // The flag tells whether a motion was left: stand to run passes true, stand, run, while
        // the first motion passes false and an empty previous name.
        _motionCallbacks.Raise(!string.IsNullOrEmpty(previous), previous ?? "", motionName, parmSelf, this);
    }

    protected override void ApplyRunSpeed(float factor)
    {
        foreach (DynamicBakeMesh m in _anims)
        {
            // The factor is tied to the run motion by name, whatever is playing now.
            m.SetMotionSpeed(SiegeMotion.Name(SiegeMotionType.run), factor);
        }
    }

    protected override void ApplyMovieSpeed(float percent)
    {
        foreach (DynamicBakeMesh m in _anims)
        {
            m.movieSpeedPercent = percent;
        }
    }

    protected override void ApplyIgnoreTimeScale(bool value)
    {
        foreach (DynamicBakeMesh m in _anims)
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
                ApplyMovieSpeed(value);
            }
        }
    }

    protected override void WriteFlashColor(Color color)
    {
        try
        {
            foreach (DynamicBakeMesh m in _anims)
            {
                m.myMaterial?.SetColor(_hitShaderColorId, color);
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("SiegeCompatibleArmyBehavior: flash colour not written: " + e.Message);
        }
    }

    public override void Light(bool isLight)
    {
        try
        {
            // Looked up once and shared by all soldiers of this class.
            _litShader ??= Shader.Find(LitShaderName);
            foreach (DynamicBakeMesh m in _anims)
            {
                Material? mat = m.myMaterial;
                if (mat == null)
                {
                    continue;
                }
                // The mesh's own shader, needed to undo the lit one; a null here leaves the
                // material unchanged when the light goes off.
                Shader? own = m.myShader;
                if (isLight)
                {
                    mat.shader = _litShader;
                }
                else if (own != null)
                {
                    mat.shader = own;
                }
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("SiegeCompatibleArmyBehavior.Light: " + e.Message);
        }
    }

    public override void ChangeLayer(int layerIndex)
    {
        foreach (DynamicBakeMesh m in _anims)
        {
            m.gameObject.layer = layerIndex;
        }
    }

    /// <summary>A mesh's animation event: "1" first stands the soldier up; then the bus event for this soldier.</summary>
    private void OnAnimEvent(DynamicBakeMesh sender, string message)
    {
        using (SiegeBattleLock.Enter())
        {
            if (message == "1")
            {
                UpdateAnim(SiegeMotionType.stand, false, -1f);
            }
        }
        // Sent after the lock scope has closed, so bus listeners do not run under the lock taken
        // here. Message 1 goes out as SiegeEventType_1, with this soldier's object attached.
        EventManager.instance.SendEvent(SiegeAnimatorEventTriger.EventPrefix + message, gameObject, null);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        foreach (DynamicBakeMesh m in _anims)
        {
            if (m != null)
            {
                // Without this, a mesh that outlives the soldier would keep calling it.
                m.onAnimEvent -= OnAnimEvent;
            }
        }
        _motionCallbacks.Clear();
    }
}
