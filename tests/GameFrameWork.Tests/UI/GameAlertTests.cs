/*
 * Opens the alert window from its real prefab and language file and checks its texts, buttons,
 * placing and lifetime. The constructor copies both files into the test world's package, where the
 * window manager can load them. Tests call the static entry points of GameAlert, fetch the window
 * from the manager by its path, click buttons through UIEventListener and run frames where closing
 * has to take effect. GameAlert keeps its window in a static field, which ties the tests together
 * unless it is reset.
 */
using Engine;

namespace GameFrameWork.Tests.UI;

/// <summary>The built-in alert from the shipped template: texts, buttons, reuse of its one window.</summary>
public sealed class GameAlertTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public GameAlertTests()
    {
        // Reset here as well as in Dispose, so that a window from another test's world is not
        // picked up.
        GameAlert._alertWindows = null;
        // The shipped built-in resources of the sample game.
        string resources = Path.Combine(GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder(), "Resources");
        foreach (string file in new[] { "UI/Alert/GameAlert.prefab", "PreLanguage/Language.txt" })
        {
            string target = Path.Combine(_ui.Host.World.Package, "Resources", file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws if the target exists, so the world's package folder must not
            // already contain these files.
            File.Copy(Path.Combine(resources, file), target);
        }
    }

    public void Dispose()
    {
        GameAlert._alertWindows = null;
        _ui.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so a test sees the window that is registered at that moment.
    /// </summary>
    private GameAlert Alert => (GameAlert)_ui.Manager.GetWin(GameAlert.WINDOW_PATH)!;

    [Fact]
    public void A_one_button_alert_opens_at_once_on_the_tips_layer_and_its_button_calls_back()
    {
        var clicks = new List<object?>();
        GameAlert.CallAlertWindow("Download failed", "Retry", p => clicks.Add(p), "again");

        GameAlert alert = Alert;
        // No frame has run since the call, so the window must open synchronously.
        Assert.True(alert.isAlive);
        Assert.Same(_ui.Layers.TIPS, alert.layerType);
        Assert.Equal(1000000, alert.winDepth);
        Assert.Equal(("Download failed", "Retry"), (alert.TxtContent!.text, alert.ButtonLabel!.text));
        Assert.False(alert.Btn1!.gameObject.activeSelf);

        UIEventListener.Get(alert.Btn!.gameObject).OnClick();
        Assert.Equal(new object?[] { "again" }, clicks);
        // The first button runs the callback with its parameter but leaves the window open.
        Assert.True(alert.isAlive);
    }

    [Fact]
    public void The_second_button_shows_the_start_up_cancel_text_and_closes_without_the_action()
    {
        // The language is static state. It is set before the alert opens, because the cancel label
        // depends on it, and put back in the finally block.
        Application.systemLanguage = SystemLanguage.German;
        try
        {
            var clicks = new List<object?>();
            GameAlert.CallAlertWindowTwo("Repair?", "Yes", p => clicks.Add(p), null);
            _ui.RunFrame();
            GameAlert alert = Alert;
            Assert.True(alert.Btn1!.gameObject.activeSelf);
            Assert.Equal("Abbrechen", alert.ButtonLabel1!.text);

            UIEventListener.Get(alert.Btn1.gameObject).OnClick();
            _ui.RunFrames(3);

            Assert.Empty(clicks);
            Assert.False(alert.isAlive);
            // Closing ends isAlive but keeps the instance registered, ready to be opened again.
            Assert.True(_ui.Manager.HasInstance(GameAlert.WINDOW_PATH));
        }
        finally
        {
            Application.systemLanguage = SystemLanguage.English;
        }
    }

    [Theory]
    [InlineData(1, new float[] { 0f })]
    [InlineData(2, new float[] { -110f, 110f })]
    public void The_buttons_sit_centred_under_the_box(int type, float[] offsets)
    {
        if (type == 1)
        {
            GameAlert.CallAlertWindow("msg", "ok", null, null);
        }
        else
        {
            GameAlert.CallAlertWindowTwo("msg", "ok", null, null);
        }
        _ui.RunFrame();

        GameAlert alert = Alert;
        Transform box = alert.transform.Find("Box")!;
        var buttons = new[] { alert.Btn!, alert.Btn1! }.Where(b => b.gameObject.activeSelf).ToArray();
        Assert.Equal(offsets.Length, buttons.Length);
        for (int i = 0; i < offsets.Length; i++)
        {
            // In the box's own pixels, from its centre.
            Assert.Equal(offsets[i], box.InverseTransformPoint(buttons[i].transform.position).x, 3);
        }
    }

    [Fact]
    public void Two_calls_reuse_one_window_and_a_reopen_while_open_sends_no_open_event()
    {
        GameAlert.CallAlertWindow("one", "ok", null, null);
        GameAlert.CallAlertWindow("two", "ok", null, null);

        Assert.Single(EngineObject.FindObjectsOfType<GameAlert>(true));
        Assert.Equal("two", Alert.TxtContent!.text);
        // The space after the event name keeps longer names that start with the same text from
        // matching.
        Assert.Single(_ui.Log, l => l.Contains(WinsManager.WINDOW_OPEN + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_alert_called_while_its_queued_close_is_pending_reuses_the_registered_window()
    {
        GameAlert.CallAlertWindow("one", "ok", null, null);
        GameAlert first = Alert;
        // No frame runs before the next call, so the close is still waiting when "two" arrives.
        GameAlert.DestoryAlertWindow();

        GameAlert.CallAlertWindow("two", "ok", null, null);

        Assert.Same(first, Alert);
        Assert.Single(EngineObject.FindObjectsOfType<GameAlert>(true));
        // The queued close then closes it and the next check destroys it.
        _ui.RunFrames(3);
        _ui.Manager.CheckDispose(false);
        _ui.RunFrame();
        Assert.False(_ui.Manager.HasInstance(GameAlert.WINDOW_PATH));
        Assert.Empty(EngineObject.FindObjectsOfType<GameAlert>(true));
    }

    [Fact]
    public void Open_data_without_a_whole_number_type_fails_after_the_labels_are_set()
    {
        GameAlert.CallAlertWindow("x", "y", null, null);
        var bad = new System.Collections.Hashtable { ["content"] = "late", ["btnContent"] = "b", ["type"] = 1.5 };

        Assert.Throws<InvalidOperationException>(() => Alert.OpenWins(bad, null));
        // The content was assigned before the type was read, so the new text stays although
        // opening threw.
        Assert.Equal("late", Alert.TxtContent!.text);
    }
}
