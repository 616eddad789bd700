using Engine;

namespace GameFrameWork;

/// <summary>Hides (does not destroy) its object <see cref="enTime"/> seconds of game time after it is enabled; disabling cancels that.</summary>
public class DestroyGO : Behaviour
{
    public float enTime;

    public override void OnEnable()
    {
        if (enTime > 0f)
        {
            Invoke(nameof(HideSelf), enTime);
        }
    }

    public override void OnDisable() => CancelInvoke(nameof(HideSelf));

    /// <summary>The scheduled hide.</summary>
    public void HideSelf() => gameObject.SetActive(false);
}
