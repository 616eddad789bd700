namespace Engine;

/// <summary>The states, transitions and parameters an <see cref="Animator"/> plays (one layer).</summary>
[Serializable]
public sealed class RuntimeAnimatorController : EngineObject
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> transitions = new();

    /// <summary>The state entered at start; the first state when empty.</summary>
    public string defaultState = "";

    public AnimationClip[] animationClips => states.Where(s => s.motion != null).Select(s => s.motion!).Distinct().ToArray();

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);
}
