namespace Engine;

/// <summary>Yielded from a routine: resume once the condition is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool keepWaiting => !_predicate();
}
