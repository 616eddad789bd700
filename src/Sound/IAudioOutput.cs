namespace Sound;

/// <summary>Where the sound engine's voices are heard: the audio device, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when voices are heard.</summary>
    bool audible { get; }

    /// <summary>Starts a voice of decoded audio; answers a voice handle (0: none).</summary>
    int Start(WavData audio, string key, float volume, bool loop);

    /// <summary>Sets a voice's volume 0..1 and pan -1 (left) .. 1 (right).</summary>
    void SetVolume(int voice, float volume, float pan);

    void Stop(int voice);

    /// <summary>Called once per frame; whether the voice is still playing (a silent voice ends by its length).</summary>
    bool IsPlaying(int voice);
}

/// <summary>No device: voices keep their state and are heard nowhere.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool audible => false;

    public int Start(WavData audio, string key, float volume, bool loop) => 0;

    public void SetVolume(int voice, float volume, float pan)
    {
    }

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void Dispose()
    {
    }
}
