/*
 * Runs a state machine that picks which clip poses an object. Assigning a controller resets the
 * parameters to their defaults and enters a starting state; game code then changes parameters by
 * name or hash, or jumps with Play. Update or FixedUpdate, depending on the update mode, calls
 * Advance, which takes at most one transition, moves the play time, raises events and samples the
 * clip. Every state change goes through Enter, which restarts the time and marks the first step.
 * Event handlers may call back into the animator in the middle of Advance, so the order of its
 * steps matters.
 */
using System.Text;

namespace Engine;

/// <summary>
/// A small skeletal animator: one layer of states, each playing a clip, joined by transitions whose
/// conditions test named parameters (float, int, bool, trigger; addressed by name or by
/// <see cref="StringToHash"/>). Each frame, on the time its <see cref="updateMode"/> picks, the first
/// transition whose conditions hold is taken at once (no blending; the triggers it tested are used
/// up), then the current state advances by the frame time x <see cref="speed"/> x the state's speed,
/// raises the clip events it passed (a method by name on the object's components, with the event's
/// text) and poses the object. A parameter set without being declared is added with that kind.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, AnimatorControllerParameterType> _types = new();
    /// <summary>
    /// Every kind is kept as a float, with bools and triggers as 1 or 0. Integers beyond 16,777,216
    /// can therefore lose exactness.
    /// </summary>
    private readonly Dictionary<int, float> _values = new();
    private readonly Dictionary<int, string> _names = new();
    private RuntimeAnimatorController? _controller;
    private AnimatorState? _state;
    /// <summary>
    /// Seconds since the state was entered, scaled by the speeds and not wrapped: it keeps growing
    /// past the clip length while a state loops.
    /// </summary>
    private float _stateTime;
    /// <summary>
    /// Set by Enter and used up by the next Advance. It lets an event lying exactly at the start
    /// time fire, which a step that excludes its start would miss.
    /// </summary>
    private bool _firstStep;

    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public bool applyRootMotion;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // Values set before the controller was assigned are dropped here, so parameters must
            // be set after it.
            _types.Clear();
            _values.Clear();
            _state = null;
            if (value == null)
            {
                return;
            }
            foreach (AnimatorControllerParameter p in value.parameters)
            {
                Declare(p.name, p.type);
                _values[p.nameHash] = p.type switch
                {
                    AnimatorControllerParameterType.Float => p.defaultFloat,
                    AnimatorControllerParameterType.Int => p.defaultInt,
                    _ => p.defaultBool ? 1f : 0f,
                };
            }
            // A missing default state falls back to the first one listed. With no states at all,
            // the current state stays null.
            AnimatorState? first = value.FindState(value.defaultState) ?? value.states.FirstOrDefault();
            if (first != null)
            {
                Enter(first);
            }
        }
    }

    public int parameterCount => _types.Count;

    /// <summary>The engine's hash of a parameter or state name (32-bit FNV-1a of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        // The hash depends on uint multiplication wrapping at 32 bits. Results of 2^31 and above
        // come out as negative ids, hence the unchecked cast. Two names with the same hash would
        // share one parameter.
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            h = (h ^ b) * 16777619;
        }
        return unchecked((int)h);
    }

    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f);

    public void SetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f);

    public void ResetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 0f);

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public void SetBool(int id, bool value) => Set(id, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);

    public void SetInteger(int id, int value) => Set(id, AnimatorControllerParameterType.Int, value);

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);

    public void SetFloat(int id, float value) => Set(id, AnimatorControllerParameterType.Float, value);

    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;

    public bool GetBool(int id) => Get(id) != 0f;

    /// <summary>Whether a trigger is set and not yet used up.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name)) != 0f;

    /// <summary>
    /// The cast cuts toward zero, so a parameter holding 2.9 reads as 2; an unknown name reads as
    /// 0.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name));

    public int GetInteger(int id) => (int)Get(id);

    public float GetFloat(string name) => Get(StringToHash(name));

    public float GetFloat(int id) => Get(id);

    public bool HasParameter(string name) => _types.ContainsKey(StringToHash(name));

    /// <summary>Jumps to a state by name; <paramref name="normalizedTime"/> below 0 keeps 0.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        // An unknown name only logs a warning, and the current state goes on playing.
        AnimatorState? s = _controller?.FindState(stateName);
        if (s == null)
        {
            Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found.");
            return;
        }
        Enter(s);
        float len = s.motion?.length ?? 0f;
        // Has to follow Enter, which sets the time to 0. A normalized time of 0.25 in a 2 second
        // clip starts at 0.5 s; values above 1 are not clamped.
        _stateTime = MathF.Max(0f, normalizedTime) * len;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_state == null)
        {
            return new AnimatorStateInfo("", 0f, 0f, 0f);
        }
        float len = _state.motion?.length ?? 0f;
        // The normalized time counts whole loops too: 5 s into a 2 s clip gives 2.5. A state
        // without a clip, or with an empty one, reports 0.
        return new AnimatorStateInfo(_state.name, len <= 0f ? 0f : _stateTime / len, len, _state.speed);
    }

    /// <summary>The clip of the current state on layer 0 (empty for other layers or a state without clip).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        if (layerIndex != 0 || _state?.motion == null)
        {
            return Array.Empty<AnimatorClipInfo>();
        }
        return new[] { new AnimatorClipInfo(_state.motion, 1f) };
    }

    public override void Update()
    {
        // FixedUpdate advances this mode; without the return the state would move twice.
        if (updateMode == AnimatorUpdateMode.AnimatePhysics)
        {
            return;
        }
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    public override void FixedUpdate()
    {
        if (updateMode == AnimatorUpdateMode.AnimatePhysics)
        {
            Advance(Time.fixedDeltaTime);
        }
    }

    /// <summary>One step: transitions, then play time, events and pose.</summary>
    public void Advance(float deltaTime)
    {
        if (_controller == null)
        {
            return;
        }
        // Runs before the time step, so a newly entered state receives the whole deltaTime of this
        // frame.
        TakeTransition();
        // Without a clip the state's time stands still, and the state can be left only through a
        // transition or Play.
        if (_state?.motion == null)
        {
            return;
        }
        AnimationClip clip = _state.motion;
        // The state's own loop flag decides; the clip's wrapMode is not consulted.
        WrapMode mode = _state.loop ? WrapMode.Loop : WrapMode.Once;
        float from = _stateTime;
        _stateTime += deltaTime * speed * _state.speed;
        // A negative speed plays backwards and holds at the start instead of running below 0.
        if (_stateTime < 0f)
        {
            _stateTime = 0f;
        }
        // Copied and cleared before the events fire. A handler that calls Play sets the flag again
        // for the new state, and clearing it afterwards would lose that.
        bool includeStart = _firstStep;
        _firstStep = false;
        AnimatorState playing = _state;
        ClipEvents.Fire(gameObject, clip, mode, from, _stateTime, includeStart);
        // If a handler switched states, the old clip must not pose the object any more; the new
        // state gets its pose in the next Advance. If the handler restarted the same state, the
        // pose uses the reset time.
        if (ReferenceEquals(playing, _state))
        {
            clip.SampleAnimation(gameObject, WrapTime.Apply(mode, _stateTime, clip.length));
        }
    }

    private void TakeTransition()
    {
        if (_controller == null)
        {
            return;
        }
        foreach (AnimatorStateTransition t in _controller.transitions)
        {
            // An empty source name means any state except the target itself; otherwise a condition
            // that stays true would restart the target on each step.
            bool fromHere = t.from.Length == 0 ? _state?.name != t.to : _state?.name == t.from;
            if (!fromHere || !Holds(t))
            {
                continue;
            }
            AnimatorState? target = _controller.FindState(t.to);
            // Checked before the triggers are cleared, so a transition to an unknown state uses
            // nothing up and later ones still get their chance.
            if (target == null)
            {
                continue;
            }
            foreach (AnimatorCondition c in t.conditions)
            {
                int id = StringToHash(c.parameter);
                // The recorded kind decides, not the condition mode: a parameter first set through
                // SetBool keeps its value after the transition.
                if (_types.TryGetValue(id, out AnimatorControllerParameterType type) && type == AnimatorControllerParameterType.Trigger)
                {
                    _values[id] = 0f;
                }
            }
            Enter(target);
            // List order is priority, and a chain of transitions moves on by one state per
            // Advance.
            return;
        }
    }

    private bool Holds(AnimatorStateTransition t)
    {
        if (t.hasExitTime)
        {
            float len = _state?.motion?.length ?? 0f;
            // Compares unwrapped time: an exitTime of 0.9 on a 2 s clip holds from 1.8 s on, also
            // in later loops. Without a clip, or with one of length 0, the exit time counts as
            // reached.
            if (len > 0f && _stateTime / len < t.exitTime)
            {
                return false;
            }
        }
        // With neither a condition nor an exit time, nothing could ever hold the transition back,
        // so it is never taken.
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return false;
        }
        foreach (AnimatorCondition c in t.conditions)
        {
            // A parameter that was never set reads as 0, so IfNot holds for it and If does not.
            float v = Get(StringToHash(c.parameter));
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        _stateTime = 0f;
        _firstStep = true;
    }

    private void Declare(string name, AnimatorControllerParameterType type)
    {
        int id = StringToHash(name);
        _types[id] = type;
        _names[id] = name;
    }

    private void Set(string name, AnimatorControllerParameterType type, float value)
    {
        int id = StringToHash(name);
        // The first declaration fixes the kind. SetBool on a declared trigger changes its value,
        // but a transition testing it still uses it up.
        if (!_types.ContainsKey(id))
        {
            Declare(name, type);
        }
        _values[id] = type == AnimatorControllerParameterType.Int ? MathF.Truncate(value) : value;
    }

    private void Set(int id, AnimatorControllerParameterType type, float value)
    {
        // Only the hash is known here, so no name is recorded; HasParameter still finds the
        // parameter because it looks up by hash.
        if (!_types.ContainsKey(id))
        {
            _types[id] = type;
        }
        _values[id] = value;
    }

    private float Get(int id) => _values.TryGetValue(id, out float v) ? v : 0f;
}
