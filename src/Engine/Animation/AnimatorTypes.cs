namespace Engine;

/// <summary>The kind of an animator parameter (numbers as stored in controllers).</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>Which frame time drives an animator.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
    UnscaledTime = 2,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A declared parameter of a controller with its start value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

/// <summary>A state of a controller: one clip played at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;

    /// <summary>Repeat the clip (otherwise it rests on its last pose).</summary>
    public bool loop = true;
}

/// <summary>One test of a transition.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public string parameter = "";
    public float threshold;
}

/// <summary>A jump from one state (or from any state when <see cref="from"/> is empty) to another.</summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();

    /// <summary>Also wait until the source state has played this share of its clip.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
}

/// <summary>The playing state of a layer, as <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    public string name { get; }

    public int shortNameHash => Animator.StringToHash(name);

    public float normalizedTime { get; }

    public float length { get; }

    public float speed { get; }

    public bool IsName(string stateName) => stateName == name;
}

/// <summary>A clip playing on a layer, with its blend weight.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public AnimationClip clip { get; }

    public float weight { get; }
}
