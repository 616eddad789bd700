/// <summary>
/// Window serial numbers: handed out 0, 1, 2 ... in blocks of <see cref="MAX_SN_AMOUNT"/>; an id is
/// never handed out twice, so a destroyed window's id is not reused.
/// </summary>
public class SnManager
{
    public const int MAX_SN_AMOUNT = 100;

    public static SnManager instance { get; private set; } = new();

    private int _snApplyNum;
    private readonly List<int> _snDepot;

    public SnManager()
    {
        _snDepot = NeedMoreSn(0);
    }

    /// <summary>The first free id; a new block is appended when none is left.</summary>
    public int GetSn()
    {
        if (_snDepot.Count == 0)
        {
            _snApplyNum++;
            _snDepot.AddRange(NeedMoreSn(_snApplyNum));
        }
        int sn = _snDepot[0];
        _snDepot.RemoveAt(0);
        return sn;
    }

    /// <summary>The block of ids <paramref name="snApplyNum"/>·100 to <paramref name="snApplyNum"/>·100 + 99.</summary>
    public List<int> NeedMoreSn(int snApplyNum)
    {
        var block = new List<int>(MAX_SN_AMOUNT);
        for (int i = 0; i < MAX_SN_AMOUNT; i++)
        {
            block.Add(snApplyNum * MAX_SN_AMOUNT + i);
        }
        return block;
    }

    /// <summary>A window was destroyed; its id is not given back.</summary>
    public void DisposeSn(int sn)
    {
    }

    /// <summary>A fresh serial counter (tests).</summary>
    internal static void ResetForTests() => instance = new SnManager();
}
