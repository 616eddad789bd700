/*
 * Wraps one emoji's game object so that it can be hidden by zero scale while staying active, or
 * switched off outright.
 */
using Engine;

namespace GameFrameWork;

/// <summary>A pooled emoji of a rich label.</summary>
public class SpriteObject
{
    public GameObject gameObject = null!;
    public UISprite uiSprite = null!;
    public UIWidget uiWidget = null!;
    public BoxCollider? _boxCollider;

    public void SetActive(bool active) => RichPieceVisibility.Set(gameObject, active);

    public void RealSetActive(bool active) => gameObject.SetActive(active);

    /// <summary>
    /// Found or added on the first call, then kept.
    /// </summary>
    public BoxCollider GetBoxCollider() =>
        _boxCollider ??= gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
}
