/*
 * Runs SonariManager over a real SoundEngine whose output is silent, with a small bank written to
 * the persistent data folder. setGameObject names the default emitter, whose SonariInitializer
 * gives the base path and the engine; LoadBank needs it, so tests that play a sound call these two
 * first. playVoice then returns an id for stopVoice, or 0 when nothing was played. The engine is
 * static and is disposed and cleared after each test.
 */
using Engine;
using Sound;

namespace GameFrameWork.Tests.Platform;

/// <summary>The scripts' sound wrapper over a silent sound engine: bank lookup, events, stops, parameters, positions.</summary>
public sealed class SonariManagerTests : IDisposable
{
    private readonly PlatformScope _scope = new();
    private readonly SonariManager _sound = new();
    private readonly GameObject _soundObject;
    private readonly SonariInitializer _initializer;
    private readonly string _banks;

    public SonariManagerTests()
    {
        SoundEngine.current = new SoundEngine(new SilentAudioOutput());
        _banks = Path.Combine(Application.persistentDataPath, "Audio", "Android");
        Directory.CreateDirectory(_banks);
        // The bank is JSON text: one event that plays hit.wav from the same folder, and one
        // parameter from 0 to 10 that starts at 0. The wave file is a tone of 200 ms, so it is
        // still playing when the test checks it right after the post.
        File.WriteAllText(Path.Combine(_banks, "Main.bnk"), """
            { "events": { "Play_Hit": [ { "play": "hit.wav" } ] }, "parameters": { "Pitch": { "min": 0, "max": 10, "default": 0 } } }
            """);
        File.WriteAllBytes(Path.Combine(_banks, "hit.wav"), ToneSpec.Render("""{ "notes": [ { "freq": 300, "ms": 200 } ] }"""));
        _soundObject = new GameObject("SonariSound");
        _initializer = _soundObject.AddComponent<SonariInitializer>();
        _initializer.basePath = "Audio";
        // The login type decides which platform folder is looked in. This value is the default for
        // the tests here; the path test sets its own.
        _sound.loginType = () => SonariManager.NO_LOOKUP_LOGIN_TYPE;
    }

    public void Dispose()
    {
        SoundEngine.current?.Dispose();
        SoundEngine.current = null;
        _scope.Dispose();
    }

    /// <summary>
    /// Valid only once the initializer has its engine, which the null-forgiving operator takes for
    /// granted.
    /// </summary>
    private SoundEngine Engine => _initializer.engine!;

    [Fact]
    public void An_event_posted_on_the_default_emitter_plays_and_stops_by_its_id()
    {
        _sound.setGameObject(_soundObject);
        _sound.LoadBank("Main");

        // With null for the object the event goes to the default emitter set above.
        uint id = _sound.playVoice("Play_Hit", null);

        Assert.NotEqual(0u, id);
        Assert.Same(_soundObject, _sound.sonariGameObject);
        Assert.True(Engine.IsPlaying(id));
        _sound.stopVoice(id);
        Assert.False(Engine.IsPlaying(id));
    }

    [Fact]
    public void An_event_on_an_object_takes_its_position_from_the_transform_first()
    {
        _sound.setGameObject(_soundObject);
        _sound.LoadBank("Main");
        var soldier = new GameObject("Soldier");
        // No frame runs between this and the check, so the position can reach the engine only as
        // part of playVoice itself. The default emitter gets no position, because the event was
        // not posted on it.
        soldier.transform.position = new Vector3(4, 0, 2);

        uint id = _sound.playVoice("Play_Hit", soldier);

        Assert.NotEqual(0u, id);
        Assert.Equal(new Vector3(4, 0, 2), Assert.Single(Engine.PositionsOf(soldier)).position);
        Assert.Empty(Engine.PositionsOf(_soundObject));
    }

    [Fact]
    public void Empty_names_and_the_id_zero_call_nothing()
    {
        // Emitter and bank are ready, so silence below is due to the empty names and the zero id,
        // not to missing setup.
        _sound.setGameObject(_soundObject);
        _sound.LoadBank("Main");

        Assert.Equal(0u, _sound.playVoice("", _soundObject));
        Assert.Equal(0u, _sound.playVoice(null, null));
        _sound.stopVoice(0);
        _sound.SetRTPCValue("", 5f, null);

        Assert.Empty(Engine.playingIds);
        Assert.Empty(Engine.PositionsOf(_soundObject));
    }

    [Fact]
    public void A_game_parameter_reaches_its_value_over_one_second_of_frames()
    {
        _sound.setGameObject(_soundObject);
        _sound.LoadBank("Main");

        // The value moves from its default 0 to 10 over one second: half a second gives 5, and the
        // second half reaches exactly 10. The first value is compared to three decimals only.
        _sound.SetRTPCValue("Pitch", 10f, null);
        _scope.Engine.Frames(1, 0.5);
        float half = Engine.GetRTPCValue("Pitch", _soundObject);
        _scope.Engine.Frames(1, 0.5);

        Assert.Equal(5f, half, 3);
        Assert.Equal(10f, Engine.GetRTPCValue("Pitch", _soundObject));
    }

    [Fact]
    public void Multiple_positions_are_twenty_of_the_multiple_sources_kind_and_the_listener_is_spatialized()
    {
        var wall = new GameObject("Wall");
        var camera = new GameObject("Camera");

        _sound.SetMultiplePositions(wall);
        _sound.SetListenerSpatialization(camera);

        Assert.Equal(20, Engine.PositionsOf(wall).Count);
        Assert.Equal(MultiPositionType.MultiSources, Engine.MultiPositionTypeOf(wall));
        Assert.Same(camera, Engine.listener);
        Assert.True(Engine.listenerSpatialized);
    }

    /// <summary>
    /// Login types 0 and 5 lead to the Android folder and 1 to the iOS folder. The backslash in the
    /// first base path comes out as a forward slash.
    /// </summary>
    [Theory]
    [InlineData("Audio\\Banks", 0, "Audio/Banks/Android/Main.bnk")]
    [InlineData("Audio/Banks", 1, "Audio/Banks/iOS/Main.bnk")]
    [InlineData("Audio", 5, "Audio/Android/Main.bnk")]
    public void The_bank_file_is_looked_up_in_the_platforms_folder_with_forward_slashes(string basePath, int login, string expected)
    {
        _initializer.basePath = basePath;
        _sound.setGameObject(_soundObject);
        _sound.loginType = () => login;

        // The path is filled in even though the result is false, so a caller can tell where the
        // bank was looked for.
        Assert.False(_sound.CheckFileIsIn("Main", out string path));
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Without_an_initializer_nothing_is_found_or_loaded_and_events_go_to_no_object()
    {
        // Covers two cases in turn: no object set at all, and, further down, an object that has no
        // SonariInitializer. Neither may throw or load a bank.
        Assert.False(_sound.CheckFileIsIn("Main"));
        _sound.LoadBank("Main");
        _sound.setGameObject(new GameObject("Plain"));
        Assert.False(_sound.CheckFileIsIn("Main"));

        Assert.Empty(SoundEngine.current!.loadedBanks);
        Assert.Equal(0u, new SonariManager().playVoice("Play_Hit", null));
    }

    [Fact]
    public void An_asynchronous_bank_load_logs_its_result()
    {
        _sound.setGameObject(_soundObject);

        // The result comes through a callback that writes the log line, so a frame is run before
        // the line is looked for.
        _sound.loadBankAsync("Main");
        _scope.Frames(1);

        Assert.Contains("加载Bank回调：Success", _scope.Lines);
        Assert.Equal(new[] { "Main" }, Engine.loadedBanks);
    }
}
