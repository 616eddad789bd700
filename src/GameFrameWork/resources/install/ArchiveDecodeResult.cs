namespace GameFrameWork;

/// <summary>What a decode job hands back to the installer after it split its piece.</summary>
public sealed class ArchiveDecodeResult
{
    /// <summary>The archive's index entry.</summary>
    public DecompressPackageBigInfo info = new();

    /// <summary>The packaged records whose files were written, in piece order.</summary>
    public List<ResVO> resVOList = new();

    /// <summary>0 for a split that completed.</summary>
    public int state;
}
