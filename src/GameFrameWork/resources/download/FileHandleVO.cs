namespace GameFrameWork;

/// <summary>One work item of the writer thread: where its data comes from, what to do with it, and whom to answer.</summary>
public class FileHandleVO
{
    /// <summary>The file's data, given or read.</summary>
    public byte[]? srcData;

    /// <summary>The stored file's name relative to <see cref="saveFilePath"/>; the answer's first argument.</summary>
    public string srcFileName = "";

    /// <summary>The entry; the answer's second argument.</summary>
    public ResVO? resVO;

    /// <summary><see cref="srcData"/> is an LZ4 block to decode.</summary>
    public bool isZip;

    /// <summary>False once the item failed.</summary>
    public bool isDecompressOk = true;

    /// <summary>Save the installed list right after entering this entry.</summary>
    public bool isWriteVersionNow;

    /// <summary>App-package path to read the data from (app-package reads only).</summary>
    public string streamingFilePath = "";

    /// <summary>Absolute path to read the data from on the worker, when set.</summary>
    public string persistentFilePath = "";

    /// <summary>The folder to write into, relative to the persistent root; empty for plain files.</summary>
    public string saveFilePath = PathData.URL_UNCOMPRESS_ASSET;

    /// <summary>On-demand content: stored without entering it into the installed list.</summary>
    public bool isDynamicRes;

    public Action<string, ResVO?>? fileErrorBack;

    public Action<string, ResVO?>? fileCompleteBack;
}
