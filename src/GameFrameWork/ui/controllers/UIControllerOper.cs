using Lunex;

namespace GameFrameWork;

/// <summary>A script handle of one controller; it keeps its own copy of the selected page.</summary>
public class UIControllerOper : IDisposable
{
    public string name;
    public List<UIControllerItem>? itemList;
    public int _selectedIndex;
    public LuaFunction? onSelectedChanged;

    public UIControllerOper(UIControllerPiece data)
    {
        name = data.name;
        itemList = data.itemList;
        _selectedIndex = data.selectedIndex;
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set => _selectedIndex = UIControllerItem.Select(_selectedIndex, value, itemList);
    }

    public void Dispose()
    {
        onSelectedChanged?.Dispose();
        onSelectedChanged = null;
        itemList = null;
    }
}
