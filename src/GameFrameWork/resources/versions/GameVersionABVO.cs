namespace GameFrameWork;

/// <summary>One bundle row of a resource list ("abList").</summary>
public class GameVersionABVO
{
    /// <summary>Resource path of the bundle; the key of the row.</summary>
    public string pathName = "";

    /// <summary>The bundle's file name.</summary>
    public string guidName = "";

    /// <summary>Content hash from the build; part of the download name.</summary>
    public string abHash = "";

    /// <summary>MD5 of the installed (decoded) content, uppercase hexadecimal.</summary>
    public string md5 = "";

    /// <summary>Byte length of the file as downloaded.</summary>
    public int size;

    /// <summary>Fetched on demand by the single-file downloader, never by the hot update.</summary>
    public bool dynamic;
}
