namespace Engine;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with live particles.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>
/// A particle emitter: while playing it emits <c>emissionRate</c> particles a second from its position,
/// each rising along the object's up direction at <c>startSpeed</c> for <c>startLifetime</c> seconds. A
/// system that does not loop stops emitting after <c>duration</c> seconds and is alive while particles
/// remain. It advances by itself on game time x simulation speed, unless <see cref="Simulate"/> drives it
/// (which pauses its own stepping, as a caller on another time base wants). Live particles are drawn
/// as quads of <c>startSize</c> facing the main camera, tinted by <c>startColor</c>, with
/// <see cref="material"/>, through a renderer on a helper object outside the hierarchy.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [SerializeField] private float _simulationSpeed = 1f;
    [SerializeField] private float _duration = 5f;
    [SerializeField] private bool _loop = true;
    [SerializeField] private float _startLifetime = 1f;
    [SerializeField] private float _startSpeed = 1f;
    [SerializeField] private float _startSize = 0.2f;
    [SerializeField] private Color _startColor = Color.white;
    [SerializeField] private float _emissionRate = 10f;
    [SerializeField] private int _maxParticles = 1000;
    [SerializeField] private bool _playOnAwake = true;

    private readonly List<Particle> _particles = new();
    private GameObject? _drawHost;
    private Mesh? _drawMesh;
    private Material? _material;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _started;

    /// <summary>One live particle: where it started, how it moves, how old it is.</summary>
    public struct Particle
    {
        public Vector3 origin;
        public Vector3 velocity;
        public float age;
        public float lifetime;

        public readonly Vector3 position => origin + velocity * age;
    }

    /// <summary>The main settings of the system (a view: changes go straight to the system).</summary>
    public MainModule main => new(this);

    /// <summary>The main settings of a <see cref="ParticleSystem"/>.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem _system;

        internal MainModule(ParticleSystem system) => _system = system;

        /// <summary>How fast the particles are simulated: 1 is normal speed, 0 stands still.</summary>
        public float simulationSpeed
        {
            get => _system._simulationSpeed;
            set => _system._simulationSpeed = value;
        }

        public float duration
        {
            get => _system._duration;
            set => _system._duration = value;
        }

        public bool loop
        {
            get => _system._loop;
            set => _system._loop = value;
        }

        public float startLifetime
        {
            get => _system._startLifetime;
            set => _system._startLifetime = value;
        }

        public float startSpeed
        {
            get => _system._startSpeed;
            set => _system._startSpeed = value;
        }

        public float startSize
        {
            get => _system._startSize;
            set => _system._startSize = value;
        }

        public Color startColor
        {
            get => _system._startColor;
            set => _system._startColor = value;
        }

        public int maxParticles
        {
            get => _system._maxParticles;
            set => _system._maxParticles = value;
        }

        public bool playOnAwake
        {
            get => _system._playOnAwake;
            set => _system._playOnAwake = value;
        }
    }

    /// <summary>Particles emitted per second while emitting.</summary>
    public float emissionRate
    {
        get => _emissionRate;
        set => _emissionRate = value;
    }

    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    public bool isEmitting => _emitting;

    public bool isStopped => !_playing && _particles.Count == 0;

    /// <summary>Seconds played since the last start.</summary>
    public float time => _time;

    public int particleCount => _particles.Count;

    /// <summary>The live particles (a copy).</summary>
    public Particle[] GetParticles() => _particles.ToArray();

    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (!s._playing)
            {
                s._time = 0f;
                s._emitCarry = 0f;
            }
            s._playing = true;
            s._emitting = true;
            s._paused = false;
            s._started = true;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s._paused = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s._playing = false;
            s._emitting = false;
            s._paused = false;
            s._time = 0f;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                s._particles.Clear();
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            s._particles.Clear();
        }
    }

    /// <summary>Whether the system still emits or has live particles (with its children, any of them).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (s._emitting || s._particles.Count > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds now, from the start when <paramref name="restart"/>; the
    /// system then stays paused so that only the caller moves it on.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (ParticleSystem s in Systems(withChildren))
        {
            if (restart)
            {
                s._particles.Clear();
                s._time = 0f;
                s._emitCarry = 0f;
                s._playing = true;
                s._emitting = true;
            }
            else if (!s._started)
            {
                s._playing = true;
                s._emitting = true;
            }
            s._started = true;
            s._paused = true;
            s.Advance(t);
        }
    }

    /// <summary>What the particles are drawn with (default: the transparent unlit program, white).</summary>
    public Material material
    {
        get => _material ??= new Material(Shader.UnlitTransparentName) { name = "Default-Particle" };
        set => _material = value;
    }

    public override void Update() => FrameStep(Time.deltaTime);

    public override void LateUpdate() => UpdateDrawMesh();

    public override void OnDisable()
    {
        if (_drawHost != null && !_drawHost.isDestroyed)
        {
            _drawHost.SetActive(false);
        }
    }

    public override void OnDestroy()
    {
        if (_drawHost != null)
        {
            Destroy(_drawHost);
            _drawHost = null;
        }
    }

    /// <summary>Rebuilds the quads of the live particles, facing the main camera.</summary>
    private void UpdateDrawMesh()
    {
        if (_particles.Count == 0 && _drawHost == null)
        {
            return;
        }
        if (_drawHost == null || _drawHost.isDestroyed)
        {
            _drawHost = new GameObject(name + " (particles)") { layer = gameObject.layer };
            _drawMesh = new Mesh { name = "Particles" };
            _drawMesh.MarkDynamic();
            _drawHost.AddComponent<MeshFilter>().sharedMesh = _drawMesh;
        }
        if (!_drawHost.activeSelf)
        {
            _drawHost.SetActive(true);
        }
        MeshRenderer r = _drawHost.GetComponent<MeshRenderer>() ?? _drawHost.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        Transform? view = Camera.main?.transform;
        Vector3 right = (view?.right ?? Vector3.right) * (_startSize * 0.5f);
        Vector3 up = (view?.up ?? Vector3.up) * (_startSize * 0.5f);
        int n = _particles.Count;
        var verts = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var colors = new Color[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _particles[i].position;
            int v = i * 4;
            verts[v] = p - right - up;
            verts[v + 1] = p - right + up;
            verts[v + 2] = p + right + up;
            verts[v + 3] = p + right - up;
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(0, 1);
            uvs[v + 2] = new Vector2(1, 1);
            uvs[v + 3] = new Vector2(1, 0);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = _startColor;
            int t = i * 6;
            tris[t] = v;
            tris[t + 1] = v + 1;
            tris[t + 2] = v + 2;
            tris[t + 3] = v;
            tris[t + 4] = v + 2;
            tris[t + 5] = v + 3;
        }
        Mesh mesh = _drawMesh!;
        mesh.Clear();
        mesh.vertices = verts;
        mesh.uv = uvs;
        mesh.colors = colors;
        mesh.triangles = tris;
    }

    /// <summary>The engine's own step (game time x simulation speed), for playing systems that nobody drives.</summary>
    internal void FrameStep(float deltaTime)
    {
        if (!_started && _playOnAwake && gameObject.activeInHierarchy)
        {
            Play(false);
        }
        if (_playing && !_paused)
        {
            Advance(deltaTime * _simulationSpeed);
        }
        else if (!_playing && _particles.Count > 0 && !_paused)
        {
            Age(deltaTime * _simulationSpeed);
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0f || float.IsNaN(dt))
        {
            return;
        }
        Age(dt);
        if (!_emitting)
        {
            return;
        }
        float emitTime = dt;
        if (!_loop && _time + dt >= _duration)
        {
            emitTime = MathF.Max(0f, _duration - _time);
            _emitting = false;
            _playing = _particles.Count > 0;
        }
        _time += dt;
        _emitCarry += emitTime * _emissionRate;
        Vector3 origin = transform.position;
        Vector3 velocity = transform.up * _startSpeed;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            if (_particles.Count < _maxParticles)
            {
                _particles.Add(new Particle { origin = origin, velocity = velocity, lifetime = _startLifetime });
            }
        }
    }

    private void Age(float dt)
    {
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            Particle p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles.RemoveAt(i);
            }
            else
            {
                _particles[i] = p;
            }
        }
        if (!_emitting && _particles.Count == 0)
        {
            _playing = false;
        }
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(true) : new[] { this };
}
