namespace GameFrameWork;

/// <summary>Orders the files of a piece by their offset (signed 64-bit comparison).</summary>
public class SortFileStartIndex : IComparer<DecompressPackageFileInfo>
{
    public virtual int Compare(DecompressPackageFileInfo? x, DecompressPackageFileInfo? y)
    {
        long a = x?.startIndex ?? long.MinValue;
        long b = y?.startIndex ?? long.MinValue;
        return a > b ? 1 : a < b ? -1 : 0;
    }
}
