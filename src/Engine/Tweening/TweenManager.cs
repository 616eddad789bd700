namespace Engine;

/// <summary>
/// Keeps the live tweens and advances them: a hidden object kept across scene loads runs the normal,
/// late and fixed phases; <see cref="ManualUpdate"/> runs the manual ones. Look-ups and kills by id or
/// target compare with <see cref="object.Equals(object)"/>. Main thread only.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> Active = new();
    private static TweenRunner? _runner;

    // ----- settings -----

    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    public static bool defaultAutoKill { get; set; } = true;

    public static LoopType defaultLoopType { get; set; } = LoopType.Restart;

    public static TweenUpdateType defaultUpdateType { get; set; } = TweenUpdateType.Normal;

    public static bool defaultTimeScaleIndependent { get; set; }

    public static bool defaultRecyclable { get; set; }

    /// <summary>Multiplies the time every tween receives.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Live tweens.</summary>
    public static int activeCount => Active.Count;

    /// <summary>Adds a new tween to the live ones (the shortcuts call this).</summary>
    public static T Add<T>(T tween) where T : Tween
    {
        EnsureRunner();
        Active.Add(tween);
        return tween;
    }

    internal static void Remove(Tween tween) => Active.Remove(tween);

    /// <summary>Advances the tweens of one phase; scaled tweens get <paramref name="deltaTime"/>, independent ones <paramref name="unscaledDeltaTime"/>.</summary>
    public static void Tick(TweenUpdateType phase, float deltaTime, float unscaledDeltaTime)
    {
        if (Active.Count == 0)
        {
            return;
        }
        foreach (Tween t in Active.ToArray())
        {
            if (t.isActive && t.updateType == phase)
            {
                t.Advance((t.isIndependentUpdate ? unscaledDeltaTime : deltaTime) * timeScale);
            }
        }
    }

    /// <summary>Advances the tweens whose update kind is manual.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Tick(TweenUpdateType.Manual, deltaTime, unscaledDeltaTime);

    /// <summary>The live tweens whose id or target equals <paramref name="idOrTarget"/>.</summary>
    public static List<Tween> Find(object? idOrTarget) =>
        Active.Where(t => t.isActive && Matches(t, idOrTarget)).ToList();

    public static List<Tween> TweensById(object? id) => Active.Where(t => t.isActive && Equals(t.id, id)).ToList();

    public static List<Tween> TweensByTarget(object? target) => Active.Where(t => t.isActive && Equals(t.target, target)).ToList();

    /// <summary>Whether a live, playing tween has this id or target.</summary>
    public static bool IsTweening(object? idOrTarget) => Active.Any(t => t.isActive && t.isPlaying && Matches(t, idOrTarget));

    /// <summary>Kills the tweens with this id or target (completing them first when asked); returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false) => ForEach(idOrTarget, t => t.Kill(complete));

    public static int KillAll(bool complete = false)
    {
        Tween[] all = Active.ToArray();
        foreach (Tween t in all)
        {
            t.Kill(complete);
        }
        return all.Length;
    }

    public static int Complete(object? idOrTarget) => ForEach(idOrTarget, t => t.Complete());

    public static int Pause(object? idOrTarget) => ForEach(idOrTarget, t => t.Pause());

    public static int Play(object? idOrTarget) => ForEach(idOrTarget, t => t.Play());

    public static int Restart(object? idOrTarget) => ForEach(idOrTarget, t => t.Restart());

    public static int Rewind(object? idOrTarget) => ForEach(idOrTarget, t => t.Rewind());

    /// <summary>Forgets every tween without running any callback (a new engine loop, tests).</summary>
    public static void Reset()
    {
        Active.Clear();
        timeScale = 1f;
    }

    private static int ForEach(object? idOrTarget, Action<Tween> action)
    {
        List<Tween> found = Find(idOrTarget);
        foreach (Tween t in found)
        {
            action(t);
        }
        return found.Count;
    }

    private static bool Matches(Tween t, object? idOrTarget) =>
        idOrTarget != null && (Equals(t.id, idOrTarget) || Equals(t.target, idOrTarget));

    private static void EnsureRunner()
    {
        if (_runner != null && !_runner.isDestroyed && _runner.gameObject.scene != null && _runner.gameObject.activeInHierarchy)
        {
            return;
        }
        var go = new GameObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<TweenRunner>();
    }
}

/// <summary>Advances the tweens in the frame's phases.</summary>
internal sealed class TweenRunner : Behaviour
{
    public override void Update() => TweenManager.Tick(TweenUpdateType.Normal, Time.deltaTime, Time.unscaledDeltaTime);

    public override void LateUpdate() => TweenManager.Tick(TweenUpdateType.Late, Time.deltaTime, Time.unscaledDeltaTime);

    public override void FixedUpdate() => TweenManager.Tick(TweenUpdateType.Fixed, Time.fixedDeltaTime, Time.fixedDeltaTime);
}
