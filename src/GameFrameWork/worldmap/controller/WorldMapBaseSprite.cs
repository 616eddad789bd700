/*
 * Shows one sprite, or loops several, on a map quad. ChangeSprite shows the first name and joins
 * the update manager only when there are more; UpdateHandler then steps the frames until a list of
 * one or no names, Clear or OnDestroy takes the quad out.
 */
using Engine;

/// <summary>
/// The sprite-renderer world-map quad: shows sprites of <see cref="WorldMapController.AllSpites"/> by
/// name; several names loop at <see cref="frameTime"/> seconds a frame, stepped by the ticker.
/// </summary>
public class WorldMapBaseSprite : WorldMapBaseQuad
{
    public SpriteRenderer? spriteRenderer;
    public string[]? spriteNames;
    public int frameIndex;
    public float frameTime = 0.1f;
    private bool isAnimation;
    private float waitTime;

    public void ChangeSprite(string[]? names)
    {
        frameIndex = 0;
        spriteNames = names;
        waitTime = 0;
        if (names == null || names.Length == 0)
        {
            if (spriteRenderer != null)
            {
                spriteRenderer.sprite = null;
            }
            StopAnimation();
            return;
        }
        if (spriteRenderer == null || spriteRenderer.gameObject == null)
        {
            return;
        }
        Show(names[0]);
        if (names.Length == 1)
        {
            StopAnimation();
            return;
        }
        isAnimation = true;
        WorldMapUpdateManager.AddItem(this);
    }

    public override void UpdateHandler()
    {
        // A quad out of view keeps its frame and waited time, so the loop resumes where it
        // stopped.
        if (!isAnimation || spriteRenderer == null || !spriteRenderer.isVisible || spriteNames == null || spriteNames.Length == 0)
        {
            return;
        }
        waitTime += Time.deltaTime;
        if (waitTime < frameTime)
        {
            return;
        }
        // The index was raised after the last frame shown: with three names it reaches 3 and goes
        // back to 0.
        if (frameIndex >= spriteNames.Length)
        {
            frameIndex = 0;
        }
        Show(spriteNames[frameIndex]);
        waitTime = 0;
        frameIndex++;
    }

    public void Clear() => StopAnimation();

    public override void OnDestroy() => StopAnimation();

    /// <summary>
    /// A name missing from AllSpites leaves the present sprite in place. Callers check the renderer
    /// first.
    /// </summary>
    private void Show(string name)
    {
        if (WorldMapController.AllSpites.TryGetValue(name, out Sprite? sprite))
        {
            spriteRenderer!.sprite = sprite;
        }
    }

    private void StopAnimation()
    {
        isAnimation = false;
        WorldMapUpdateManager.RemoveItem(this);
    }
}
