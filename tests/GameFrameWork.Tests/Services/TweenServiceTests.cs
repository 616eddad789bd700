/*
 * Checks the LuaManager calls with which scripts stop, retime and observe tweens. NewTween starts
 * a linear tween of _value from 0 to 10 over one second and publishes it to Lua as "tween"; tests
 * then change it through LuaManager and advance time with the host's RunFrame or RunFrames. One
 * frame moves the linear value by 2.5, so a frame counts as a quarter of a second and four frames
 * complete the tween.
 */
using Engine;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Services;

public sealed class TweenServiceTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private float _value;

    public TweenServiceTests()
    {
        // Tweens live in a static manager, so those left by another test are dropped before this
        // one runs frames.
        TweenManager.Reset();
        ServiceScripts.Start(_host);
    }

    public void Dispose()
    {
        // The time scale is global, and one test sets it to 0; left like that, it would freeze
        // scaled tweens in later tests.
        Time.timeScale = 1f;
        TweenManager.Reset();
        _host.Dispose();
    }

    /// <summary>A linear tween of <see cref="_value"/> from 0 to 10 over 1 s, known to the scripts as "tween".</summary>
    private Tween NewTween()
    {
        _value = 0f;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear);
        _host.State["tween"] = tween;
        return tween;
    }

    /// <summary>
    /// Both rows stop the tween at 2.5 after one frame. Without isComplete the value stays there
    /// and the callback is never called; with it the value jumps to 10 and the callback runs. The
    /// four extra frames would expose a tween that was still alive.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 10f, true)]
    public void StopTween_kills_the_tween_and_with_isComplete_first_brings_it_to_its_end(bool isComplete, float value, bool completed)
    {
        Tween tween = NewTween();
        bool onComplete = false;
        tween.OnComplete(() => onComplete = true);
        _host.RunFrame();
        Assert.Equal(2.5f, _value, 3);

        _host.Eval("LuaManager.StopTween(tween, " + (isComplete ? "true" : "false") + ")");
        _host.RunFrames(4);

        Assert.False(tween.isActive);
        Assert.Equal(value, _value, 3);
        Assert.Equal(completed, onComplete);
    }

    [Fact]
    public void SetTweenEase_changes_how_the_value_moves()
    {
        Tween tween = NewTween();
        // The ease is passed to the script as its integer value.
        _host.State["inQuad"] = (int)Ease.InQuad;

        _host.Eval("LuaManager.SetTweenEase(tween, inQuad)");
        _host.RunFrames(2);

        Assert.Equal(Ease.InQuad, tween.ease);
        // After two frames half the time has passed, and InQuad gives 0.5 * 0.5 * 10 = 2.5, where
        // the linear ease would have reached 5.
        Assert.Equal(2.5f, _value, 3);
    }

    /// <summary>
    /// With the time scale at 0 the scaled tween stays at 0, while the independent one covers half
    /// its way in two frames.
    /// </summary>
    [Fact]
    public void SetTweenUpdate_true_lets_the_tween_run_while_the_time_scale_is_zero()
    {
        Tween scaled = NewTween();
        float other = 0f;
        Tween independent = Tween.To(() => other, v => other = v, 10f, 1f).SetEase(Ease.Linear);
        _host.State["independent"] = independent;
        _host.Eval("LuaManager.SetTweenUpdate(tween, false) LuaManager.SetTweenUpdate(independent, true)");
        Time.timeScale = 0f;

        _host.RunFrames(2);

        Assert.False(scaled.isIndependentUpdate);
        Assert.True(independent.isIndependentUpdate);
        Assert.Equal(0f, _value);
        Assert.Equal(5f, other, 3);
    }

    [Fact]
    public void A_script_completion_callback_gets_its_parameter_when_the_tween_ends()
    {
        NewTween();
        _host.Eval("done = nil LuaManager.SetTweenOnComplete(tween, function(p) done = p.name end, { name = 'finished' })");

        // Three frames are 0.75 s, so the callback must not have run yet; two more pass the end at
        // 1 s.
        _host.RunFrames(3);
        Assert.Null(_host.State["done"]);
        _host.RunFrames(2);

        Assert.Equal("finished", _host.State["done"]);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The parameter table belongs to the tween once it is handed over: it is still readable inside
    /// the callback and disposed right after it. A caller must not use the handle after completion.
    /// </summary>
    [Fact]
    public void The_completion_releases_a_script_handle_given_as_the_parameter_after_the_call()
    {
        Tween tween = NewTween();
        LuaTable parm = LuaManager.CreatLuaTable()!;
        parm["name"] = "kept";
        var seen = new List<object?>();
        bool disposedDuringCall = true;
        LuaManager.SetTweenOnComplete(tween, p =>
        {
            seen.Add(((LuaTable)p!)["name"]);
            disposedDuringCall = parm.isDisposed;
        }, parm);

        // Complete runs the callback within the call, so no frame is needed before the checks.
        tween.Complete();

        Assert.Equal(new object?[] { "kept" }, seen);
        Assert.False(disposedDuringCall);
        Assert.True(parm.isDisposed);
    }

    /// <summary>
    /// A parameter that is not a script handle is passed on as the same reference.
    /// </summary>
    [Fact]
    public void A_plain_parameter_reaches_the_callback_unchanged()
    {
        Tween tween = NewTween();
        var parm = new object();
        object? seen = null;
        LuaManager.SetTweenOnComplete(tween, p => seen = p, parm);

        tween.Complete();

        Assert.Same(parm, seen);
    }
}
