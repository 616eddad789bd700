namespace GameFrameWork;

/// <summary>
/// Orders the files of a piece by their offset (signed 64-bit comparison). Files at one offset are
/// ordered by length, then by resource path, so the order never depends on the index's iteration
/// order: an empty file always comes before the file that starts where it does.
/// </summary>
public class SortFileStartIndex : IComparer<DecompressPackageFileInfo>
{
    public virtual int Compare(DecompressPackageFileInfo? x, DecompressPackageFileInfo? y)
    {
        long a = x?.startIndex ?? long.MinValue;
        long b = y?.startIndex ?? long.MinValue;
        if (a != b)
        {
            return a > b ? 1 : -1;
        }
        long lengthA = x?.length ?? long.MinValue;
        long lengthB = y?.length ?? long.MinValue;
        if (lengthA != lengthB)
        {
            return lengthA > lengthB ? 1 : -1;
        }
        return Math.Sign(string.CompareOrdinal(x?.fileName, y?.fileName));
    }
}
