/*
 * Gives a test its own sound set-up: an engine loop on a manual clock with a null backend, a
 * temporary folder holding a bank and a generated tone, and a sound engine that searches that
 * folder. A test calls LoadBank first, plays events on Emitter and moves time with Frames, then
 * reads logged text from Lines. The constructor changes process-wide Debug settings, so Dispose
 * must run to unhook the listener and delete the folder.
 */
using Engine;

namespace Sound.Tests;

/// <summary>A fresh engine loop and a folder holding one bank with its audio, made by code, and a silent sound engine over it.</summary>
internal sealed class SoundWorld : IDisposable
{
    /// <summary>
    /// Play_Missing names a file that the constructor does not write, so a test can reach the
    /// missing-audio path while the bank itself still loads.
    /// </summary>
    public const string BankJson = """
        {
          "events": {
            "Play_Beep": [ { "play": "beep.wav", "volume": 0.5, "volumeParameter": "Volume_SFX" } ],
            "Play_Loop": [ { "play": "beep.wav", "loop": true } ],
            "Stop_Loop": [ { "stop": "Play_Loop" } ],
            "Play_Missing": [ { "play": "missing.wav" } ]
          },
          "parameters": { "Volume_SFX": { "min": 0, "max": 100, "default": 50 } }
        }
        """;

    private readonly EngineLoop _loop;

    public SoundWorld(IAudioOutput? output = null)
    {
        Debug.PrintToStandardError = false;
        Debug.MessageLogged += OnMessage;
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        Root = Path.Combine(Path.GetTempPath(), "sound-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Banks"));
        File.WriteAllText(Path.Combine(Root, "Banks", "Test.bnk"), BankJson);
        // 0.5 s of a 440 Hz tone.
        File.WriteAllBytes(Path.Combine(Root, "Banks", "beep.wav"), ToneSpec.Render("""{ "sampleRate": 8000, "notes": [ { "freq": 440, "ms": 500 } ] }"""));
        // The only search root is the temporary folder, so the relative path Banks/Test.bnk in
        // LoadBank resolves there.
        Engine = new SoundEngine(output ?? new SilentAudioOutput()) { searchRoots = () => new[] { Root } };
        Emitter = new GameObject("Emitter");
    }

    public string Root { get; }

    public SoundEngine Engine { get; }

    public GameObject Emitter { get; }

    public List<string> Lines { get; } = new();

    /// <summary>Loads the test bank and checks it loaded.</summary>
    public void LoadBank()
    {
        Assert.Equal(SoundResult.Success, Engine.LoadBank("Banks/Test.bnk", out uint id));
        Assert.NotEqual(0u, id);
    }

    /// <summary>Advances the sound engine by frames of <paramref name="seconds"/>.</summary>
    public void Frames(int count, double seconds)
    {
        // The time is per frame: 10 frames of 0.05 play through the 0.5 s beep.
        for (int i = 0; i < count; i++)
        {
            Engine.Update(seconds);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        _loop.Dispose();
        Debug.MessageLogged -= OnMessage;
        Debug.PrintToStandardError = true;
        Directory.Delete(Root, true);
    }

    private void OnMessage(LogLevel level, string text)
    {
        // The lock keeps the list intact if messages arrive from more than one thread.
        lock (Lines)
        {
            Lines.Add(text);
        }
    }
}
