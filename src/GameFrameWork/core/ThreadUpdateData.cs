/// <summary>One queued worker step of a <see cref="ThreadMonoBehavior"/>, with the frame times of the frame that queued it.</summary>
public sealed class ThreadUpdateData
{
    /// <summary>The component the step belongs to; a step of a destroyed component is dropped.</summary>
    public ThreadMonoBehavior? target;

    /// <summary>The engine's scaled frame time of the frame that queued the step.</summary>
    public float deltaTime;

    /// <summary>The engine's unscaled frame time of that frame.</summary>
    public float unscaledDeltaTime;

    /// <summary>The component's worker step as it was when queued.</summary>
    public Action<float, float>? onUpdateFun;
}
