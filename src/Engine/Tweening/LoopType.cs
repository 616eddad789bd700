namespace Engine;

/// <summary>What a tween does at the end of a loop cycle.</summary>
public enum LoopType
{
    /// <summary>Start the next cycle from the start value.</summary>
    Restart = 0,

    /// <summary>Play the next cycle backwards.</summary>
    Yoyo = 1,

    /// <summary>Continue from the end value by the same change.</summary>
    Incremental = 2,
}
