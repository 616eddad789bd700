/*
 * Plays sound voices through raylib, with handles standing in for raylib's own objects. Start
 * loads a key's samples on first use and plays a fresh alias of them, so one file can sound
 * several times at once. The caller then polls IsPlaying each frame and must call Stop to free a
 * voice, even one that has ended. The device must already be open, and Dispose closes it.
 */
using Raylib_cs;

namespace Sound;

/// <summary>Voices played through raylib's audio device. Each decoded file is loaded once; each voice is an alias of it.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<string, Raylib_cs.Sound> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (Raylib_cs.Sound alias, bool loop)> _voices = new();
    /// <summary>
    /// Pre-incremented, so the first handle is 1 and 0 stays free to mean no voice.
    /// </summary>
    private int _next;

    public bool audible => true;

    public int Start(WavData audio, string key, float volume, bool loop)
    {
        // The key alone decides: once it is loaded, the audio argument is ignored.
        if (!_loaded.TryGetValue(key, out Raylib_cs.Sound sound))
        {
            sound = Load(audio);
            _loaded[key] = sound;
        }
        Raylib_cs.Sound alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int voice = ++_next;
        _voices[voice] = (alias, loop);
        return voice;
    }

    public void SetVolume(int voice, float volume, float pan)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0f, 1f));
            // raylib's pan runs from 1 (left) to 0 (right), 0.5 centred.
            Raylib.SetSoundPan(v.alias, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
        }
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }
        if (Raylib.IsSoundPlaying(v.alias))
        {
            return true;
        }
        // An ended loop is restarted here, so looping depends on this being polled.
        if (v.loop)
        {
            Raylib.PlaySound(v.alias);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        // Aliases share their source's samples, so they go before the sounds, and the device last.
        // The keys are copied because Stop removes entries.
        foreach (int voice in _voices.Keys.ToArray())
        {
            Stop(voice);
        }
        foreach (Raylib_cs.Sound sound in _loaded.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Raylib_cs.Sound Load(WavData audio)
    {
        float[] samples = audio.samples;
        // Pinned because raylib reads the array through a raw pointer.
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)audio.frameCount,
                SampleRate = (uint)audio.sampleRate,
                SampleSize = 32,
                Channels = (uint)audio.channels,
                Data = data,
            };
            // LoadSoundFromWave copies the samples into the device's own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
