using Engine;

namespace Engine.Tests;

public sealed class StartupCompileProfileTests : EngineTest
{
    // The runtime's profile is process-wide and begins once: one test follows it through the host's frames.
    [SeveralProcessorsFact]
    public void The_host_writes_the_profile_in_the_second_frame_and_a_save_without_a_recording_does_nothing()
    {
        Loop.Dispose();
        string folder = Path.Combine(Path.GetTempPath(), "compile-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, StartupCompileProfile.FileName("kind"));
        try
        {
            StartupCompileProfile.Save();
            StartupCompileProfile.Begin(folder, "kind");
            Assert.Equal(0, Run(frames: 1));
            Assert.False(File.Exists(file), "written after the first frame");
            Assert.Equal(0, Run(frames: 2));
            Assert.True(new FileInfo(file).Length > 0, "not written after the second frame");

            // Saved once: later runs leave the file alone.
            File.Delete(file);
            Assert.Equal(0, Run(frames: 3));
            Assert.False(File.Exists(file));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static int Run(int frames) => EngineHost.Run(new EngineHostOptions
    {
        clock = new ManualClock(),
        backend = new NullBackend(16, 16),
        frames = frames,
    });
}

/// <summary>A fact skipped, with the reason, on one processor, where the runtime neither plays nor records the profile.</summary>
public sealed class SeveralProcessorsFactAttribute : FactAttribute
{
    public SeveralProcessorsFactAttribute()
    {
        if (Environment.ProcessorCount < 2)
        {
            Skip = "one processor: the runtime keeps no compile profile there";
        }
    }
}
