using Engine;

namespace GameFrameWork;

/// <summary>
/// On full-screen window templates: a counted switch that shows the screenshot background layer object
/// while at least one such component is enabled. Each enable that finds the layer object makes the next
/// window pump send "FULL_SCREEN_WIN_CHANGE" with true; the last disable sends it with false at once.
/// </summary>
public class ShowScreenshotBG : Behaviour
{
    /// <summary>The number of enabled background switches.</summary>
    public static int stackValue;

    public override void OnEnable()
    {
        stackValue++;
        LayerManager layers = LayerManager.instance;
        GameObject? bg = layers.SCREENSHOOT_BG;
        if (!bg)
        {
            return;
        }
        bg!.SetActive(true);
        GameObject? texture = layers.SCREENSHOOT_TEXTURE;
        if (texture && !texture!.activeSelf)
        {
            texture.SetActive(true);
        }
        WinsManager.instance.closeCamera = true;
    }

    public override void OnDisable()
    {
        stackValue--;
        if (stackValue > 0)
        {
            return;
        }
        WinsManager.instance.closeCamera = false;
        EventManager.instance.SendEvent(WinsManager.FULL_SCREEN_WIN_CHANGE, null, new object?[] { false });
        LayerManager layers = LayerManager.instance;
        GameObject? bg = layers.SCREENSHOOT_BG;
        GameObject? texture = layers.SCREENSHOOT_TEXTURE;
        if (bg && bg!.activeSelf)
        {
            bg.SetActive(false);
        }
        if (texture && texture!.activeSelf)
        {
            texture.SetActive(false);
        }
    }

    /// <summary>Sets the depth of the background layer object's panel (when both exist).</summary>
    public void SetTextureDepth(int depth)
    {
        GameObject? bg = LayerManager.instance.SCREENSHOOT_BG;
        UIPanel? panel = bg ? bg!.GetComponent<UIPanel>() : null;
        if (panel != null)
        {
            panel.depth = depth;
        }
    }
}
