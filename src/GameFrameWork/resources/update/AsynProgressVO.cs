namespace GameFrameWork;

/// <summary>Progress of a running batch for the scripts.</summary>
public class AsynProgressVO
{
    /// <summary>Items of the batch.</summary>
    public int allAsynNum;

    /// <summary>Items completed so far.</summary>
    public int curCompleteAsynNum;

    /// <summary>Progress 0 to 1 of the item that reported.</summary>
    public float curAsynCompleteProgress;

    /// <summary>The reported total of that item (1 in the hot update).</summary>
    public float curAsynTotalProgress;
}
