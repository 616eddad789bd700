/*
 * Connects a TravexPlayerMono and a ShaderMotionControl for trying them out by hand. Awake finds
 * both components, hooks the property callbacks and then initialises the player. Update turns key
 * releases into animation plays, property block writes or motion starts, and afterwards advances
 * the motion control. Values reaching OnProtertyChange go either to the playback speed or to the
 * player's property block.
 */
using System.Globalization;
using Engine;

/// <summary>
/// A developer test scene's keyboard driver of one GPU-skinned soldier and its shader motions:
/// A stand, S run in a random colour, D attack and light switch, E attack, F faster run, J the five
/// shader motions in or out.
/// </summary>
public class TestPlayControl : Behaviour
{
    public TravexPlayerMono? _skinningPlayer;
    public ShaderMotionControl? _shaderMotionControl;
    public bool _isMotionIn = true;
    public bool isReceiveLight = true;
    public float test = 0.1f;

    /// <summary>
    /// A row's position is the motion index given to StartMotion, so the order must match the
    /// motions set up on the control.
    /// </summary>
    private static readonly (float inValue, float inTime, float outValue, float outTime)[] Motions =
    {
        (0f, 0.8f, 1f, 0.6f),
        (2.35f, 1f, 10f, 1f),
        (1.19f, 1f, 0f, 1f),
        (0.65f, 0.7f, 0f, 0.7f),
        (0f, 1f, 1f, 1f),
    };

    public override void Awake()
    {
        // References that are already set are kept; only null ones are looked up on this object.
        _shaderMotionControl ??= GetComponent<ShaderMotionControl>();
        _skinningPlayer ??= GetComponent<TravexPlayerMono>();
        if (_shaderMotionControl != null)
        {
            _shaderMotionControl.onProtertyChange = OnProtertyChange;
            _shaderMotionControl.onGetProtertyValue = OnGetProtertyValue;
        }
        if (_skinningPlayer == null)
        {
            return;
        }
        // Init runs before player is read, and the result is still checked for null before it is
        // used.
        _skinningPlayer.Init();
        TravexPlayer? player = _skinningPlayer.player;
        if (player != null)
        {
            player.isAlwayUpdateMaterialProperty = true;
            player.onAnimEvent += OnAnimEvent;
        }
    }

    /// <summary>
    /// The speed has no material property to read, so it reports 1; other names read the material
    /// by id, or give 0 without a player or material.
    /// </summary>
    internal object? OnGetProtertyValue(ShaderPropertyType type, int id, string name) =>
        name == "movieSpeedPercent" ? 1f : _skinningPlayer?.mtrl?.GetFloat(id) ?? 0f;

    internal void OnProtertyChange(ShaderPropertyType type, int id, string name, object? value)
    {
        if (_skinningPlayer == null)
        {
            return;
        }
        // The speed is a member of the player component, so it must be caught before the block
        // writes; a value that is not a float is dropped.
        if (name == "movieSpeedPercent")
        {
            if (value is float f)
            {
                _skinningPlayer.movieSpeedPercent = f;
            }
            return;
        }
        MaterialPropertyBlock? block = _skinningPlayer.player?.mpb;
        if (type == ShaderPropertyType.Float && value is float v)
        {
            block?.SetFloat(id, v);
        }
        else if (type == ShaderPropertyType.Color && value is Color c)
        {
            block?.SetColor(id, c);
        }
    }

    private void OnAnimEvent(TravexPlayer player, int eventId)
    {
        Debug.Log(player + "  " + eventId.ToString(CultureInfo.InvariantCulture));
        // Event 1 returns the figure to standing; other ids are only logged.
        if (eventId == 1)
        {
            player.Play("stand", false, -1f);
        }
    }

    public override void Update()
    {
        TravexPlayer? player = _skinningPlayer?.player;
        if (player != null)
        {
            // The else-if chain handles one key per frame, with earlier branches winning when
            // several are released together.
            if (Input.GetKeyUp(KeyCode.A))
            {
                player.Play("stand", false, -1f);
            }
            else if (Input.GetKeyUp(KeyCode.S))
            {
                player.Play("run", false, -1f);
                player.mpb.SetColor("_Color", new Color(Engine.Random.Range(0.1f, 0.9f), Engine.Random.Range(0.1f, 0.9f), Engine.Random.Range(0.1f, 0.9f), 1f));
            }
            else if (Input.GetKeyUp(KeyCode.D))
            {
                player.Play("attack", true, -1f);
                // The flag starts true, so the first D release writes 0 and the second writes 1.
                isReceiveLight = !isReceiveLight;
                player.mpb.SetFloat("_IsReceiveLight", isReceiveLight ? 1f : 0f);
            }
            else if (Input.GetKeyUp(KeyCode.E))
            {
                player.Play("attack", true, -1f);
            }
            else if (Input.GetKeyUp(KeyCode.F))
            {
                // The current value is used before it grows: successive releases set about 0.1,
                // 0.2, 0.3.
                _skinningPlayer!.SetMotionSpeed("run", test);
                test += 0.1f;
            }
            else if (Input.GetKeyUp(KeyCode.J) && _shaderMotionControl != null)
            {
                for (int i = 0; i < Motions.Length; i++)
                {
                    (float inValue, float inTime, float outValue, float outTime) = Motions[i];
                    // For index 1, the first J release passes 2.35 and 1, and the next passes 10
                    // and 1, because the flag flips after the loop.
                    _shaderMotionControl.StartMotion(i, _isMotionIn ? inValue : outValue, _isMotionIn ? inTime : outTime, 0f);
                }
                _isMotionIn = !_isMotionIn;
            }
        }
        // Runs outside the player check, so motions advance even without a player.
        _shaderMotionControl?.UpdateMotion();
    }
}
