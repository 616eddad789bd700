using Engine;

namespace GameFrameWork;

/// <summary>Base of the components that apply their own value for each page of one named controller.</summary>
public class UIControllerItem : Behaviour
{
    public UIController? _controller;
    public string _controllerName = "";
    public List<int> chosenIndexs = new();

    public UIController? controller
    {
        get => _controller;
        set
        {
            if (_controller != value)
            {
                _controller = value;
            }
        }
    }

    public string controllerName
    {
        get => _controllerName;
        set
        {
            if (_controllerName != value)
            {
                _controllerName = value;
            }
        }
    }

    /// <summary>Selects a page: the same page again changes nothing; a page of 0 or more notifies every item.</summary>
    internal static int Select(int current, int value, List<UIControllerItem>? items)
    {
        if (value == current)
        {
            return current;
        }
        if (value >= 0 && items != null)
        {
            foreach (UIControllerItem? item in items.ToArray())
            {
                if (item != null)
                {
                    item.OnSelectedChanged(current, value);
                }
            }
        }
        return value;
    }

    public virtual void OnControllerChanged(UIControllerPiece piece)
    {
    }

    public virtual void OnSelectedChanged(int last, int value)
    {
    }

    public virtual bool IsIndexInChosenList(int index) => chosenIndexs.Contains(index);

    public virtual void OnInspectorGUI() => SaveChange();

    public virtual bool IsChanged() => false;

    public virtual void SaveChange()
    {
    }
}
