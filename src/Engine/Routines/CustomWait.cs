namespace Engine;

/// <summary>Yielded from a routine: it resumes in the first routine phase in which <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}
