using System.Globalization;

namespace Benchmarks.Memory;

/// <summary>
/// What the memory runs cycle: connection drops and reconnects, script-window opens and closes, scene
/// switches, visits of the sample's modes from the main menu (round all of them).
/// </summary>
public enum MemoryCycleKind
{
    Reconnects,
    Windows,
    Scenes,
    ModeVisits,
}

/// <summary>
/// One reading of a memory run, taken after a full collection: the managed heap in use
/// (<see cref="GC.GetTotalMemory"/>), the process's resident set (VmRSS), the memory the collector has
/// committed, the interpreter's own memory, the process's threads and the native objects the
/// interpreter holds.
/// </summary>
public readonly record struct MemoryReading(MemoryCycleKind kind, int cycle, long heapBytes, long rssBytes, long committedBytes, long luaBytes,
    int threads, int scriptObjects)
{
    public const string Prefix = "memory-reading ";

    /// <summary>The line a run prints for the reading (the parent reads it back with <see cref="TryParse"/>).</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{kind} {cycle} {heapBytes} {rssBytes} {committedBytes} {luaBytes} {threads} {scriptObjects}");

    public static bool TryParse(string line, out MemoryReading reading)
    {
        reading = default;
        int at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }
        string[] p = line[(at + Prefix.Length)..].Trim().Split(' ');
        if (p.Length != 8 || !Enum.TryParse(p[0], out MemoryCycleKind kind))
        {
            return false;
        }
        long L(int i) => long.Parse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        reading = new MemoryReading(kind, (int)L(1), L(2), L(3), L(4), L(5), (int)L(6), (int)L(7));
        return true;
    }

    /// <summary>The process's resident set in bytes (VmRSS of /proc/self/status, else the working set).</summary>
    public static long ResidentBytes() => StatusField("VmRSS:", 1024) ?? Environment.WorkingSet;

    /// <summary>The process's thread count (Threads of /proc/self/status, else the process's thread list).</summary>
    public static int ThreadCount() => (int)(StatusField("Threads:", 1) ?? System.Diagnostics.Process.GetCurrentProcess().Threads.Count);

    /// <summary>The process's open sockets (the entries of /proc/self/fd that name a socket; -1 where that folder cannot be read).</summary>
    public static int OpenSockets()
    {
        try
        {
            int sockets = 0;
            foreach (string fd in Directory.GetFileSystemEntries("/proc/self/fd"))
            {
                try
                {
                    if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true)
                    {
                        sockets++;
                    }
                }
                catch (IOException)
                {
                    // It closed between the listing and the look at its target.
                }
            }
            return sockets;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static long? StatusField(string name, long unit)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(name, StringComparison.Ordinal))
                {
                    string value = line[name.Length..].Trim().Split(' ')[0];
                    return long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture) * unit;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>
    /// The table of a run's readings, one row per reading with the change since the reading at the end
    /// of the <paramref name="warmup"/> cycles, and the growth from there to the last reading.
    /// </summary>
    public static string Table(IReadOnlyList<MemoryReading> readings, int warmup)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        if (readings.Count == 0)
        {
            return "no readings";
        }
        MemoryReading b = Baseline(readings, warmup);
        w.WriteLine($"{readings[0].kind}: readings after a full collection (baseline: cycle {b.cycle})");
        w.WriteLine($"{"cycle",6} {"heap MB",9} {"vs base",8} {"RSS MB",8} {"vs base",8} {"GC MB",7} {"Lua MB",7} {"threads",7} {"objects",8}");
        foreach (MemoryReading r in readings)
        {
            w.WriteLine($"{r.cycle,6} {Mb(r.heapBytes),9:F2} {Percent(r.heapBytes, b.heapBytes),8} {Mb(r.rssBytes),8:F1} {Percent(r.rssBytes, b.rssBytes),8} "
                + $"{Mb(r.committedBytes),7:F1} {Mb(r.luaBytes),7:F2} {r.threads,7} {r.scriptObjects,8}");
        }
        MemoryReading last = readings[^1];
        int cycles = Math.Max(1, last.cycle - b.cycle);
        w.WriteLine($"growth from cycle {b.cycle} to {last.cycle}: heap {Percent(last.heapBytes, b.heapBytes)} ({(last.heapBytes - b.heapBytes) / (double)cycles:F0} bytes a cycle), "
            + $"RSS {Percent(last.rssBytes, b.rssBytes)} ({(last.rssBytes - b.rssBytes) / (double)cycles:F0} bytes a cycle)");
        return w.ToString();
    }

    /// <summary>The first reading at or after <paramref name="warmup"/> cycles (the last one when none is).</summary>
    public static MemoryReading Baseline(IReadOnlyList<MemoryReading> readings, int warmup) =>
        readings.FirstOrDefault(r => r.cycle >= warmup, readings[^1]);

    /// <summary>The change of <paramref name="value"/> against <paramref name="baseline"/> as a signed percentage.</summary>
    public static double Growth(long value, long baseline) => baseline <= 0 ? 0 : (value - baseline) * 100.0 / baseline;

    private static string Percent(long value, long baseline) => Growth(value, baseline).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + "%";

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
