using System.Globalization;
using Engine;

namespace Sound;

/// <summary>
/// The sound engine: loaded banks, events posted on emitter objects with a playing id each, stopping
/// by playing id, game parameters per emitter (or global) moving to their targets over an
/// interpolation time, emitter positions (one, or up to a position array's capacity), and the
/// listener. It plays through the audio output it was given and keeps exactly the same state when
/// that output is silent. <see cref="Update"/> advances it once per frame. Main thread.
/// </summary>
public sealed class SoundEngine : IDisposable
{
    private readonly IAudioOutput _output;
    private readonly Dictionary<string, SoundBank> _banks = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, string> _bankNames = new();
    private readonly Dictionary<string, WavData> _audio = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, PlayingSound> _playing = new();
    private readonly Dictionary<(GameObject? emitter, string name), ParameterState> _parameters = new();
    private readonly Dictionary<GameObject, EmitterState> _emitters = new(ReferenceEqualityComparer.Instance);
    private readonly List<(uint bankId, SoundResult result, Action<uint, SoundResult, object?>? done, object? cookie)> _pendingLoads = new();
    private uint _nextPlayingId;
    private uint _nextBankId;

    public SoundEngine(IAudioOutput output)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
    }

    /// <summary>The running engine the wrapper talks to; set by the initializer component.</summary>
    public static SoundEngine? current { get; set; }

    /// <summary>True when sounds are heard (an audio device is open).</summary>
    public bool audible => _output.audible;

    /// <summary>The folders searched for a bank file's relative path, first match wins: persistent storage, then the app package.</summary>
    public Func<IEnumerable<string>> searchRoots { get; set; } = () => new[] { Application.persistentDataPath, Application.streamingAssetsPath };

    /// <summary>The listener object; null until set.</summary>
    public GameObject? listener { get; private set; }

    /// <summary>Whether the listener hears in space (positions change pan and volume).</summary>
    public bool listenerSpatialized { get; private set; }

    public IReadOnlyCollection<string> loadedBanks => _banks.Keys;

    /// <summary>The playing ids still playing.</summary>
    public IReadOnlyCollection<uint> playingIds => _playing.Keys;

    // ---- Banks ----

    /// <summary>Loads the bank file at <paramref name="relativePath"/> (below a search root) now.</summary>
    public SoundResult LoadBank(string relativePath, out uint bankId)
    {
        bankId = 0;
        string name = Path.GetFileNameWithoutExtension(relativePath ?? "");
        if (_banks.ContainsKey(name))
        {
            bankId = _bankNames.First(b => b.Value == name).Key;
            return SoundResult.BankAlreadyLoaded;
        }
        string? file = Find(relativePath);
        if (file == null)
        {
            return SoundResult.FileNotFound;
        }
        try
        {
            SoundBank bank = SoundBank.Parse(name, Path.GetDirectoryName(file)!, File.ReadAllText(file));
            bankId = ++_nextBankId;
            _banks[name] = bank;
            _bankNames[bankId] = name;
            return SoundResult.Success;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("sound: the bank " + relativePath + " cannot be read: " + e.Message);
            return SoundResult.InvalidFile;
        }
    }

    /// <summary>Loads the bank; <paramref name="done"/> hears (bank id, result, cookie) in the next <see cref="Update"/>.</summary>
    public void LoadBankAsync(string relativePath, Action<uint, SoundResult, object?>? done, object? cookie)
    {
        SoundResult result = LoadBank(relativePath, out uint bankId);
        _pendingLoads.Add((bankId, result, done, cookie));
    }

    // ---- Events ----

    /// <summary>Posts the event on the emitter; the playing id, or 0 when the event is unknown or there is no emitter.</summary>
    public uint PostEvent(string eventName, GameObject? emitter)
    {
        if (string.IsNullOrEmpty(eventName) || emitter is null || !emitter)
        {
            return 0;
        }
        SoundEvent? soundEvent = FindEvent(eventName, out SoundBank? bank);
        if (soundEvent == null)
        {
            Engine.Debug.LogWarning("sound: no loaded bank has the event " + eventName);
            return 0;
        }
        uint id = ++_nextPlayingId;
        var playing = new PlayingSound(id, eventName, emitter);
        foreach (SoundAction action in soundEvent.actions)
        {
            if (action.kind == SoundActionKind.StopEvent)
            {
                foreach (PlayingSound other in _playing.Values.Where(p => p.eventName == action.target && ReferenceEquals(p.emitter, emitter)).ToArray())
                {
                    StopPlayingID(other.id);
                }
                continue;
            }
            WavData? audio = Audio(bank!, action.target);
            if (audio == null)
            {
                continue;
            }
            var voice = new PlayingVoice(action, audio);
            voice.handle = _output.Start(audio, bank!.name + "/" + action.target, VolumeOf(voice, emitter), action.loop);
            playing.voices.Add(voice);
        }
        if (playing.voices.Count == 0)
        {
            // A stop-only event (or one whose audio is missing) plays nothing, but the post had an id.
            return id;
        }
        _playing[id] = playing;
        return id;
    }

    /// <summary>Stops a playing id; nothing for 0 or an id that ended.</summary>
    public void StopPlayingID(uint playingId, int fadeMs = 0)
    {
        if (playingId == 0 || !_playing.Remove(playingId, out PlayingSound? playing))
        {
            return;
        }
        foreach (PlayingVoice voice in playing.voices)
        {
            _output.Stop(voice.handle);
        }
    }

    public bool IsPlaying(uint playingId) => _playing.ContainsKey(playingId);

    /// <summary>The event a playing id was posted for; null when it is not playing.</summary>
    public string? EventOf(uint playingId) => _playing.TryGetValue(playingId, out PlayingSound? p) ? p.eventName : null;

    // ---- Game parameters ----

    /// <summary>
    /// Sets the parameter (on the emitter, or globally for a null emitter) to <paramref name="value"/>,
    /// reached over <paramref name="interpolationMs"/> milliseconds of frame time.
    /// </summary>
    public SoundResult SetRTPCValue(string name, float value, GameObject? emitter, int interpolationMs)
    {
        if (string.IsNullOrEmpty(name) || float.IsNaN(value))
        {
            return SoundResult.InvalidParameter;
        }
        SoundParameter? definition = FindParameter(name);
        if (definition != null)
        {
            value = Math.Clamp(value, definition.min, definition.max);
        }
        float from = GetRTPCValue(name, emitter);
        _parameters[(emitter, name)] = new ParameterState(from, value, Math.Max(0, interpolationMs) / 1000.0);
        return SoundResult.Success;
    }

    /// <summary>The parameter's current value on the emitter (its global value, else its default, else 0).</summary>
    public float GetRTPCValue(string name, GameObject? emitter)
    {
        if (_parameters.TryGetValue((emitter, name), out ParameterState? state))
        {
            return state.current;
        }
        if (emitter is not null && _parameters.TryGetValue((null, name), out ParameterState? global))
        {
            return global.current;
        }
        return FindParameter(name)?.defaultValue ?? 0f;
    }

    // ---- Positions ----

    /// <summary>Sets the emitter's one position and orientation.</summary>
    public void SetPosition(GameObject emitter, Vector3 position, Vector3 forward, Vector3 up)
    {
        EmitterState state = Emitter(emitter);
        state.positions = new[] { new SoundPosition(position, forward, up) };
        state.multiPositionType = MultiPositionType.SingleSource;
    }

    /// <summary>Sets the emitter's positions: the first <paramref name="count"/> of the array, of the given kind.</summary>
    public SoundResult SetMultiplePositions(GameObject emitter, SoundPositionArray positions, ushort count, MultiPositionType kind)
    {
        if (positions == null || count > positions.capacity)
        {
            return SoundResult.InvalidParameter;
        }
        EmitterState state = Emitter(emitter);
        state.positions = positions.Take(count).ToArray();
        state.multiPositionType = kind;
        return SoundResult.Success;
    }

    /// <summary>The emitter's positions (none for an object never positioned).</summary>
    public IReadOnlyList<SoundPosition> PositionsOf(GameObject emitter) =>
        _emitters.TryGetValue(emitter, out EmitterState? s) ? s.positions : Array.Empty<SoundPosition>();

    public MultiPositionType MultiPositionTypeOf(GameObject emitter) =>
        _emitters.TryGetValue(emitter, out EmitterState? s) ? s.multiPositionType : MultiPositionType.SingleSource;

    /// <summary>Makes <paramref name="listenerObject"/> the listener and switches its spatialization (channel configuration and volume offsets are not used).</summary>
    public SoundResult SetListenerSpatialization(GameObject listenerObject, bool spatialized, object? channelConfig = null, float[]? volumeOffsets = null)
    {
        listener = listenerObject;
        listenerSpatialized = spatialized;
        return SoundResult.Success;
    }

    // ---- Frames ----

    /// <summary>Advances parameters by <paramref name="deltaSeconds"/>, ends finished sounds, delivers finished bank loads.</summary>
    public void Update(double deltaSeconds)
    {
        double dt = Math.Max(0, deltaSeconds);
        foreach (ParameterState state in _parameters.Values)
        {
            state.Advance(dt);
        }
        foreach (PlayingSound playing in _playing.Values.ToArray())
        {
            if (playing.emitter is null || !playing.emitter)
            {
                StopPlayingID(playing.id);
                continue;
            }
            bool any = false;
            foreach (PlayingVoice voice in playing.voices)
            {
                voice.elapsed += dt;
                bool alive = _output.audible ? _output.IsPlaying(voice.handle) : voice.action.loop || voice.elapsed < voice.audio.duration;
                if (alive)
                {
                    any = true;
                    _output.SetVolume(voice.handle, VolumeOf(voice, playing.emitter), PanOf(playing.emitter));
                }
            }
            if (!any)
            {
                StopPlayingID(playing.id);
            }
        }
        if (_pendingLoads.Count > 0)
        {
            var loads = _pendingLoads.ToArray();
            _pendingLoads.Clear();
            foreach (var load in loads)
            {
                load.done?.Invoke(load.bankId, load.result, load.cookie);
            }
        }
        foreach (GameObject gone in _emitters.Keys.Where(k => !k).ToArray())
        {
            _emitters.Remove(gone);
            foreach (var key in _parameters.Keys.Where(k => ReferenceEquals(k.emitter, gone)).ToArray())
            {
                _parameters.Remove(key);
            }
        }
    }

    public void Dispose()
    {
        foreach (uint id in _playing.Keys.ToArray())
        {
            StopPlayingID(id);
        }
        _output.Dispose();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private string? Find(string? relativePath)
    {
        foreach (string root in searchRoots())
        {
            string? file = SafePath.Resolve(root, relativePath);
            if (file != null && File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    private SoundEvent? FindEvent(string name, out SoundBank? owner)
    {
        foreach (SoundBank bank in _banks.Values)
        {
            if (bank.events.TryGetValue(name, out SoundEvent? e))
            {
                owner = bank;
                return e;
            }
        }
        owner = null;
        return null;
    }

    private SoundParameter? FindParameter(string name)
    {
        foreach (SoundBank bank in _banks.Values)
        {
            if (bank.parameters.TryGetValue(name, out SoundParameter? p))
            {
                return p;
            }
        }
        return null;
    }

    private WavData? Audio(SoundBank bank, string file)
    {
        string key = bank.name + "/" + file;
        if (_audio.TryGetValue(key, out WavData? audio))
        {
            return audio;
        }
        string? path = SafePath.Resolve(bank.folder, file);
        try
        {
            if (path == null)
            {
                throw new InvalidDataException("the path leaves the bank's folder");
            }
            audio = WavData.Decode(File.ReadAllBytes(path));
            _audio[key] = audio;
            return audio;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("sound: " + key + " cannot be played: " + e.Message);
            return null;
        }
    }

    private EmitterState Emitter(GameObject emitter)
    {
        if (!_emitters.TryGetValue(emitter, out EmitterState? state))
        {
            state = new EmitterState();
            _emitters[emitter] = state;
        }
        return state;
    }

    private float VolumeOf(PlayingVoice voice, GameObject emitter)
    {
        float volume = voice.action.volume;
        if (voice.action.volumeParameter != null)
        {
            SoundParameter? p = FindParameter(voice.action.volumeParameter);
            float value = GetRTPCValue(voice.action.volumeParameter, emitter);
            volume *= p == null || p.max <= p.min ? value : (value - p.min) / (p.max - p.min);
        }
        if (listenerSpatialized && listener && _emitters.TryGetValue(emitter, out EmitterState? state) && state.positions.Length > 0)
        {
            float distance = state.positions.Min(pos => Vector3.Distance(pos.position, listener!.transform.position));
            volume /= 1f + distance / 10f;
        }
        return Math.Clamp(volume, 0f, 1f);
    }

    private float PanOf(GameObject emitter)
    {
        if (!listenerSpatialized || !listener || !_emitters.TryGetValue(emitter, out EmitterState? state) || state.positions.Length == 0)
        {
            return 0f;
        }
        Transform ear = listener!.transform;
        Vector3 toSource = state.positions[0].position - ear.position;
        float length = toSource.magnitude;
        return length < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(toSource / length, ear.right), -1f, 1f);
    }

    private sealed class PlayingSound
    {
        internal PlayingSound(uint id, string eventName, GameObject emitter)
        {
            this.id = id;
            this.eventName = eventName;
            this.emitter = emitter;
        }

        internal uint id { get; }

        internal string eventName { get; }

        internal GameObject emitter { get; }

        internal List<PlayingVoice> voices { get; } = new();
    }

    private sealed class PlayingVoice
    {
        internal PlayingVoice(SoundAction action, WavData audio)
        {
            this.action = action;
            this.audio = audio;
        }

        internal SoundAction action { get; }

        internal WavData audio { get; }

        internal int handle;

        internal double elapsed;
    }

    private sealed class EmitterState
    {
        internal SoundPosition[] positions = Array.Empty<SoundPosition>();
        internal MultiPositionType multiPositionType = MultiPositionType.SingleSource;
    }

    private sealed class ParameterState
    {
        private readonly float _from;
        private readonly float _to;
        private readonly double _duration;
        private double _elapsed;

        internal ParameterState(float from, float to, double duration)
        {
            _from = from;
            _to = to;
            _duration = duration;
            current = duration <= 0 ? to : from;
        }

        internal float current { get; private set; }

        internal void Advance(double dt)
        {
            if (_duration <= 0 || _elapsed >= _duration)
            {
                current = _to;
                return;
            }
            _elapsed = Math.Min(_duration, _elapsed + dt);
            current = (float)(_from + (_to - _from) * (_elapsed / _duration));
        }

        public override string ToString() => current.ToString(CultureInfo.InvariantCulture);
    }
}
