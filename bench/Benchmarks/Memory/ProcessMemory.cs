using System.Globalization;
using System.Runtime.InteropServices;

namespace Benchmarks.Memory;

/// <summary>
/// Where a process's resident memory is, from /proc/self/smaps: the resident set, its anonymous part
/// (the collector's regions, the C heap's arenas and whatever a driver keeps there), the compiled code
/// of the JIT (its double-mapped file), the mapped native libraries and managed assemblies and other
/// files; with the collector's committed and in-use figures, the C heap's own (in use, kept free) and
/// how many methods the JIT compiled (each tier of a method counts once). Only what the process can
/// read of itself: a figure that cannot be read is 0.
/// </summary>
internal readonly record struct ProcessMemory(long rss, long anonymous, long jitCode, long nativeLibraries, long assemblies, long otherFiles,
    long gcCommitted, long gcHeap, long mallocInUse, long mallocFree, long compiledMethods)
{
    public const string Prefix = "process-memory ";

    public static ProcessMemory Read()
    {
        long rss = 0, anonymous = 0, jit = 0, libraries = 0, assemblies = 0, other = 0;
        string path = "";
        try
        {
            foreach (string line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && IsMappingHeader(line))
                {
                    // address perms offset device inode [path]
                    string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    path = parts.Length >= 6 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    continue;
                }
                long bytes = long.Parse(line[4..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture) * 1024;
                rss += bytes;
                if (path.Length == 0 || path.StartsWith('['))
                {
                    anonymous += bytes;
                }
                else if (path.Contains("doublemapper", StringComparison.Ordinal))
                {
                    jit += bytes;
                }
                else if (path.EndsWith(".so", StringComparison.Ordinal) || path.Contains(".so.", StringComparison.Ordinal))
                {
                    libraries += bytes;
                }
                else if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                {
                    assemblies += bytes;
                }
                else
                {
                    other += bytes;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        (long inUse, long free) = CHeap();
        return new ProcessMemory(rss, anonymous, jit, libraries, assemblies, other, GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false),
            inUse, free, System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    /// <summary>A mapping's first line starts with its address range, "0123abcd-0123cdef ".</summary>
    private static bool IsMappingHeader(string line)
    {
        int space = line.IndexOf(' ');
        if (space <= 0)
        {
            return false;
        }
        ReadOnlySpan<char> range = line.AsSpan(0, space);
        return range.Contains('-') && !range.ContainsAnyExcept("0123456789abcdefABCDEF-");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// <summary>The GNU C library's heap: bytes in use (small blocks and mapped ones) and bytes free but kept; zeros elsewhere.</summary>
    private static unsafe (long inUse, long free) CHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) || !NativeLibrary.TryGetExport(libc, "mallinfo2", out IntPtr fn))
        {
            return (0, 0);
        }
        MallInfo2 info = ((delegate* unmanaged<MallInfo2>)fn)();
        return ((long)(info.uordblks + info.hblkhd), (long)info.fordblks);
    }

    /// <summary>The line a run prints for the reading, named <paramref name="what"/> (read back with <see cref="TryParse"/>).</summary>
    public string ToLine(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{what} {rss} {anonymous} {jitCode} {nativeLibraries} {assemblies} {otherFiles} {gcCommitted} {gcHeap} {mallocInUse} {mallocFree} {compiledMethods}");

    public static bool TryParse(string line, out string what, out ProcessMemory reading)
    {
        what = "";
        reading = default;
        int at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }
        string[] p = line[(at + Prefix.Length)..].Trim().Split(' ');
        var n = new long[11];
        if (p.Length != n.Length + 1)
        {
            return false;
        }
        for (int i = 0; i < n.Length; i++)
        {
            if (!long.TryParse(p[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
            {
                return false;
            }
        }
        what = p[0];
        reading = new ProcessMemory(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10]);
        return true;
    }
}
