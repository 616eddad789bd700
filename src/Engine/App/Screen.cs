namespace Engine;

/// <summary>The screen: its size (the running backend's), density, orientation and sleep setting.</summary>
public static class Screen
{
    /// <summary>Size used when no backend runs.</summary>
    public static int defaultWidth { get; set; } = 1280;

    public static int defaultHeight { get; set; } = 720;

    public static int width => Graphics.backend?.width ?? defaultWidth;

    public static int height => Graphics.backend?.height ?? defaultHeight;

    public static float dpi => Graphics.backend?.dpi ?? 96f;

    /// <summary>Seconds without input before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool autorotateToPortrait { get; set; }

    public static bool autorotateToPortraitUpsideDown { get; set; }

    public static bool autorotateToLandscapeLeft { get; set; } = true;

    public static bool autorotateToLandscapeRight { get; set; } = true;

    public static bool fullScreen { get; set; }

    /// <summary>The render resolution last asked for by <see cref="SetResolution"/>; 0 until then (the screen size).</summary>
    public static int resolutionWidth { get; private set; }

    public static int resolutionHeight { get; private set; }

    /// <summary>Asks for a render resolution (the backend draws at it where it can) and the full-screen mode.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        resolutionWidth = Math.Max(0, width);
        resolutionHeight = Math.Max(0, height);
        fullScreen = fullscreen;
    }

    /// <summary>The part of the screen not covered by notches, in pixels.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    internal static void Reset()
    {
        sleepTimeout = SleepTimeout.SystemSetting;
        orientation = ScreenOrientation.LandscapeLeft;
        resolutionWidth = 0;
        resolutionHeight = 0;
    }
}
