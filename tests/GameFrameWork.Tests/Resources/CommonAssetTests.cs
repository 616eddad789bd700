/*
 * Checks the assets declared as common, which may stay open for a while after their last user is
 * gone. InitGameCommonAssets declares them, losing the last user or calling SetABAssetFree notes
 * the time in activeTimes, and CheckAssetDestroy later releases, restarts or drops the timers.
 * Time moves only as the tests pump frames of a chosen length. The declarations and timers are
 * static state of CommonAssetManager, so the tests begin by declaring their own set.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

public sealed class CommonAssetTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly Answers _answers = new();

    public CommonAssetTests()
    {
        AssetManager.isSyncLoadAB = true;
        _content.Frames();
    }

    public void Dispose() => _content.Dispose();

    // The material is used by the window and has its own asset cached: losing the window leaves it
    // open without users, which starts its idle timer.
    private void LoseLastUser()
    {
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);
        _content.Frames();
        // This lookup is a needed step and not just a check: it caches the material's own asset.
        // Without that the material would close together with the window and no timer would start.
        Assert.NotNull(AssetManager.GetAssetsByPath(SampleContent.IconsMat));
        AssetManager.DestroyAsset(SampleContent.MainWin);
    }

    private static bool MaterialOpen => ContentFixture.RecordOf(SampleContent.IconsMat) != null;

    [Fact]
    public void An_idle_common_asset_is_released_at_the_first_check_after_its_alive_time()
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.IconsMat });
        LoseLastUser();
        // Timers are keyed by the path as declared and hold the unscaled time at which the last
        // user was lost.
        float started = CommonAssetManager.activeTimes[SampleContent.IconsMat];
        Assert.Equal(Time.unscaledTime, started);

        // One frame of 299 seconds is still within the alive time, and 1.5 seconds more takes the
        // total to 300.5 and past it. The release happens inside the check, so time passing does
        // nothing by itself.
        _content.Scope.Frames(1, 299.0);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(MaterialOpen);
        _content.Scope.Frames(1, 1.5);
        CommonAssetManager.CheckAssetDestroy();
        Assert.False(MaterialOpen);

        // The next check finds the bundle gone and drops the timer.
        CommonAssetManager.CheckAssetDestroy();
        Assert.Empty(CommonAssetManager.activeTimes);
    }

    [Fact]
    public void A_common_asset_in_use_has_its_timer_restarted_at_every_check()
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.CommonX });
        CommonAssetManager.LoadCommonAsset(SampleContent.CommonX, _answers.Callback, "mine");
        _content.Frames();
        Assert.Equal("mine", _answers.list.Single().parm);
        Assert.IsType<GameObject>(_answers.list.Single().asset);

        // The timer starts even though the asset is in use. After 400 seconds, longer than an idle
        // asset is kept, the check sets it to the current time instead of releasing the asset.
        CommonAssetManager.SetABAssetFree(SampleContent.CommonX);
        _content.Scope.Frames(1, 400.0);
        CommonAssetManager.CheckAssetDestroy();
        Assert.NotNull(ContentFixture.RecordOf(SampleContent.CommonX));
        Assert.Equal(Time.unscaledTime, CommonAssetManager.activeTimes[SampleContent.CommonX]);
    }

    /// <summary>
    /// The two values keep the asset in different ways: with -1 no timer is started, with 0 one is
    /// started but never leads to a release, here even after 1000 seconds.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_negative_or_zero_alive_time_keeps_the_asset(int aliveTime, bool timerStarted)
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.IconsMat });
        // Must come before the last user is lost, because the value decides at that moment whether
        // a timer starts.
        CommonAssetManager.SetAssetAliveTime(SampleContent.IconsMat, aliveTime);
        LoseLastUser();
        Assert.Equal(timerStarted, CommonAssetManager.activeTimes.ContainsKey(SampleContent.IconsMat));
        _content.Scope.Frames(1, 1000.0);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(MaterialOpen);
    }

    [Fact]
    public void A_common_asset_that_closed_before_the_check_loses_its_timer()
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.IconsMat });
        LoseLastUser();
        AssetManager.DestroyAsset(SampleContent.IconsMat);
        // One second is far below the alive time, so the timer can have gone only because its
        // bundle was already closed.
        _content.Scope.Frames(1, 1.0);
        CommonAssetManager.CheckAssetDestroy();
        Assert.Empty(CommonAssetManager.activeTimes);
    }

    /// <summary>
    /// The material's timer outlives its declaration. The check skips it because the path is no
    /// longer common, so the bundle stays open however long it has been idle. DestroyAll does the
    /// reverse: it clears the timers and keeps the declarations.
    /// </summary>
    [Fact]
    public void Declarations_replace_earlier_ones_but_running_timers_stay_and_are_passed_over()
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.IconsMat });
        LoseLastUser();
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.CommonX });
        Assert.False(CommonAssetManager.IsCommonAsset(SampleContent.IconsMat));
        _content.Scope.Frames(1, 1000.0);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(MaterialOpen);
        Assert.True(CommonAssetManager.activeTimes.ContainsKey(SampleContent.IconsMat));

        CommonAssetManager.DestroyAll();
        Assert.Empty(CommonAssetManager.activeTimes);
        Assert.True(CommonAssetManager.IsCommonAsset(SampleContent.CommonX));
    }

    /// <summary>
    /// CommonX and CommonY lie in one bundle, and a bundle can be declared once. The list is worked
    /// through in order, so the paths before the failing one stay declared after the exception.
    /// </summary>
    [Fact]
    public void Declaring_twice_or_two_paths_of_one_bundle_fails_at_that_path()
    {
        Assert.Throws<ArgumentException>(() => CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.CommonX, SampleContent.ConfigA, SampleContent.CommonY }));
        Assert.True(CommonAssetManager.IsCommonAsset(SampleContent.CommonX));
        Assert.True(CommonAssetManager.IsCommonAsset(SampleContent.ConfigA));
        Assert.True(CommonAssetManager.IsCommonAbsAset(ContentFixture.BundleOf(SampleContent.CommonX).realPath));

        Assert.Throws<ArgumentException>(() => CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.ConfigA, SampleContent.ConfigA }));
    }

    /// <summary>
    /// A path without a bundle is skipped at declaration without an exception. Lookups compare the
    /// declared spelling as it stands, so the same asset with the root in front is not recognised.
    /// </summary>
    [Fact]
    public void Paths_are_matched_as_declared_and_unknown_ones_are_skipped_or_refused()
    {
        CommonAssetManager.InitGameCommonAssets(new[] { SampleContent.IconsMat, "UI/None/none.prefab" });
        Assert.False(CommonAssetManager.IsCommonAsset("UI/None/none.prefab"));
        Assert.False(CommonAssetManager.IsCommonAsset(SampleContent.Full(SampleContent.IconsMat)));
        // Loading an undeclared asset throws, while freeing an unknown one below only writes a log
        // line.
        var e = Assert.Throws<InvalidOperationException>(() => CommonAssetManager.LoadCommonAsset(SampleContent.ConfigA, _answers.Callback, null));
        Assert.Equal("你加载的资源" + SampleContent.ConfigA + "不是公共资源", e.Message);

        CommonAssetManager.SetABAssetFree("UI/None/none.prefab");
        Assert.Contains("Assets/ResourcesData/UI/None/none.prefab  == SetABAssetFree 找不到对应ab资源", _content.Lines);
    }
}
