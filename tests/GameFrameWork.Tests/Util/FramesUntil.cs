using System.Diagnostics;

namespace GameFrameWork.Tests.Util;

/// <summary>
/// Runs engine frames until something other threads bring about (transfers, the writer, package
/// reads) has happened. The wait is bounded by wall time, not by a number of frames: on a loaded
/// machine those threads may need many times the frames they need on an idle one.
/// </summary>
internal static class FramesUntil
{
    /// <summary>Generous bound for a loaded machine; reaching it means the thing never happens.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Calls <paramref name="frame"/> until <paramref name="done"/> holds, letting the other threads
    /// run between frames; false when it still does not after <see cref="Limit"/> (or
    /// <paramref name="maxFrames"/> frames, where a test bounds the game time it may take).
    /// </summary>
    public static bool Run(Func<bool> done, Action frame, int maxFrames = int.MaxValue)
    {
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && wall.Elapsed < Limit; i++)
        {
            if (done())
            {
                return true;
            }
            frame();
            Thread.Sleep(1);
        }
        return done();
    }
}
