using Engine;

namespace Sound;

/// <summary>
/// The sound engine's component: it holds the engine's settings (the base path of the bank files,
/// a resource path below persistent storage and the app package), opens the engine with the audio
/// output when it is created, advances it once per frame on unscaled time and closes it with the
/// object.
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
        if (SoundEngine.current == null)
        {
            SoundEngine.current = new SoundEngine(AudioDevice.Open());
        }
        engine = SoundEngine.current;
    }

    public override void Update() => engine?.Update(Time.unscaledDeltaTime);

    public override void OnDestroy()
    {
        if (engine != null && ReferenceEquals(SoundEngine.current, engine))
        {
            engine.Dispose();
        }
        engine = null;
    }
}
