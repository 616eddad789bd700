namespace GameFrameWork;

/// <summary>A packed archive of the app package, or the piece it decodes into.</summary>
public class DecompressPackageBigInfo
{
    /// <summary>The archive's name in the app package (and of its copy), or the piece's file name.</summary>
    public string fileName = "";

    /// <summary>Byte length of the archive, or of the decoded piece.</summary>
    public long length;

    /// <summary>Carried from the index; not compared with anything.</summary>
    public string md5 = "";

    /// <summary>The piece number; an archive and its piece share it.</summary>
    public int index;
}
