namespace GameFrameWork;

/// <summary>A small record of one file to compress; nothing uses it.</summary>
public class CompressData
{
    public int byteLen;

    public string path = "";

    public int index;

    public ResVO? resVO;
}
