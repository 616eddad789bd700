using System.Globalization;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// The interrupt signal (SIGINT) of this test process. A non-interactive shell that runs a command in
/// the background sets it to ignored, and child processes inherit an ignored signal, so a game started
/// from such a run would rightly ignore the interrupt a test sends it.
/// </summary>
internal static class InterruptDisposition
{
    private const int SIGINT = 2;

    /// <summary>Whether the interrupt is ignored in this process (the SigIgn mask of /proc/self/status).</summary>
    public static bool ignored
    {
        get
        {
            string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return mask != null
                && ulong.TryParse(mask["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong bits)
                && (bits & (1UL << (SIGINT - 1))) != 0;
        }
    }

    /// <summary>Sets an ignored interrupt back to its default, so that children start with it at the default; a handled one is left alone.</summary>
    public static void RestoreDefaultWhenIgnored()
    {
        if (ignored)
        {
            signal(SIGINT, IntPtr.Zero);
        }
        Assert.False(ignored, "the interrupt is at its default for the games this test starts");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int sig, IntPtr handler);
}
