/// <summary>
/// An event of a baked clip: <see cref="eventId"/> raised when playback reaches <see cref="frameIndex"/>.
/// Sorting puts a later frame first; two different events never compare equal, so a sorted list keeps
/// both of a pair on one frame.
/// </summary>
public sealed class TravexAnimEvent : IComparable<TravexAnimEvent>
{
    public int frameIndex;
    public int eventId;

    public int CompareTo(TravexAnimEvent? other)
    {
        if (ReferenceEquals(this, other))
        {
            return 0;
        }
        if (other == null)
        {
            return -1;
        }
        return frameIndex > other.frameIndex ? -1 : 1;
    }
}
