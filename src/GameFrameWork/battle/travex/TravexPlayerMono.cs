using Engine;
using GameFrameWork;

/// <summary>
/// A GPU-skinned figure: owns one <see cref="TravexPlayer"/> over the shared resources of its baked
/// animation and material. All enabled figures are advanced by one call a frame, <see cref="StaticUpdate"/>.
/// </summary>
public class TravexPlayerMono : Behaviour
{
    public TravexAnimation? anim;
    public Mesh? mesh;
    public Material? mtrl;
    public TextAsset? textureRawData;
    public int defaultPlayingClipIndex;
    public bool rootMotionEnabled;
    public bool lodEnabled = true;
    public TravexCullingMode cullingMode = TravexCullingMode.CullUpdateTransforms;
    public bool isDispathEvent = true;
    public bool isIgnoreTimeScale;
    public float movieSpeedPercent = 1f;
    internal readonly Dictionary<string, float> _motionCustomSpeed = new(StringComparer.Ordinal);
    public TravexPlayer? player;

    /// <summary>
    /// The lock this figure's event listeners take, or null: figures next to each other in the loop that
    /// share one are advanced under a single hold of it.
    /// </summary>
    internal object? updateLock;

    private static readonly List<TravexPlayerMono> _monos = new();
    public static readonly TravexPlayerMonoManager playerManager = new();

    public TravexPlayer? Player => player;

    /// <summary>The enabled figures (a copy).</summary>
    internal static TravexPlayerMono[] Monos => _monos.ToArray();

    /// <summary>Advances every enabled figure with a player; a figure that fails is logged and the others go on.</summary>
    public static void StaticUpdate()
    {
        if (_monos.Count == 0)
        {
            return;
        }
        using var pass = new PooledCopy<TravexPlayerMono>(_monos);
        using var run = new LockRun();
        foreach (TravexPlayerMono mono in pass.items)
        {
            if (mono.player == null)
            {
                continue;
            }
            run.Hold(mono.updateLock);
            try
            {
                mono.PlayerRunUpdate();
            }
            catch (Exception e)
            {
                LogManager.instance.LogError($"TravexPlayerMono: the figure \"{mono.name}\" failed to update: {e.Message}");
            }
        }
    }

    public override void OnEnable()
    {
        if (!_monos.Contains(this))
        {
            _monos.Add(this);
        }
    }

    public override void OnDisable() => _monos.Remove(this);

    public override void Start() => Init();

    public void Init()
    {
        if (player != null || anim == null || mesh == null || mtrl == null || textureRawData == null)
        {
            return;
        }
        playerManager.Register(anim, mesh, mtrl, textureRawData, this, out TravexPlayerResources? res);
        if (res == null)
        {
            return;
        }
        player = new TravexPlayer(gameObject, res)
        {
            RootMotionEnabled = rootMotionEnabled,
            LODEnabled = lodEnabled,
            CullingMode = cullingMode,
        };
        player.rootMotionFrameIndex = -1;
        TravexClip[] clips = anim.clips;
        if (defaultPlayingClipIndex >= 0 && clips.Length > 0)
        {
            player.Play(clips[Math.Min(defaultPlayingClipIndex, clips.Length - 1)].name, false, -1f);
        }
    }

    public void Init(TravexAnimation anim, Mesh mesh, Material mtrl, TextAsset textureRawData)
    {
        if (player != null)
        {
            return;
        }
        this.anim = anim;
        this.mesh = mesh;
        this.mtrl = mtrl;
        this.textureRawData = textureRawData;
        Init();
    }

    public void SetMotionSpeed(string motionName, float speed) => _motionCustomSpeed[motionName] = speed;

    private void PlayerRunUpdate()
    {
        TravexPlayer p = player!;
        string? clipName = p.PlayingClipName;
        if (string.IsNullOrEmpty(clipName))
        {
            return;
        }
        float speed = _motionCustomSpeed.TryGetValue(clipName, out float s) ? s : 1f;
        float dt = speed * (isIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime) * movieSpeedPercent;
        p.Update(dt);
    }

    public override void OnDestroy()
    {
        _monos.Remove(this);
        anim = null;
        mesh = null;
        mtrl = null;
        textureRawData = null;
        player = null;
        playerManager.Unregister(this);
    }
}
