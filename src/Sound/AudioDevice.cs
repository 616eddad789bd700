using Raylib_cs;

namespace Sound;

/// <summary>
/// Opens the audio output once per process: raylib's audio device when the machine has one, otherwise
/// the silent output. The probe is quiet (the library's own messages are held back) and writes one
/// line to the engine console with the outcome.
/// </summary>
public static class AudioDevice
{
    /// <summary>Auto: probe for a device; Silent: never open one; Device: open one without the quick check.</summary>
    public enum Mode
    {
        Auto,
        Silent,
        Device,
    }

    /// <summary>How the output is chosen (a setting; the environment variable GAMECLIENT_AUDIO=silent also forces silence).</summary>
    public static Mode mode = Environment.GetEnvironmentVariable("GAMECLIENT_AUDIO") == "silent" ? Mode.Silent : Mode.Auto;

    private static readonly object Gate = new();
    private static bool _probed;
    private static bool _available;

    /// <summary>Whether the probe found a device (false before the first <see cref="Open"/>).</summary>
    public static bool available => _available;

    /// <summary>A new output: the device's when one opens, else the silent one. The device is probed only the first time.</summary>
    public static IAudioOutput Open()
    {
        lock (Gate)
        {
            if (!_probed)
            {
                _probed = true;
                _available = Probe();
                Engine.Debug.Log(_available
                    ? "sound: playing through the audio device"
                    : "sound: no audio device; sounds run silently");
            }
            return _available ? new RaylibAudioOutput() : new SilentAudioOutput();
        }
    }

    private static bool Probe()
    {
        if (mode == Mode.Silent || (mode == Mode.Auto && !LooksLikeAudioMachine()))
        {
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            if (!ready)
            {
                Raylib.CloseAudioDevice();
            }
            return ready;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    // A quick look for a sound server or sound devices, so that a machine without any never asks the
    // audio library (whose back ends would print their own complaints).
    private static bool LooksLikeAudioMachine()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))))
        {
            return true;
        }
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
