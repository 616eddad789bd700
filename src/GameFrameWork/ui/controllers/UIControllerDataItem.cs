/*
 * Stores one value per page and shows it when that page is selected. Subclasses supply Current and
 * Apply, through which saving, comparing and page changes reach the component. Pages outside
 * dataList leave the component as it is.
 */
namespace GameFrameWork;

/// <summary>A controller item with one value per page (<see cref="dataList"/>), set up in the editor.</summary>
public abstract class UIControllerDataItem<T> : UIControllerItem
{
    public List<T> dataList = new();

    /// <summary>The component's current value; null when the object lacks the component.</summary>
    protected abstract object? Current();

    /// <summary>Shows a page's value.</summary>
    protected abstract void Apply(T value);

    public override void OnSelectedChanged(int last, int value)
    {
        if (value >= 0 && value < dataList.Count)
        {
            Apply(dataList[value]);
        }
    }

    /// <summary>
    /// Pads up to the largest chosen page without touching existing entries: with one entry and
    /// chosen pages 0 and 3, three are added, making index 3 valid.
    /// </summary>
    private void Grow(T value)
    {
        int largest = chosenIndexs.Count == 0 ? -1 : chosenIndexs.Max();
        while (dataList.Count <= largest)
        {
            dataList.Add(value);
        }
    }

    public override void SaveChange()
    {
        if (Current() is not T value)
        {
            return;
        }
        Grow(value);
        foreach (int i in chosenIndexs.Where(i => i >= 0))
        {
            dataList[i] = value;
        }
    }

    /// <summary>
    /// This check can lengthen dataList too; the padded pages hold the current value and so compare
    /// as unchanged.
    /// </summary>
    public override bool IsChanged()
    {
        if (Current() is not T value)
        {
            return false;
        }
        Grow(value);
        return chosenIndexs.Where(i => i >= 0).Any(i => !EqualityComparer<T>.Default.Equals(dataList[i], value));
    }

    /// <summary>
    /// With three pages the order is 1, 2, 0, before the selected page is shown again.
    /// </summary>
    public override void OnControllerChanged(UIControllerPiece piece)
    {
        for (int page = 1; page < piece.desc.Count; page++)
        {
            OnSelectedChanged(page - 1, page);
            SaveChange();
        }
        OnSelectedChanged(-1, 0);
        SaveChange();
        if (controller != null)
        {
            OnSelectedChanged(-1, piece.selectedIndex);
        }
    }
}
