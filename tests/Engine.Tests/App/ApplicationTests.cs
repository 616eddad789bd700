/*
 * Checks the application-wide state that the loop and the backend feed: language, screen size,
 * quitting, pause, focus and screenshots. The tests act on the Backend or Loop of the EngineTest
 * base, run Frames where the loop has to carry out the request, and then read the static
 * Application and Screen members.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// Chinese is told apart both by region (zh-CN, zh-TW) and by a script named outright
    /// (zh-Hans).
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.English)]
    public void The_system_language_follows_the_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Application.DetectLanguage(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Screen_size_comes_from_the_backend()
    {
        Backend.Inner.Resize(800, 600);
        Assert.Equal(800, Screen.width);
        Assert.Equal(600, Screen.height);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.sleepTimeout);
    }

    [Fact]
    public void Closing_the_window_quits_after_the_frame_with_the_quit_steps()
    {
        MakeProbe("a");
        bool quitting = false;
        Application.quitting += () => quitting = true;
        // This only asks for the close; the checks below hold once Frames has let the loop act on
        // it.
        Backend.Inner.RequestClose();
        Frames();
        Assert.True(Loop.isStopped);
        Assert.True(quitting);
        Assert.Contains("a:Quit", Log);
        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void Pause_and_focus_are_reported_and_remembered()
    {
        Loop.SetPaused(true);
        Assert.True(Application.isPaused);
        Loop.SetPaused(false);
        Loop.SetFocus(false);
        // Checked after the focus is lost, which shows that the two flags are separate: losing
        // focus does not count as a pause.
        Assert.False(Application.isPaused);
        Assert.False(Application.isFocused);
    }

    [Fact]
    public void Screenshots_save_the_clear_colour_as_png()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(1, 0, 0, 1);
        string file = Path.Combine(Path.GetTempPath(), "shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            ScreenCapture.CaptureScreenshot(file);
            Frames();
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(file)));
            // The 1 by 1 texture takes its size from the decoded image, which has the size of the
            // backend's screen, not resized here.
            Assert.Equal(1280, t.width);
            Assert.Equal(720, t.height);
            // The scene holds nothing but the camera, so a pixel inside the picture shows its
            // background colour.
            Assert.True(t.GetPixel(5, 5) == Color.red);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
