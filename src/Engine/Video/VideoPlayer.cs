namespace Engine;

/// <summary>
/// The phone platform's video-player component as templates carry it. The desktop has no video
/// playback: the component keeps its callbacks but never plays, so none of them is ever called here.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Whether this platform plays videos (false on the desktop).</summary>
    public static bool isAvailable => false;

    /// <summary>The video's size changed.</summary>
    public Action? OnResize;

    /// <summary>The video is loaded and can play.</summary>
    public Action? OnReady;

    /// <summary>Play reached the end.</summary>
    public Action? OnEnd;

    /// <summary>Play failed: the platform's error code and its extra code.</summary>
    public Action<int, int>? OnVideoError;

    /// <summary>The first frame is on screen.</summary>
    public Action? OnVideoFirstFrameReady;
}
