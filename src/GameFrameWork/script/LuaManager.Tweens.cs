using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>Tween settings for the scripts, on the tweening library's tween objects.</summary>
public partial class LuaManager
{
    /// <summary>Kills the tween; with <paramref name="isComplete"/> it first jumps to its end state.</summary>
    public static void StopTween(Tween tween, bool isComplete)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Kill(isComplete);
    }

    public static void SetTweenEase(Tween tween, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEase(ease);
    }

    /// <summary>True makes the tween run on unscaled time, independent of the engine's time scale.</summary>
    public static void SetTweenUpdate(Tween tween, bool updateValue)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetUpdate(updateValue);
    }

    /// <summary>
    /// On completion the tween calls <paramref name="onComplete"/> with <paramref name="parm"/>; then a
    /// script value handle given as <paramref name="parm"/> is released, and the parameter is forgotten.
    /// </summary>
    public static void SetTweenOnComplete(Tween tween, Action<object?>? onComplete, object? parm)
    {
        ArgumentNullException.ThrowIfNull(tween);
        object? kept = parm;
        tween.OnComplete(() =>
        {
            object? value = kept;
            try
            {
                onComplete?.Invoke(value);
            }
            finally
            {
                (value as LuaVar)?.Dispose();
                kept = null;
            }
        });
    }
}
