/*
 * Runs a reusable monster from hidden placement to fade-out. InitBesideTarget resets and hides it,
 * and SkinShow, invoked after a delay, switches its components on and opens the gate that Update
 * and OnFixedUpdate test. OnHit and Dead only set state and push the body; the fixed step then
 * ends the knockback, while Update plays the flash and the death fade. The fade finishes by
 * deactivating the object and calling onDeadEndHandler, after which InitBesideTarget can bring it
 * back.
 */
using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A monster: appears 0.2 s after placement, follows and faces the hero, flashes and is knocked back when hit,
/// glows and fades after death, then is deactivated and tells the scripts.
/// </summary>
public class MonsterBase : AIUnitBase
{
    /// <summary>
    /// Positions in the skin material list: the first is worn in life and while glowing, the second
    /// during the final fade.
    /// </summary>
    private const int NormalEntry = 0, FadeEntry = 1;

    public static Color hitColor = Color.red;
    public static Color initColor = Color.black;
    public static Color fadeGlowColor = Color.black;

    public SkinnedMaterialList? skinMatList;
    /// <summary>
    /// Position 0 names the colour used for flash and glow, position 1 the colour whose alpha
    /// drives the fade.
    /// </summary>
    public string[] shaderParmNames = Array.Empty<string>();
    public Action<object?, BulletBase, Vector3, GameObject>? onBulletDamageHandler;
    public Action<object?>? onDeadEndHandler;
    public Action<object?>? onSkinShowHandler;
    public bool isSuperArmor;
    public bool isDoLookAt;
    public float hitEffectTime = 0.2f;
    public float hitImpluseTime = 0.1f;
    public float fadeOffsetPercent;
    public float fadePercentRange = 1f;

    private Renderer? _skinRender;
    private Rigidbody? _rigidBody;
    private Collider? _collider;
    private int[] _shaderParmIds = Array.Empty<int>();
    private CheckDistanceData _checkHeroData = new();
    private bool _isInitSkinShow;
    private bool _isGetHit;
    private float _getHitEffectTimeCount;
    private Color _curColor = Color.black;
    private bool _isHitImpluse;
    private float _hitImpluseTimeCount;
    private Vector3 _tempVelocity;
    private bool _isFade;
    private float _fadeTimeCount;
    private Color _curFadeColor = Color.white;

    public CheckDistanceData checkHeroData => _checkHeroData;

    public bool isInitSkinShow => _isInitSkinShow;

    public bool isGetHit => _isGetHit;

    public bool isHitImpluse => _isHitImpluse;

    public Color curColor => _curColor;

    public override void Awake()
    {
        base.Awake();
        _rigidBody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        // The renderer is looked up on the material list's own object, so without a list there is
        // nothing to hide or show.
        _skinRender = skinMatList != null ? skinMatList.GetComponent<Renderer>() : null;
        _shaderParmIds = shaderParmNames.Select(n => Shader.PropertyToID(n ?? "")).ToArray();
        _checkHeroData = new CheckDistanceData();
    }

    public override void Start()
    {
        base.Start();
        skinMatList?.ChangeSkinMaterial(0, NormalEntry);
    }

