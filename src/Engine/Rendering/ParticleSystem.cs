namespace Engine;

/// <summary>
/// A particle emitter. The desktop build draws no particles; the system keeps the settings the game
/// code changes, such as the simulation speed of its main module.
/// </summary>
public sealed class ParticleSystem : Component
{
    [SerializeField] private float _simulationSpeed = 1f;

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
    }
}
