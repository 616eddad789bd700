using System.Collections;
using Engine;

namespace Sound;

/// <summary>One sound position: where a source is and which way it faces.</summary>
public readonly record struct SoundPosition(Vector3 position, Vector3 forward, Vector3 up);

/// <summary>How the positions of an emitter with several are heard.</summary>
public enum MultiPositionType
{
    SingleSource,
    MultiSources,
    MultiDirections,
}

/// <summary>A fixed-capacity array of sound positions, filled by <see cref="Add"/>.</summary>
public sealed class SoundPositionArray : IEnumerable<SoundPosition>
{
    private readonly SoundPosition[] _items;

    public SoundPositionArray(int capacity)
    {
        _items = new SoundPosition[Math.Max(0, capacity)];
    }

    public int capacity => _items.Length;

    /// <summary>Positions added so far.</summary>
    public int count { get; private set; }

    /// <summary>Adds a position; false when the array is full.</summary>
    public bool Add(Vector3 position, Vector3 forward, Vector3 up)
    {
        if (count >= _items.Length)
        {
            return false;
        }
        _items[count++] = new SoundPosition(position, forward, up);
        return true;
    }

    /// <summary>Every slot, the unfilled ones at the origin facing forward.</summary>
    public IEnumerator<SoundPosition> GetEnumerator()
    {
        for (int i = 0; i < _items.Length; i++)
        {
            yield return i < count ? _items[i] : new SoundPosition(Vector3.zero, Vector3.forward, Vector3.up);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
