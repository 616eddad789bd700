using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// A child's kill point, given on its command line as the number of steps of its work and a delay
/// in milliseconds: once it counted that many steps the child kills itself that much later, as
/// abruptly as a kill from outside (no clean-up of any kind runs). The point is where the work
/// stands, not a time, so a loaded machine only makes it come later.
/// </summary>
public sealed class ChildKill
{
    private readonly int _step;
    private readonly int _delayMs;
    private int _armed;

    private ChildKill(int step, int delayMs)
    {
        _step = step;
        _delayMs = delayMs;
    }

    /// <summary>The command-line arguments of a kill point.</summary>
    public static string[] Arguments(int step, int delayMs) =>
        new[] { step.ToString(CultureInfo.InvariantCulture), delayMs.ToString(CultureInfo.InvariantCulture) };

    /// <summary>The kill point of the two arguments after <paramref name="from"/>, or null without them.</summary>
    public static ChildKill? Parse(string[] args, int from) =>
        args.Length >= from + 2
            ? new ChildKill(int.Parse(args[from], CultureInfo.InvariantCulture), int.Parse(args[from + 1], CultureInfo.InvariantCulture))
            : null;

    /// <summary>The work reached <paramref name="step"/> steps (any thread): the kill is set off when it is the kill point's or later.</summary>
    public void Reached(int step)
    {
        if (step < _step || Interlocked.Exchange(ref _armed, 1) == 1)
        {
            return;
        }
        if (_delayMs == 0)
        {
            Die();
        }
        // The delay only moves the point into the work that follows the step; nothing waits on it.
        new Thread(() =>
        {
            Thread.Sleep(_delayMs);
            Die();
        }) { IsBackground = true }.Start();
    }

    private static void Die()
    {
        using Process self = Process.GetCurrentProcess();
        self.Kill();
    }
}
