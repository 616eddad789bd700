using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The open list of the path search: polygons by estimated cost, lowest first, in a fixed array (no growth, no
/// allocation per search). A four-way heap that sifts as the platform's priority queue does, so polygons of
/// equal cost leave it in the same order and the search picks the same corridor among equally good ones.
/// The search keeps the array and the count in its own locals (registers) and hands them to these steps.
/// </summary>
internal static class SearchQueue
{
    /// <summary>Adds an item to the first <paramref name="count"/> entries of the heap; returns the new count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Enqueue(Entry[] heap, int count, int item, float cost)
    {
        // Every index a sift touches lies below the count, so this one check covers the reads without their own.
        if ((uint)count >= (uint)heap.Length)
        {
            throw new InvalidOperationException("the search queue is full");
        }
        ref Entry entries = ref MemoryMarshal.GetArrayDataReference(heap);
        int i = count;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            Entry above = Unsafe.Add(ref entries, parent);
            if (!(cost < above.cost))
            {
                break;
            }
            Unsafe.Add(ref entries, i) = above;
            i = parent;
        }
        Unsafe.Add(ref entries, i) = new Entry(item, cost);
        return count + 1;
    }

    /// <summary>Takes the cheapest of the first <paramref name="count"/> entries (at least one); the heap then holds one fewer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Dequeue(Entry[] heap, int count)
    {
        if ((uint)(count - 1) >= (uint)heap.Length)
        {
            throw new InvalidOperationException("the search queue is empty");
        }
        ref Entry entries = ref MemoryMarshal.GetArrayDataReference(heap);
        int item = entries.item;
        count--;
        if (count == 0)
        {
            return item;
        }
        Entry moving = Unsafe.Add(ref entries, count);
        int at = 0;
        int child;
        while ((child = (at << 2) + 1) < count)
        {
            int min = child;
            float minCost = Unsafe.Add(ref entries, child).cost;
            int last = Math.Min(child + 4, count);
            for (int c = child + 1; c < last; c++)
            {
                float cost = Unsafe.Add(ref entries, c).cost;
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
            Unsafe.Add(ref entries, at) = Unsafe.Add(ref entries, min);
            at = min;
        }
        Unsafe.Add(ref entries, at) = moving;
        return item;
    }

    internal readonly record struct Entry(int item, float cost);
}
