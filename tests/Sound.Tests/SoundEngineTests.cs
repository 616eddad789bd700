/*
 * Drives the sound engine through a SoundWorld, which supplies a bank, an emitter, a root folder
 * and the captured log lines. Tests load the bank, post events by name, and move time forward with
 * Frames, which takes a number of frames and the seconds each one lasts. Nothing depends on real
 * time, so lengths and interpolations can be checked exactly. One test swaps in a recording output
 * to see what reaches the audio device.
 */
using Engine;

namespace Sound.Tests;

/// <summary>The sound engine on the silent output: banks, events and playing ids, stops, game parameters, positions, the listener.</summary>
public sealed class SoundEngineTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so no bank, playing id
    /// or parameter carries over.
    /// </summary>
    private readonly SoundWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_posted_event_plays_under_its_own_id_until_its_audio_ends()
    {
        _world.LoadBank();

        uint first = _world.Engine.PostEvent("Play_Beep", _world.Emitter);
        uint second = _world.Engine.PostEvent("Play_Beep", _world.Emitter);

        // Ids count up from 1, which leaves 0 free to mean that nothing was posted.
        Assert.Equal((1u, 2u), (first, second));
        Assert.True(_world.Engine.IsPlaying(first));
        Assert.Equal("Play_Beep", _world.Engine.EventOf(first));
        // 14 frames are about 0.467 s and the beep still plays; two more make about 0.533 s and it
        // is over. The silent output therefore still keeps track of how long the audio lasts.
        _world.Frames(14, 1.0 / 30);
        Assert.True(_world.Engine.IsPlaying(first));
        _world.Frames(2, 1.0 / 30);
        Assert.False(_world.Engine.IsPlaying(first));
        Assert.Empty(_world.Engine.playingIds);
        Assert.False(_world.Engine.audible);
    }

    [Fact]
    public void Stopping_ends_a_playing_id_and_a_stop_event_ends_the_loops_of_its_emitter()
    {
        _world.LoadBank();
        var other = new GameObject("Other");
        uint beep = _world.Engine.PostEvent("Play_Beep", _world.Emitter);
        uint loop = _world.Engine.PostEvent("Play_Loop", _world.Emitter);
        uint otherLoop = _world.Engine.PostEvent("Play_Loop", other);

        _world.Engine.StopPlayingID(beep);
        // Neither 0 nor 999 belongs to a playing sound; stopping them must be ignored and leave
        // the loops alone.
        _world.Engine.StopPlayingID(0);
        _world.Engine.StopPlayingID(999);
        // Three seconds, well past the length of a beep, so whatever still plays does so because
        // it loops.
        _world.Frames(90, 1.0 / 30);
        Assert.False(_world.Engine.IsPlaying(beep));
        Assert.True(_world.Engine.IsPlaying(loop));

        uint stop = _world.Engine.PostEvent("Stop_Loop", _world.Emitter);

        // A stop event is a known event and gets an id of its own, even though it only ends
        // sounds. It reaches the loop on its own emitter, not the one on other.
        Assert.NotEqual(0u, stop);
        Assert.False(_world.Engine.IsPlaying(loop));
        Assert.True(_world.Engine.IsPlaying(otherLoop));
    }

    [Theory]
    [InlineData("Play_Nothing", true)]
    [InlineData("", true)]
    [InlineData("Play_Beep", false)]
    public void An_unknown_event_or_a_missing_emitter_gives_no_playing_id(string eventName, bool withEmitter)
    {
        _world.LoadBank();

        Assert.Equal(0u, _world.Engine.PostEvent(eventName, withEmitter ? _world.Emitter : null));
    }

    [Fact]
    public void An_event_whose_audio_is_missing_plays_nothing_and_says_so()
    {
        _world.LoadBank();

        uint id = _world.Engine.PostEvent("Play_Missing", _world.Emitter);

        // The event itself is known, so an id is given, unlike for an unknown name, which gives 0.
        // Only the playing fails, and the log names the file.
        Assert.NotEqual(0u, id);
        Assert.False(_world.Engine.IsPlaying(id));
        Assert.Contains(_world.Lines, l => l.Contains("Test/missing.wav cannot be played", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_parameter_moves_to_its_target_over_the_interpolation_time()
    {
        _world.LoadBank();
        Assert.Equal(50f, _world.Engine.GetRTPCValue("Volume_SFX", _world.Emitter));

        _world.Engine.SetRTPCValue("Volume_SFX", 100f, _world.Emitter, 1000);
        // Setting a value with a duration changes nothing until time passes. Over 1000 ms the way
        // from 50 to 100 is covered in quarters of 12.5 per 0.25 s frame, and the fifth frame
        // stays at the target.
        Assert.Equal(50f, _world.Engine.GetRTPCValue("Volume_SFX", _world.Emitter));
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _world.Frames(1, 0.25);
            seen.Add(_world.Engine.GetRTPCValue("Volume_SFX", _world.Emitter));
        }

        Assert.Equal(new[] { 62.5f, 75f, 87.5f, 100f, 100f }, seen);
        // The value was set for one emitter, so another still reads the starting 50.
        Assert.Equal(50f, _world.Engine.GetRTPCValue("Volume_SFX", new GameObject("Elsewhere")));
    }

    [Fact]
    public void Parameters_are_clamped_to_their_range_and_a_global_value_stands_in_for_an_emitters()
    {
        _world.LoadBank();

        // A null emitter sets the global value. 500 is cut to the upper limit of 100, and the
        // emitter reads that because it has no value of its own.
        _world.Engine.SetRTPCValue("Volume_SFX", 500f, null, 0);
        Assert.Equal(100f, _world.Engine.GetRTPCValue("Volume_SFX", null));
        Assert.Equal(100f, _world.Engine.GetRTPCValue("Volume_SFX", _world.Emitter));
        Assert.Equal(SoundResult.InvalidParameter, _world.Engine.SetRTPCValue("", 1f, null, 0));
        // A parameter that no bank declares is accepted and has no range, so -3 is kept as it is.
        Assert.Equal(SoundResult.Success, _world.Engine.SetRTPCValue("Undeclared", -3f, _world.Emitter, 0));
        Assert.Equal(-3f, _world.Engine.GetRTPCValue("Undeclared", _world.Emitter));
    }

    [Fact]
    public void Emitters_keep_one_position_or_a_position_arrays_first_entries_and_the_listener_is_recorded()
    {
        _world.Engine.SetPosition(_world.Emitter, new Vector3(1, 2, 3), Vector3.forward, Vector3.up);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(_world.Engine.PositionsOf(_world.Emitter)).position);

        var positions = new SoundPositionArray(20);
        Assert.True(positions.Add(new Vector3(5, 0, 0), Vector3.forward, Vector3.up));
        // Only one position was added, but the count passed is 20, so the engine records 20
        // entries and the unfilled ones read as zero.
        Assert.Equal(SoundResult.Success, _world.Engine.SetMultiplePositions(_world.Emitter, positions, 20, MultiPositionType.MultiSources));
        Assert.Equal(20, _world.Engine.PositionsOf(_world.Emitter).Count);
        Assert.Equal(new Vector3(5, 0, 0), _world.Engine.PositionsOf(_world.Emitter)[0].position);
        Assert.Equal(Vector3.zero, _world.Engine.PositionsOf(_world.Emitter)[19].position);
        Assert.Equal(MultiPositionType.MultiSources, _world.Engine.MultiPositionTypeOf(_world.Emitter));
        // 21 is more than the array's 20 entries, so the call is refused.
        Assert.Equal(SoundResult.InvalidParameter, _world.Engine.SetMultiplePositions(_world.Emitter, positions, 21, MultiPositionType.MultiSources));

        var ear = new GameObject("Listener");
        _world.Engine.SetListenerSpatialization(ear, true);
        Assert.Same(ear, _world.Engine.listener);
        Assert.True(_world.Engine.listenerSpatialized);
    }

    [Fact]
    public void Bank_loads_answer_their_results_and_an_asynchronous_load_answers_in_the_next_update()
    {
        Assert.Equal(SoundResult.FileNotFound, _world.Engine.LoadBank("Banks/None.bnk", out _));
        // A path leading out of the root folder is answered as not found.
        Assert.Equal(SoundResult.FileNotFound, _world.Engine.LoadBank("../outside.bnk", out _));
        File.WriteAllText(Path.Combine(_world.Root, "Banks", "Broken.bnk"), "{ not json");
        Assert.Equal(SoundResult.InvalidFile, _world.Engine.LoadBank("Banks/Broken.bnk", out _));

        var answers = new List<(uint, SoundResult, object?)>();
        _world.Engine.LoadBankAsync("Banks/Test.bnk", (id, result, cookie) => answers.Add((id, result, cookie)), "cookie");
        // The callback must not run inside the call itself; it comes with the next update,
        // carrying the cookie back unchanged.
        Assert.Empty(answers);
        _world.Frames(1, 0.03);

        (uint bankId, SoundResult loaded, object? back) = Assert.Single(answers);
        Assert.Equal((SoundResult.Success, "cookie"), (loaded, back));
        // Loading the bank again gives a distinct result but still the id of the first load, and
        // the bank is listed once.
        Assert.Equal(SoundResult.BankAlreadyLoaded, _world.Engine.LoadBank("Banks/Test.bnk", out uint again));
        Assert.Equal(bankId, again);
        Assert.Equal(new[] { "Test" }, _world.Engine.loadedBanks);
    }

    [Fact]
    public void An_audible_output_hears_each_voice_with_its_volume_scaled_by_the_parameter()
    {
        var output = new RecordingOutput();
        using var world = new SoundWorld(output);
        world.LoadBank();

        uint id = world.Engine.PostEvent("Play_Beep", world.Emitter);
        // The parameter starts at 50 and the voice at 0.25; at 100 it is 0.5, so the volume
        // follows the parameter in proportion. A frame has to run before the new volume reaches
        // the output.
        Assert.Equal(0.25f, output.Started.Single().volume);
        world.Engine.SetRTPCValue("Volume_SFX", 100f, world.Emitter, 0);
        world.Frames(1, 0.03);
        Assert.Equal(0.5f, output.Volumes[^1]);

        world.Engine.StopPlayingID(id);
        Assert.Equal(new[] { 1 }, output.Stopped);
    }

    [Fact]
    public void A_destroyed_emitter_ends_its_sounds()
    {
        _world.LoadBank();
        uint loop = _world.Engine.PostEvent("Play_Loop", _world.Emitter);

        // The engine is not told directly; it ends the loop at the next update.
        EngineObject.DestroyImmediate(_world.Emitter);
        _world.Frames(1, 0.03);

        Assert.False(_world.Engine.IsPlaying(loop));
    }

    /// <summary>
    /// Stands in for an audible device: it plays nothing and lists each start, volume change and
    /// stop in order.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        private int _next;

        public bool audible => true;

        public List<(string key, float volume, bool loop)> Started { get; } = new();

        public List<float> Volumes { get; } = new();

        public List<int> Stopped { get; } = new();

        public int Start(WavData audio, string key, float volume, bool loop)
        {
            Started.Add((key, volume, loop));
            // Incremented before it is returned, so the first voice is 1, the number the test
            // expects to see stopped.
            return ++_next;
        }

        public void SetVolume(int voice, float volume, float pan) => Volumes.Add(volume);

        public void Stop(int voice) => Stopped.Add(voice);

        /// <summary>
        /// A voice here never ends by itself; it counts as playing until it is stopped.
        /// </summary>
        public bool IsPlaying(int voice) => !Stopped.Contains(voice);

        public void Dispose()
        {
        }
    }
}
