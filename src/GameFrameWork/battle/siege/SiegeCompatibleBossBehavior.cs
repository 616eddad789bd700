/*
 * Adapts the animator-driven soldier to a boss: hits, aim points and lighting are answered here,
 * while impacts and attack-state updates are handed to SiegeBossRules. OnCreate lets the base
 * build its state first, then resolves the boss's own shader ids and hooks two handlers into the
 * motion control. Those handlers read and write _skinMaterials, or moviePlaySpeed for one special
 * property name.
 */
using Engine;

/// <summary>Boss soldier on animators: boss engagement, aim points for projectiles, optional flash, no facing.</summary>
public class SiegeCompatibleBossBehavior : SiegeCompatibleAnimatorBehavior
{
    public bool canGetHit;
    public Transform[]? hitPositions;
    public float hitPositionOffset = 2.1f;

    // The boss's own pair, distinct from the back end's (the flash keeps writing under the back end's name).
    public new string hitShaderColorName = "_Color";
    internal new int _hitShaderColorId = Shader.PropertyToID("_Color");
    public new string receiveLightShaderName = "_IsReceiveLight";
    internal new int _receiveLightShaderId = Shader.PropertyToID("_IsReceiveLight");

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateBossShaderName();
        if (_shaderMotionControl != null)
        {
            _shaderMotionControl.onGetProtertyValue = OnGetProtertyValue;
            _shaderMotionControl.onProtertyChange = OnShaderMotionChange;
        }
    }

    /// <summary>
    /// Hides the base method instead of overriding it, so a call through a base-typed reference
    /// refreshes only the base ids. Call it on the boss type after changing either shader name,
    /// because the ids are cached.
    /// </summary>
    public new void UpdateShaderName()
    {
        base.UpdateShaderName();
        UpdateBossShaderName();
    }

    private void UpdateBossShaderName()
    {
        _hitShaderColorId = Shader.PropertyToID(hitShaderColorName);
        _receiveLightShaderId = Shader.PropertyToID(receiveLightShaderName);
    }

    public override Transform[]? hitPos => hitPositions;

    public override float hitPosOffset => hitPositionOffset;

    public override void GetHitEffect()
    {
        if (canGetHit)
        {
            base.GetHitEffect();
        }
    }

    public override void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact) => SiegeBossRules.Impact(this, distance);

    public override void ThreadUpdateAttackState(float time) => SiegeBossRules.ThreadUpdateAttackState(this);

    public override void UpdateAttackState() => SiegeBossRules.UpdateAttackState(this);

    public override void UpdateThreadAttackRotation(float time)
    {
    }

    public override void UpdateAttackRotation()
    {
    }

    /// <summary>
    /// The flag is written inverted: true sets the property to 0, false sets it to 1.
    /// </summary>
    public override void Light(bool isLight)
    {
        foreach (Material m in _skinMaterials)
        {
            m.SetFloat(_receiveLightShaderId, isLight ? 0f : 1f);
        }
    }

    /// <summary>
    /// movieSpeedPercent is answered with a fixed 1 without touching a material. Other names read
    /// the first material, and 1 is also the answer when there are no materials.
    /// </summary>
    private object? OnGetProtertyValue(ShaderPropertyType type, int id, string name) =>
        name == "movieSpeedPercent" ? 1f : _skinMaterials.Length > 0 ? _skinMaterials[0].GetFloat(id) : 1f;

    private void OnShaderMotionChange(ShaderPropertyType type, int id, string name, object? value)
    {
        // The special name drives playback speed, and the return keeps it from reaching the
        // materials.
        if (name == "movieSpeedPercent")
        {
            if (value is float f)
            {
                moviePlaySpeed = f;
            }
            return;
        }
        foreach (Material m in _skinMaterials)
        {
            if (type == ShaderPropertyType.Color && value is Color c)
            {
                m.SetColor(id, c);
            }
            else if (type == ShaderPropertyType.Float && value is float v)
            {
                m.SetFloat(id, v);
            }
        }
    }
}
