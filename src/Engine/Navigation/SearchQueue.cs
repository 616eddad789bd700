namespace Engine;

/// <summary>
/// The open list of the path search: polygons by estimated cost, lowest first, in a fixed array (no growth, no
/// allocation per search). A four-way heap that sifts as the platform's priority queue does, so polygons of
/// equal cost leave it in the same order and the search picks the same corridor among equally good ones.
/// </summary>
internal sealed class SearchQueue
{
    private readonly int[] _items;
    private readonly float[] _costs;
    private int _count;

    public SearchQueue(int capacity)
    {
        _items = new int[Math.Max(1, capacity)];
        _costs = new float[_items.Length];
    }

    public void Clear() => _count = 0;

    public void Enqueue(int item, float cost)
    {
        int[] items = _items;
        float[] costs = _costs;
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (!(cost < costs[parent]))
            {
                break;
            }
            items[i] = items[parent];
            costs[i] = costs[parent];
            i = parent;
        }
        items[i] = item;
        costs[i] = cost;
    }

    public bool TryDequeue(out int item)
    {
        if (_count == 0)
        {
            item = -1;
            return false;
        }
        int[] items = _items;
        float[] costs = _costs;
        item = items[0];
        int count = --_count;
        if (count == 0)
        {
            return true;
        }
        int moving = items[count];
        float cost = costs[count];
        int at = 0;
        int child;
        while ((child = (at << 2) + 1) < count)
        {
            int min = child;
            float minCost = costs[child];
            int last = Math.Min(child + 4, count);
            for (int c = child + 1; c < last; c++)
            {
                if (costs[c] < minCost)
                {
                    min = c;
                    minCost = costs[c];
                }
            }
            if (cost <= minCost)
            {
                break;
            }
            items[at] = items[min];
            costs[at] = minCost;
            at = min;
        }
        items[at] = moving;
        costs[at] = cost;
        return true;
    }
}
