namespace EndToEnd.Tests;

/// <summary>
/// Whether the window tests (the game in its real window, checked by its screenshots) run: when
/// WINDOW_SMOKE is "1"; else when an X display is set (DISPLAY) and WINDOW_SMOKE is not "0". A window
/// test that does not run reports itself skipped with the reason, never passed.
/// </summary>
internal static class WindowTestSwitch
{
    /// <summary>Why the window tests do not run with these values of WINDOW_SMOKE and DISPLAY; null when they run.</summary>
    public static string? SkipReason(string? smoke, string? display)
    {
        if (smoke == "1")
        {
            return null;
        }
        if (smoke == "0")
        {
            return "a window test: WINDOW_SMOKE=0 turns the window tests off";
        }
        if (string.IsNullOrEmpty(display))
        {
            return "a window test: no X display (DISPLAY is not set); run under xvfb-run, or set WINDOW_SMOKE=1";
        }
        return null;
    }

    /// <summary>Why the window tests do not run in this process; null when they run.</summary>
    public static string? skipReason => SkipReason(Environment.GetEnvironmentVariable("WINDOW_SMOKE"), Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool enabled => skipReason == null;
}

/// <summary>A window test: a fact that is skipped, with the reason, where the window tests do not run (<see cref="WindowTestSwitch"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTestSwitch.skipReason;
}

/// <summary>A window test with cases: skipped, with the reason, where the window tests do not run (<see cref="WindowTestSwitch"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTestSwitch.skipReason;
}
