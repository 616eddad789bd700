namespace Engine;

/// <summary>How <see cref="EngineHost.Run"/> runs the engine.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The backend to draw with (a window, or <see cref="NullBackend"/> headless).</summary>
    public IRenderBackend? backend { get; set; }

    /// <summary>The clock; the real one by default. On a <see cref="ManualClock"/> frames advance it instead of waiting.</summary>
    public IClock? clock { get; set; }

    /// <summary>The scene loaded first, by name.</summary>
    public string? firstScene { get; set; }

    /// <summary>Frames to run before quitting; 0 or less runs until quit or the window closes.</summary>
    public int frames { get; set; }

    /// <summary>
    /// When set, <see cref="frames"/> are counted from the first console line that holds this text
    /// (the run goes on until then), so a run that waits for the network or a load ends the same
    /// number of frames after it however long the wait took.
    /// </summary>
    public string? framesAfterLog { get; set; }

    /// <summary>A PNG file the last frame is saved to, or null.</summary>
    public string? screenshotPath { get; set; }

    /// <summary>Wait between frames so that they run at <see cref="Time.targetFrameRate"/>.</summary>
    public bool paceFrames { get; set; } = true;

    /// <summary>Frame rate used for pacing while <see cref="Time.targetFrameRate"/> is not set.</summary>
    public int defaultFrameRate { get; set; } = 60;

    /// <summary>Runs after the loop was made and the first scene requested, before the first frame.</summary>
    public Action<EngineLoop>? started { get; set; }
}
