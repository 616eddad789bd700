namespace GameFrameWork;

/// <summary>One plain-file row of a resource list ("notABList").</summary>
public class GameVersionNotABVO
{
    /// <summary>Resource path of the file, also its path below the persistent and app-package roots.</summary>
    public string pathName = "";

    /// <summary>MD5 of the file, uppercase hexadecimal.</summary>
    public string md5 = "";

    /// <summary>Byte length of the file as downloaded.</summary>
    public int size;

    /// <summary>Fetched on demand by the single-file downloader, never by the hot update.</summary>
    public bool dynamic;
}
