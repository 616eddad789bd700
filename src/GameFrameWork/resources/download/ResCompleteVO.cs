namespace GameFrameWork;

/// <summary>One completion notice of the batch download queue.</summary>
public class ResCompleteVO
{
    /// <summary>Files of the batch.</summary>
    public int allRes;

    /// <summary>Nothing is left waiting, downloading, with the writer, or failed.</summary>
    public bool isEnd;

    public ResCompleteVO(bool end, int all)
    {
        isEnd = end;
        allRes = all;
    }
}
