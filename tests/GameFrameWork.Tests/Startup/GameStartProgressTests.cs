/*
 * Drives a GameStartProgress window built by hand and checks its bar, percentage, tip line and
 * visibility switches. The constructor wires the widgets and runs one frame, after which a test
 * either sends events through EventManager or calls SetProgress directly. Reports set the target
 * and the pre-ready level, while the shown value follows in Update, so tests of the visible bar
 * must call Update repeatedly. xUnit builds a new instance per test case, so no progress carries
 * over between cases.
 */
using Engine;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.Startup;

/// <summary>The start-up window's bar: weighted and absolute stages, the creeping pre-ready level, the thumb and the percentage.</summary>
public sealed class GameStartProgressTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly GameStartProgress _window;
    private readonly UIProgressBar _bar;
    private readonly UILabel _percent;
    private readonly GameObject _progressBar = new("ProgressBar");
    private readonly GameObject _tipsBar = new("TipsBar");
    private readonly UILabel _tipLabel;

    public GameStartProgressTests()
    {
        var go = new GameObject("GameStartContent");
        var barObject = new GameObject("Bar");
        barObject.transform.SetParent(go.transform, false);
        _bar = barObject.AddComponent<UIProgressBar>();
        _bar.thumb = new GameObject("Thumb").transform;
        _bar.thumb.SetParent(barObject.transform, false);
        _percent = new GameObject("Percent").AddComponent<UILabel>();
        _window = go.AddComponent<GameStartProgress>();
        _window.progress = _bar;
        _window.loaingMoveTip = _percent;
        _window.progressBar = _progressBar;
        _window.tipsBar = _tipsBar;
        _tipLabel = new GameObject("Tip").AddComponent<UILabel>();
        // The localising component sits on the label's own object, so activating or hiding that
        // object affects both.
        _window.loaingTip = _tipLabel.gameObject.AddComponent<XUILocalize>();
        // The start step registers the handlers.
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The arguments are, in order, the stage number, the progress within the stage, the stage's
    /// weight and the pre-ready flag. Their types matter: int, float, float, bool.
    /// </summary>
    private void Report(params object?[] args) =>
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, args);

    /// <summary>
    /// Each row holds the reports, then the expected target and pre-ready level. In the third row
    /// stage 1 ends at 1.0 * 0.3 = 0.3, but stage 2 builds on the first weight: 0.1 + 0.5 * 0.4 =
    /// 0.3, not 0.5. The last three rows show that a pre-ready report leaves the target alone, that
    /// 3.0 is clamped to 1, and that stage 0 has no effect.
    /// </summary>
    public static TheoryData<object?[][], float, float> Reports => new()
    {
        // Stage 1 weighs 0.1 and stage 2 0.4: the target is 0.05, then 0.5.
        { new[] { new object?[] { 1, 0.5f, 0.1f, false } }, 0.05f, 0f },
        { new[] { new object?[] { 1, 0.5f, 0.1f, false }, new object?[] { 2, 1.0f, 0.4f, false } }, 0.5f, 0f },
        // A second report of stage 1 with another weight uses its own weight; later stages keep the first.
        { new[] { new object?[] { 1, 1.0f, 0.1f, false }, new object?[] { 1, 1.0f, 0.3f, false }, new object?[] { 2, 0.5f, 0.4f, false } }, 0.3f, 0f },
        // Absolute stages never move the target back.
        { new[] { new object?[] { 6, 0.7f, 0f, false }, new object?[] { 6, 0.4f, 0f, false } }, 0.7f, 0f },
        // A pre-ready absolute report of 0 resets the bar.
        { new[] { new object?[] { 6, 0.7f, 0f, false }, new object?[] { 7, 0f, 0f, true } }, 0f, 0f },
        { new[] { new object?[] { 2, 1.0f, 0.4f, true } }, 0f, 0.4f },
        { new[] { new object?[] { 9, 3.0f, 0f, false } }, 1f, 0f },
        { new[] { new object?[] { 0, 0.9f, 0.5f, false } }, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_move_the_target_and_the_pre_ready_level(object?[][] reports, float target, float preReady)
    {
        foreach (object?[] report in reports)
        {
            Report(report);
        }

        Assert.Equal(target, _window.targetProgress, 5);
        Assert.Equal(preReady, _window.preReadyProgress, 5);
    }

    [Fact]
    public void The_bar_rises_fast_to_the_target_then_creeps_toward_the_pre_ready_level()
    {
        // Stage 5 is absolute, so the target is 0.5. The pre-ready report of stage 2 then puts the
        // second level at 1 * 0.8 = 0.8, above the target, which gives the bar room to creep.
        _window.SetProgress(5, 0.5f, 0f, false);
        _window.SetProgress(2, 1f, 0.8f, true);
        var shown = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            _window.Update();
            shown.Add(_window.curProgress);
        }

        // A fast step adds 0.03 per Update, so the sixteenth value is 16 * 0.03 = 0.48. A
        // seventeenth would give 0.51 and pass 0.5, so the step drops to 0.0003.
        Assert.Equal(0.03f, shown[0], 5);
        Assert.Equal(0.48f, shown[15], 4);
        // The next fast step would pass the target: from here the bar creeps toward the pre-ready level.
        Assert.Equal(0.4803f, shown[16], 4);
        Assert.Equal(0.4806f, shown[17], 4);
        Assert.Equal(_window.curProgress, _bar.value, 5);
    }

    /// <summary>
    /// Both limits, 0.02 and 0.98, count as inside the bar.
    /// </summary>
    [Theory]
    [InlineData(0.019f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.98f, true)]
    [InlineData(0.981f, false)]
    public void The_thumb_shows_only_inside_the_bar(float value, bool thumb)
    {
        _window.SetProgress(5, value, 0f, false);
        // At 0.03 per Update a full bar needs 34 updates, so 40 bring any of these values to its
        // target. No pre-ready level is set, so no slow creeping is involved.
        for (int i = 0; i < 40; i++)
        {
            _window.Update();
        }

        Assert.Equal(thumb, _bar.thumb!.gameObject.activeSelf);
    }

    [Fact]
    public void The_percentage_is_cut_to_a_whole_number()
    {
        // 0.999 is 99.9 percent: rounding would show 100% before the work is done, cutting shows
        // 99%.
        _window.SetProgress(5, 0.999f, 0f, false);
        for (int i = 0; i < 40; i++)
        {
            _window.Update();
        }

        Assert.Equal("99%", _percent.text);
    }

    [Fact]
    public void Tip_and_visibility_events_reach_the_window_until_it_is_disposed()
    {
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, null, new object?[] { "Installing 3" });
        // Visibility is passed as an int, 0 to hide and 1 to show, not as a bool.
        EventManager.instance.SendEvent(GameEventType.GAME_START_SET_PROGRESS_SHOW, null, new object?[] { 0 });
        EventManager.instance.SendEvent(GameEventType.GAME_START_SET_TIPS_SHOW, null, new object?[] { 1 });
        Assert.Equal("Installing 3", _tipLabel.text);
        // A literal text switches the localising component off while the label keeps the text it
        // was sent.
        Assert.False(_window.loaingTip!.enabled);
        Assert.False(_progressBar.activeSelf);
        Assert.True(_tipsBar.activeSelf);

        _window.Dispose();
        // With the handler still registered, this absolute report would lift the target to 0.9.
        Report(5, 0.9f, 0f, false);
        Assert.Equal(0f, _window.targetProgress);
    }

    [Fact]
    public void The_first_tip_shows_the_tip_line_and_leaves_a_hidden_bar_hidden()
    {
        // The bar is hidden first, so the test can tell showing the tip line apart from showing
        // the whole window.
        EventManager.instance.SendEvent(GameEventType.GAME_START_SET_PROGRESS_SHOW, null, new object?[] { 0 });
        _tipLabel.gameObject.SetActive(false);

        EventManager.instance.SendEvent(GameEventType.START_GAME_START_PROGRESS_TIPS, null, Array.Empty<object?>());

        Assert.True(_tipLabel.gameObject.activeSelf);
        Assert.False(_progressBar.activeSelf);
    }

    [Theory]
    // A language the content does not ship reads English, with one warning for all its files.
    [InlineData("zh-CN", "Preparing the game...", 1)]
    [InlineData("de", "Das Spiel wird vorbereitet...", 0)]
    [InlineData("en", "Preparing the game...", 0)]
    public void The_first_tip_comes_in_a_language_the_content_ships(string language, string expected, int warnings)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["GameData/language_F/en/Login.txt"] = "KEY,en\nLoadingTip1,Preparing the game...\n",
            ["GameData/language_F/en/Menu.txt"] = "KEY,en\nplay,Play\n",
            ["GameData/language_F/de/Login.txt"] = "KEY,de\nLoadingTip1,Das Spiel wird vorbereitet...\n",
            ["GameData/language_F/de/Menu.txt"] = "KEY,de\nplay,Spielen\n",
        };
        // A null answer stands for a missing file. For zh-CN neither Login.txt nor Menu.txt
        // exists, so both lookups have to fall back to English.
        XLocalization.fileSource = path => files.TryGetValue(path, out string? text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        XLocalizationManager.fileExists = files.ContainsKey;
        XLocalizationTextPath.ChangeLg(language);

        EventManager.instance.SendEvent(GameEventType.START_GAME_START_PROGRESS_TIPS, null, Array.Empty<object?>());
        // Reading a second file after the tip shows that the fallback covers it too and adds no
        // second warning.
        string? menu = XLocalizationManager.instance.GetValue("Menu.txt", "play", null);

        Assert.Equal(expected, _tipLabel.text);
        Assert.Equal(language == "de" ? "Spielen" : "Play", menu);
        Assert.Equal(warnings, _host.Warnings.Count(w => w.Contains("the content has no texts in", StringComparison.Ordinal)));
    }
}
