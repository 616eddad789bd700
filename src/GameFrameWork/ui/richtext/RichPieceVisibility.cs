using Engine;

namespace GameFrameWork;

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
