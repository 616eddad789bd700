namespace GameFrameWork;

/// <summary>One line of a rich label's layout: its pieces in order (<see cref="RichStringVO"/> and <see cref="RichEDataVO"/>).</summary>
public class RichLineVO
{
    public int width;
    public int height;
    public int index;
    public List<object> list = new();
}
