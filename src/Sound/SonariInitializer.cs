using Engine;

namespace Sound;

/// <summary>
/// The sound engine's component: it holds the engine's settings (the base path of the bank files,
/// a resource path below persistent storage and the app package), opens the process's one engine
/// with the audio output when the first such component is created, and advances it once per frame
/// on unscaled time. The engine outlives the component: a restart's new start scene finds it open.
/// </summary>
public sealed class SonariInitializer : Behaviour
{
    /// <summary>The folder of the bank files, below which each platform has its own folder ("Android", "iOS").</summary>
    public string basePath = "CustomDatas/Audio/GeneratedSoundBanks";

    /// <summary>The engine this component runs.</summary>
    [NonSerialized]
    public SoundEngine? engine;

    public override void Awake()
    {
        SoundEngine.current ??= new SoundEngine(AudioDevice.Open());
        engine = SoundEngine.current;
    }

    // One live component advances the engine, so that two alive at once (the old and the new start
    // scene of a restart) do not advance it twice a frame.
    private static SonariInitializer? _driver;

    public override void Update()
    {
        if (engine == null)
        {
            return;
        }
        if (!_driver || _driver!.engine != engine)
        {
            _driver = this;
        }
        if (ReferenceEquals(_driver, this))
        {
            engine.Update(Time.unscaledDeltaTime);
        }
    }

    public override void OnDestroy() => engine = null;
}
