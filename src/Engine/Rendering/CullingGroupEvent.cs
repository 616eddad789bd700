namespace Engine;

/// <summary>What changed for one sphere of a culling group: its visibility and distance band, before and now.</summary>
public readonly struct CullingGroupEvent
{
    public CullingGroupEvent(int index, bool wasVisible, bool isVisible, int previousDistance, int currentDistance)
    {
        this.index = index;
        this.wasVisible = wasVisible;
        this.isVisible = isVisible;
        this.previousDistance = previousDistance;
        this.currentDistance = currentDistance;
    }

    /// <summary>The sphere's index in the group's array.</summary>
    public int index { get; }

    public bool isVisible { get; }

    public bool wasVisible { get; }

    public bool hasBecomeVisible => isVisible && !wasVisible;

    public bool hasBecomeInvisible => !isVisible && wasVisible;

    /// <summary>The distance band now: the first band whose limit is beyond the sphere, or the band count.</summary>
    public int currentDistance { get; }

    public int previousDistance { get; }
}
