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
