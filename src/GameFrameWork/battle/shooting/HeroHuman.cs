/*
 * Adds a timed hit reaction and two animator flags to the base hero. DamageEffect starts the
 * reaction by swapping the material, changing the layer and calling the inherited Impulse;
 * OnUpdate then advances one timer that first fades the colour and later restores layer and
 * material. InitHeroComponent should run before the first hit, because it reads the rest colour
 * the fade ends on.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// A hero with the damage effect: after a hit it shows the flash material (list entry 2) fading from
/// <see cref="damageColor"/> back to its rest colour over 0.7 s, is shoved backwards, and stays on the
/// ignore-ray-cast layer for <see cref="damageEffectTime"/> seconds.
/// </summary>
public class HeroHuman : HeroBase
{
    /// <summary>
    /// These continue the base class's index list, so animParmNames needs entries at positions 4
    /// and 5 as well.
    /// </summary>
    private const int AnimStrafingChanged = 4, AnimAiming = 5;
    private const int NormalEntry = 0, FlashEntry = 2;

    public static Color damageColor = new(4f, 0f, 0f, 4f);

    public SkinnedMaterialList? skinMatList;
    public float damageEffectTime = 5f;
    public string[] shaderParmNames = Array.Empty<string>();

    private bool _isDamageEffect;
    private float _damageEffectTimeCount;
    private bool _isDamageFadeEffect;
    private Color _initColor;
    private Color _curColor;
    private int[] _shaderParmIds = Array.Empty<int>();

    public bool isDamageEffect => _isDamageEffect;

    public Color curColor => _curColor;

    public override void Awake()
    {
        base.Awake();
        _shaderParmIds = shaderParmNames.Select(n => Shader.PropertyToID(n ?? "")).ToArray();
    }

    public override void InitHeroComponent()
    {
        skinMatList?.ChangeSkinMaterial(0, NormalEntry);
        Material? flash = FlashMaterial();
        // The colour comes from the same material entry that OnUpdate tints, so reading it during
        // a flash would pick up a tinted value.
        _curColor = _initColor = flash != null && _shaderParmIds.Length > 0 ? flash.GetColor(_shaderParmIds[0]) : default;
    }

    private Material? FlashMaterial() =>
        skinMatList != null && skinMatList.materials.Length > FlashEntry ? skinMatList.materials[FlashEntry] : null;

    public override void OnChangeStrafing()
    {
        if (_isAiming)
        {
            ChangeAiming(false);
        }
        SetBool(AnimStrafingChanged, true);
    }

    public override void ChangeAiming(bool isAiming)
    {
        // The base method returns silently when nothing changes; repeating its test here keeps the
        // animator flag from being written needlessly.
        if (isAiming == _isAiming)
        {
            return;
        }
        base.ChangeAiming(isAiming);
        SetBool(AnimAiming, isAiming);
    }

    public void DamageEffect(float impulse)
    {
        // A hit during a running effect is ignored entirely: no new flash, shove or extension of
        // the time.
        if (_isDamageEffect)
        {
            return;
        }
        _isDamageFadeEffect = false;
        _isDamageEffect = true;
        gameObject.layer = ShootingLayerAndTags.layerIgnoreRaycast;
        skinMatList?.ChangeSkinMaterial(0, FlashEntry);
        // The base may refuse the shove, for example beside a wall; the flash and the layer change
        // apply regardless.
        Impulse(impulse, -transform.forward, 0.5f);
    }

    public override void OnUpdate(float curTime, float deltaTime)
    {
        if (!_isDamageEffect)
        {
            return;
        }
        _damageEffectTimeCount += deltaTime;
        if (_damageEffectTimeCount >= damageEffectTime)
        {
            _isDamageEffect = false;
            _isDamageFadeEffect = false;
            _damageEffectTimeCount = 0f;
            // Returning to the players layer ends the ignore-ray-cast period together with the
            // flash material.
            gameObject.layer = ShootingLayerAndTags.layerPlayers;
            skinMatList?.ChangeSkinMaterial(0, NormalEntry);
            return;
        }
        if (_isDamageFadeEffect)
        {
            return;
        }
        if (_damageEffectTimeCount > 0.7f)
        {
            // Once 0.7 s have passed, the flag skips colour writes for the rest of the effect,
            // while the timer above keeps running.
            _isDamageFadeEffect = true;
            return;
        }
        // At 0.35 s the blend factor is 0.5, halfway between damageColor and the rest colour.
        _curColor = Color.Lerp(damageColor, _initColor, _damageEffectTimeCount / 0.7f);
        Material? flash = FlashMaterial();
        if (flash != null && _shaderParmIds.Length > 0)
        {
            flash.SetColor(_shaderParmIds[0], _curColor);
        }
    }
}
