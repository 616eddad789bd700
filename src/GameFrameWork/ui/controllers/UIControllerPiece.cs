namespace GameFrameWork;

/// <summary>One named controller of a <see cref="UIController"/>: its page names, selected page and items.</summary>
public struct UIControllerPiece
{
    public string name;
    public List<string> desc;
    public int _selectedIndex;
    public List<UIControllerItem> itemList;

    public UIControllerPiece(string name)
    {
        this.name = name;
        desc = new List<string>();
        _selectedIndex = 0;
        itemList = new List<UIControllerItem>();
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set => _selectedIndex = UIControllerItem.Select(_selectedIndex, value, itemList);
    }
}
