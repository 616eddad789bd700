namespace Engine;

/// <summary>The frame phase a tween advances in.</summary>
public enum TweenUpdateType
{
    /// <summary>With the frame's updates.</summary>
    Normal = 0,

    /// <summary>After all updates.</summary>
    Late = 1,

    /// <summary>At each fixed step, by the fixed step length.</summary>
    Fixed = 2,

    /// <summary>Only when <see cref="TweenManager.ManualUpdate"/> is called.</summary>
    Manual = 3,
}
