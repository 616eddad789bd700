namespace Engine;

/// <summary>Yielded from a routine: resume once the condition is false.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => _predicate();
}
