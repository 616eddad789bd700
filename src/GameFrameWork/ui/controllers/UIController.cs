/*
 * Keeps a list of named controller pieces and the page each one has selected. PrepareAll collects
 * the items below this object into their pieces and then re-applies the selected pages.
 * SetControllerIndex and RefreshController work on the list by name, while GetController hands out
 * wrappers from a dictionary built on first use. That dictionary is dropped only in OnDestroy, so
 * pieces added to the list after it was built are not found through GetController.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// Named controllers of a screen template: selecting a page of a controller makes each of its items
/// (visibility, position, size, sprite, colour, text key) show that page's value.
/// </summary>
public class UIController : Behaviour
{
    public List<UIControllerPiece> _controllerList = new();
    public Dictionary<string, UIControllerOper>? controllerItems;

    public List<UIControllerPiece> controllerList
    {
        get => _controllerList;
        set => _controllerList = value ?? new List<UIControllerPiece>();
    }

    private int IndexOf(string keyName) => _controllerList.FindIndex(p => p.name == keyName);

    /// <summary>
    /// The changed piece is stored back at its index, so the list holds the new page even if the
    /// piece was handed out as a copy. An unknown name changes nothing.
    /// </summary>
    public void SetControllerIndex(string keyName, int index)
    {
        int i = IndexOf(keyName);
        if (i < 0)
        {
            return;
        }
        UIControllerPiece piece = _controllerList[i];
        piece.selectedIndex = index;
        _controllerList[i] = piece;
    }

    public void RefreshController(string keyName)
    {
        int i = IndexOf(keyName);
        if (i >= 0)
        {
            _controllerList[i] = Refreshed(_controllerList[i]);
        }
    }

    /// <summary>
    /// Setting the backing field to -1 first makes the same page count as a change; a piece at -1
    /// has no page to show and is returned untouched.
    /// </summary>
    private static UIControllerPiece Refreshed(UIControllerPiece piece)
    {
        int index = piece.selectedIndex;
        if (index != -1)
        {
            piece._selectedIndex = -1;
            piece.selectedIndex = index;
        }
        return piece;
    }

    public UIControllerOper? GetController(string keyName)
    {
        if (controllerItems == null)
        {
            controllerItems = new Dictionary<string, UIControllerOper>(StringComparer.Ordinal);
            foreach (UIControllerPiece piece in _controllerList)
            {
                controllerItems[piece.name] = new UIControllerOper(piece);
            }
        }
        return controllerItems.TryGetValue(keyName, out UIControllerOper? oper) ? oper : null;
    }

    /// <summary>
    /// Lists are emptied or created before items are added, so a repeated call leaves no
    /// duplicates, and pages are re-applied only once the lists are full. Inactive children are
    /// included; items bound to another controller are skipped.
    /// </summary>
    public void PrepareAll()
    {
        UIControllerItem[] items = GetComponentsInChildren<UIControllerItem>(true);
        foreach (UIControllerPiece piece in _controllerList)
        {
            piece.itemList?.Clear();
        }
        for (int i = 0; i < _controllerList.Count; i++)
        {
            if (_controllerList[i].itemList == null)
            {
                UIControllerPiece p = _controllerList[i];
                p.itemList = new List<UIControllerItem>();
                _controllerList[i] = p;
            }
        }
        foreach (UIControllerItem item in items)
        {
            if (item.controller != this)
            {
                continue;
            }
            int i = IndexOf(item.controllerName);
            if (i < 0)
            {
                Debug.LogError("error: item[" + PathOf(item.transform) + "]'s controller name[" + item.controllerName + "] not found.");
                continue;
            }
            Debug.Log(PathOf(item.transform));
            _controllerList[i].itemList.Add(item);
        }
        for (int i = 0; i < _controllerList.Count; i++)
        {
            _controllerList[i] = Refreshed(_controllerList[i]);
        }
        Debug.Log("Controller Prepared.");
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (Transform? at = t; at != null; at = at.parent)
        {
            names.Add(at.name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    public override void OnDestroy()
    {
        if (controllerItems != null)
        {
            foreach (UIControllerOper oper in controllerItems.Values)
            {
                oper.Dispose();
            }
            controllerItems = null;
        }
    }
}
