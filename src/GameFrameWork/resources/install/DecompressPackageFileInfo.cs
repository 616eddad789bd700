namespace GameFrameWork;

/// <summary>One bundle file stored inside a package piece: where it lies and how long it is.</summary>
public class DecompressPackageFileInfo
{
    /// <summary>The file's resource path (the key of the packaged bundle table).</summary>
    public string fileName = "";

    /// <summary>Byte offset of the file inside its piece.</summary>
    public long startIndex;

    /// <summary>Byte length of the file.</summary>
    public long length;

    /// <summary>Carried from the index; not compared with anything.</summary>
    public string md5 = "";

    /// <summary>The file name of the piece that holds the file.</summary>
    public string parentName = "";
}
