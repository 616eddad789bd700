namespace GameFrameWork;

/// <summary>
/// The root object of the installed-package list "ABAsset/PackageVersion.txt": {"data":[rows]}, one
/// bundle row per bundle the first-run install placed. A list read from a text may hold null rows.
/// </summary>
public class PackageDecompress
{
    public List<GameVersionABVO>? data;

    /// <summary>For the JSON reader: the list absent until read.</summary>
    public PackageDecompress()
    {
    }

    public PackageDecompress(List<GameVersionABVO>? data)
    {
        this.data = data;
    }
}
