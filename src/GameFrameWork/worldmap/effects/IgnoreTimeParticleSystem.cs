using Engine;

/// <summary>Plays its particle system (and those of its children) on real time, so it runs while the game is paused or slowed.</summary>
public class IgnoreTimeParticleSystem : Behaviour
{
    public ParticleSystem? _rootParticleSystem;
    public ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    public float _timeCount;

    public override void Awake()
    {
        _rootParticleSystem = GetComponent<ParticleSystem>();
        InitChildren();
    }

    public void InitChildren() => _particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    public override void Update()
    {
        ParticleSystem? root = _rootParticleSystem;
        if (root == null || !root.IsAlive())
        {
            _timeCount = 0f;
            return;
        }
        float dt = Time.unscaledDeltaTime;
        _timeCount += dt;
        root.Simulate(dt, true, false);
        if (!root.main.loop && _timeCount >= root.main.duration)
        {
            root.Stop(true);
            root.Clear(true);
            _timeCount = 0f;
        }
    }
}
