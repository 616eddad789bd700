using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The open list of the path search: polygons by estimated cost, lowest first, in a fixed array (no growth, no
/// allocation per search). A four-way heap that sifts as the platform's priority queue does, so polygons of
/// equal cost leave it in the same order and the search picks the same corridor among equally good ones.
/// A value over its array: a search works on a copy in a local, whose count the loop keeps in a register.
/// </summary>
internal struct SearchQueue
{
    // Each entry's cost beside its item, so a sift step reads one place.
    private readonly Entry[] _entries;
    private int _count;

    public SearchQueue(int capacity)
    {
        _entries = new Entry[Math.Max(1, capacity)];
    }

    public void Clear() => _count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(int item, float cost)
    {
        Entry[] entries = _entries;
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            Entry above = entries[parent];
            if (!(cost < above.cost))
            {
                break;
            }
            entries[i] = above;
            i = parent;
        }
        entries[i] = new Entry(item, cost);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryDequeue(out int item)
    {
        if (_count == 0)
        {
            item = -1;
            return false;
        }
        Entry[] entries = _entries;
        item = entries[0].item;
        int count = --_count;
        if (count == 0)
        {
            return true;
        }
        Entry moving = entries[count];
        int at = 0;
        int child;
        while ((child = (at << 2) + 1) < count)
        {
            int min = child;
            float minCost = entries[child].cost;
            int last = Math.Min(child + 4, count);
            for (int c = child + 1; c < last; c++)
            {
                float cost = entries[c].cost;
                if (cost < minCost)
                {
                    min = c;
                    minCost = cost;
                }
            }
            if (moving.cost <= minCost)
            {
                break;
            }
            entries[at] = entries[min];
            at = min;
        }
        entries[at] = moving;
        return true;
    }

    private readonly record struct Entry(int item, float cost);
}
