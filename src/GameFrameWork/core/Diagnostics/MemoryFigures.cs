namespace GameFrameWork;

/// <summary>
/// The memory figures of the memory read-out, in bytes, taken from the .NET runtime:
/// managed heap size = the GC heap's size (<see cref="GCMemoryInfo.HeapSizeBytes"/>);
/// used managed heap = the bytes the GC counts as allocated and alive (<see cref="GC.GetTotalMemory"/>);
/// total allocated = the GC heap's size as well (the runtime's allocations live there);
/// total reserved = the memory the GC has committed (<see cref="GCMemoryInfo.TotalCommittedBytes"/>);
/// reserved not in use = committed minus heap size (0 when the heap is larger);
/// used heap = the process's working set (<see cref="Environment.WorkingSet"/>).
/// </summary>
public readonly record struct MemoryFigures(long heapSize, long usedHeap, long totalAllocated, long totalReserved,
    long unusedReserved, long processUsed)
{
    /// <summary>The figures of the running process (replaceable in tests).</summary>
    public static Func<MemoryFigures> current = Read;

    public static MemoryFigures Read()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        long heap = info.HeapSizeBytes;
        long committed = info.TotalCommittedBytes;
        return new MemoryFigures(heap, GC.GetTotalMemory(false), heap, committed, Math.Max(0, committed - heap), Environment.WorkingSet);
    }
}