    public override void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        // A monster that faded out is inactive, and an inactive agent finds no path: its spawn ring would fail every
        // sector and leave it off the mesh. It comes back first, hidden until it appears.
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }
        // Dead moves the monster to another layer, so a reused one has to be put back.
        gameObject.layer = ShootingLayerAndTags.layerMonsters;
        skinMatList?.ChangeSkinMaterial(0, NormalEntry);
        _curColor = initColor;
        WriteColor(NormalEntry, 0, _curColor);
        _isInitSkinShow = false;
        if (_collider != null)
        {
            // The collider stays off until SkinShow, so the monster can't be touched while it is
            // still invisible.
            _collider.enabled = false;
            _collider.isTrigger = true;
        }
        if (_skinRender != null)
        {
            _skinRender.enabled = false;
        }
        base.InitBesideTarget(target, distance, angelDirAry, angleOffset);
        if (_myAgent != null)
        {
            // The agent is switched off only after the base call, because placement needs it for
            // finding paths.
            _myAgent.enabled = false;
        }
        Invoke(nameof(SkinShow), 0.2f);
    }

    public void SkinShow()
    {
        // Opens the gate for Update and OnFixedUpdate, even for a monster that died while hidden,
        // so that its death fade can run.
        _isInitSkinShow = true;
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }
        if (_myAgent != null)
        {
            _myAgent.enabled = true;
        }
        if (_collider != null)
        {
            _collider.enabled = true;
        }
        if (_skinRender != null)
        {
            _skinRender.enabled = true;
        }
        // A monster killed before it appeared gets its components back but no destination, and the
        // scripts are not told it showed up.
        if (!_isAlive)
        {
            return;
        }
        if (_focusTarget != null && _myAgent != null && !_focusTarget.isDestroyed)
        {
            _myAgent.destination = _focusTarget.position;
        }
        // The stored flag goes through the property again now that the agent is enabled.
        isFollowTarget = _isFollowTarget;
        onSkinShowHandler?.Invoke(luaParam);
    }

    public override void FocusTarget(Transform? target)
    {
        base.FocusTarget(target);
        // The distance check and DoLookAt both read this target, so it has to follow the focus.
        _checkHeroData.checkTarget = target;
    }

    public void OnHit(Vector3 impulse)
    {
        // Each hit restarts the flash from the beginning, even when super armour or a zero impulse
        // rules out the knockback below.
        _getHitEffectTimeCount = 0f;
        _isGetHit = true;
        if (impulse == Vector3.zero || isSuperArmor)
        {
            return;
        }
        _hitImpluseTimeCount = 0f;
        _isHitImpluse = true;
        if (_myAgent != null && _myAgent.enabled)
        {
            // The agent's velocity is saved before it is cleared, so OnFixedUpdate can give it
            // back when the knockback ends. The agent is stopped meanwhile so that it doesn't work
            // against the push.
            _tempVelocity = _myAgent.velocity;
            _myAgent.velocity = Vector3.zero;
            _myAgent.isStopped = true;
        }
        else
        {
            _tempVelocity = Vector3.zero;
        }
        if (_rigidBody != null)
        {
            _rigidBody.velocity = Vector3.zero;
            _rigidBody.AddForce(impulse, ForceMode.Impulse);
        }
    }

    public override void Dead(Vector3 impulse)
    {
        base.Dead(impulse);
        gameObject.layer = ShootingLayerAndTags.layerTransparentFX;
        if (_rigidBody != null)
        {
            // Earlier motion is cleared even when no death push follows, so the body doesn't drift
            // on.
            _rigidBody.velocity = Vector3.zero;
            if (impulse != Vector3.zero && !isSuperArmor)
            {
                _rigidBody.AddForce(impulse, ForceMode.Impulse);
            }
        }
    }

    /// <summary>
    /// Only passes the hit to the scripts; calling OnHit or Dead in response is up to them.
    /// </summary>
    public virtual void BulletDamage(BulletBase bullet, Vector3 impulse, GameObject damageTarget) =>
        onBulletDamageHandler?.Invoke(luaParam, bullet, impulse, damageTarget);

    public override void OnFixedUpdate(float curTime, float deltaTime)
    {
        base.OnFixedUpdate(curTime, deltaTime);
        if (!_isAlive || !_isInitSkinShow)
        {
            return;
        }
        DoLookAt(deltaTime);
        _checkHeroData.Step(deltaTime, transform, _myAgent, luaParam);
        if (_isHitImpluse)
        {
            _hitImpluseTimeCount += deltaTime;
            if (_hitImpluseTimeCount >= hitImpluseTime)
            {
                _isHitImpluse = false;
                // The agent resumes only if the monster still follows, has a path and was stopped;
                // otherwise just the knockback flag is cleared. The body's leftover push is
                // removed first so it doesn't add to the agent's own movement.
                if (_isFollowTarget && _myAgent != null && _myAgent.enabled && _myAgent.hasPath && _myAgent.isStopped)
                {
                    if (_rigidBody != null)
                    {
                        _rigidBody.velocity = Vector3.zero;
                    }
                    _myAgent.isStopped = false;
                    _myAgent.velocity = _tempVelocity;
                }
            }
        }
    }

    public override void DoMove()
    {
        // Normal movement is held back while flash and knockback are both active; with the default
        // times the knockback ends first, after 0.1 s of the 0.2 s flash.
        if (_isGetHit && _isHitImpluse)
        {
            return;
        }
        base.DoMove();
    }

    public void DoLookAt(float deltaTime)
    {
        Transform? hero = _checkHeroData.checkTarget;
        if (!isDoLookAt || hero == null || hero.isDestroyed)
        {
            return;
        }
        Vector3 d = hero.position - transform.position;
        if (d.sqrMagnitude > 0f)
        {
            // Covers a tenfold share of the step time: at 0.02 s, 20 percent of the remaining
            // turn. The height difference is kept in the direction, so the monster can also tilt.
            _curRotation = Quaternion.Lerp(_curRotation, Quaternion.LookRotation(d, Vector3.up), deltaTime * 10f);
            transform.rotation = _curRotation;
        }
    }

    public override void Update()
    {
        if (!_isInitSkinShow)
        {
            return;
        }
        float dt = Time.deltaTime;
        if (_isGetHit)
        {
            HitFlash(dt);
        }
        if (!_isAlive)
        {
            DeathFade(dt);
        }
    }

    private void HitFlash(float dt)
    {
        _getHitEffectTimeCount += dt;
        float h = hitEffectTime / 2f;
        // Testing the end first also covers a hitEffectTime of 0, which would otherwise divide by
        // a zero half-time.
        if (_getHitEffectTimeCount >= hitEffectTime)
        {
            _isGetHit = false;
            _curColor = initColor;
        }
        else if (_getHitEffectTimeCount < h)
        {
            // With 0.2 s in total, the colour is halfway to hitColor at 0.05 s, reaches it at 0.1
            // s and is halfway back at 0.15 s.
            _curColor = Color.Lerp(initColor, hitColor, _getHitEffectTimeCount / h);
        }
        else
        {
            _curColor = Color.Lerp(hitColor, initColor, (_getHitEffectTimeCount - h) / h);
        }
        WriteColor(NormalEntry, 0, _curColor);
    }

    /// <summary>
    /// Death takes about 3.4 s: 2.8 s unchanged, 0.2 s blending to the glow colour, then 0.4 s
    /// fading on the other material. _isFade separates the two stages.
    /// </summary>
    private void DeathFade(float dt)
    {
        _fadeTimeCount += dt;
        if (!_isFade)
        {
            if (_fadeTimeCount >= 3f)
            {
                // The timer restarts here because the fade stage measures its 0.4 s from the
                // material swap.
                _fadeTimeCount = 0f;
                // The normal material gets its rest colour back before it is swapped out, so the
                // glow isn't left on it for the next life.
                _curColor = initColor;
                WriteColor(NormalEntry, 0, _curColor);
                skinMatList?.ChangeSkinMaterial(0, FadeEntry);
                WriteColor(FadeEntry, 0, fadeGlowColor);
                _isFade = true;
            }
            else if (_fadeTimeCount >= 2.8f)
            {
                _curColor = Color.Lerp(initColor, fadeGlowColor, (_fadeTimeCount - 2.8f) / 0.2f);
                WriteColor(NormalEntry, 0, _curColor);
            }
            return;
        }
        if (_fadeTimeCount < 0.4f)
        {
            // With range 1 and offset 0, alpha is 0.75 at 0.1 s; an offset of 0.2 lowers that to
            // 0.55.
            _curFadeColor.a = 1f - fadePercentRange * _fadeTimeCount / 0.4f - fadeOffsetPercent;
            WriteColor(FadeEntry, 1, _curFadeColor);
            return;
        }
        // Full alpha is written back so that the next fade doesn't begin on a transparent
        // material.
        _curFadeColor.a = 1f;
        WriteColor(FadeEntry, 1, _curFadeColor);
        if (_collider != null)
        {
            _collider.enabled = false;
        }
        gameObject.SetActive(false);
        _fadeTimeCount = 0f;
        _isFade = false;
        skinMatList?.ChangeSkinMaterial(0, NormalEntry);
        // The handler runs last, once timer, flag and material are reset, so a script may place
        // the monster again from inside it without that work being undone.
        onDeadEndHandler?.Invoke(luaParam);
    }

    private void WriteColor(int entry, int property, Color color)
    {
        // A missing list, material entry or parameter name makes the write a silent no-op, so a
        // monster set up without them still runs its timers.
        if (skinMatList == null || entry >= skinMatList.materials.Length || property >= _shaderParmIds.Length)
        {
            return;
        }
        skinMatList.materials[entry]?.SetColor(_shaderParmIds[property], color);
    }
}
