using Engine;

namespace GameFrameWork;

/// <summary>A pooled text run of a rich label.</summary>
public class LabelObject
{
    public GameObject gameObject = null!;
    public UILabel uiLabel = null!;
    public UIWidget uiWidget = null!;
    public BoxCollider? _boxCollider;

    public void SetActive(bool active)
    {
        HideBoxCollider();
        RichPieceVisibility.Set(gameObject, active);
    }

    public void RealSetActive(bool active) => gameObject.SetActive(active);

    /// <summary>Switches the hit box back on (it stays, whatever the run shows next).</summary>
    public void HideBoxCollider()
    {
        if (_boxCollider != null)
        {
            _boxCollider.enabled = true;
        }
    }

    public BoxCollider GetBoxCollider()
    {
        _boxCollider ??= gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        _boxCollider.enabled = true;
        return _boxCollider;
    }
}

/// <summary>A pooled emoji of a rich label.</summary>
public class SpriteObject
{
    public GameObject gameObject = null!;
    public UISprite uiSprite = null!;
    public UIWidget uiWidget = null!;
    public BoxCollider? _boxCollider;

    public void SetActive(bool active) => RichPieceVisibility.Set(gameObject, active);

    public void RealSetActive(bool active) => gameObject.SetActive(active);

    public BoxCollider GetBoxCollider() =>
        _boxCollider ??= gameObject.GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
}

internal static class RichPieceVisibility
{
    /// <summary>Shown: full scale and active; hidden: zero scale, left active.</summary>
    public static void Set(GameObject go, bool active)
    {
        if (active)
        {
            go.transform.localScale = Vector3.one;
            if (!go.activeSelf)
            {
                go.SetActive(true);
            }
        }
        else
        {
            go.transform.localScale = Vector3.zero;
        }
    }
}
