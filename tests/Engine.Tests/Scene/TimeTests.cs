/*
 * Checks the engine's clocks and the frame counting of EngineHost. Loop.RunFrame moves time by a
 * given number of seconds, and the tests then compare scaled, unscaled and real time. The host
 * tests dispose the fixture's loop first and let EngineHost.Run drive the frames.
 */
using Engine;

namespace Engine.Tests;

public sealed class TimeTests : EngineTest
{
    [Fact]
    public void Game_time_follows_the_time_scale_and_unscaled_time_the_clock()
    {
        Loop.RunFrame(0.1);
        Time.timeScale = 0.5f;
        Loop.RunFrame(0.1);
        Time.timeScale = 0f;
        Loop.RunFrame(0.1);
        // The three frames add 0.1, 0.05 and 0 s of game time. Unscaled time gets the full 0.3 s,
        // and the frame at scale 0 still counts in frameCount.
        Assert.Equal(0.15f, Time.time, 5);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.3f, Time.unscaledTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_maximum_step_in_game_time_only()
    {
        Loop.RunFrame(2.0);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Real_time_is_read_live_from_the_clock()
    {
        Loop.RunFrame(0.5);
        Clock.Advance(0.25);
        // The clock moved on without a frame: real time includes the 0.25 s, unscaled time waits
        // for the next frame.
        Assert.Equal(0.75f, Time.realtimeSinceStartup, 5);
        Assert.Equal(0.5f, Time.unscaledTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_time_scale_is_refused(float scale)
    {
        Debug.PrintToStandardError = false;
        // Starts from a value other than 1, so a refusal that reset the scale would show. NaN
        // needs its own case because a plain "less than zero" test is false for it.
        Time.timeScale = 2f;
        Time.timeScale = scale;
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void The_host_runs_the_requested_frames_on_a_manual_clock_and_saves_the_last_one()
    {
        Loop.Dispose();
        string shot = Path.Combine(Path.GetTempPath(), "host-" + Guid.NewGuid().ToString("N") + ".png");
        var clock = new ManualClock();
        int frames = 0;
        try
        {
            int code = EngineHost.Run(new EngineHostOptions
            {
                clock = clock,
                backend = new NullBackend(64, 32),
                frames = 5,
                screenshotPath = shot,
                started = _ => MakeProbe("counter").onUpdate = _ => frames++,
            });
            Assert.Equal(0, code);
            Assert.Equal(5, frames);
            // Five frames have four gaps between them, so the clock does not move after the last
            // one.
            Assert.Equal(4.0 / 60, clock.Now, 6);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal(64, t.width);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The marked frame counts as the first of the five, so the total is markedFrame + 5 - 1: 6 for
    /// frame 2 and 10 for frame 6. In the second case the marker comes after more than five frames,
    /// so the limit must not apply before it is seen.
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(6, 10)]
    public void With_a_marker_the_frames_are_counted_from_the_first_console_line_that_holds_it(int markedFrame, int expectedFrames)
    {
        Loop.Dispose();
        Debug.PrintToStandardError = false;
        int frames = 0;
        int code = EngineHost.Run(new EngineHostOptions
        {
            clock = new ManualClock(),
            backend = new NullBackend(64, 32),
            frames = 5,
            framesAfterLog = "[Probe] ready",
            started = _ => MakeProbe("counter").onUpdate = _ =>
            {
                frames++;
                Debug.Log(frames == markedFrame ? "[Probe] ready now" : "[Probe] waiting");
            },
        });
        Assert.Equal(0, code);
        // The marked frame is the first one counted.
        Assert.Equal(expectedFrames, frames);
    }
}
