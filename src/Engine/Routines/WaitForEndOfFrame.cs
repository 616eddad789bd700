namespace Engine;

/// <summary>Yielded from a routine: resume at the end of this frame, after it was drawn.</summary>
public sealed class WaitForEndOfFrame
{
}
