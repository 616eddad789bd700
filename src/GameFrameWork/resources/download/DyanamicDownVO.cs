namespace GameFrameWork;

/// <summary>One request of the single-file downloader.</summary>
public class DyanamicDownVO
{
    public string url = "";
    public ResVO? resVO;

    /// <summary>Failed attempts so far.</summary>
    public int errorCount;

    public Action<ResVO?, string>? complete;
    public Action<ResVO?>? progress;
    public Action<ResVO?, RequestErorr>? error;

    /// <summary>Reserved.</summary>
    public object? request;

    public bool isError;

    public RequestErorr requestError = new("", "");

    /// <summary>
    /// Where the file is downloaded: "DynamicDown/" + the resource path (plain file) or + the download
    /// name (bundle), as an absolute path; the empty text when that would leave the folder.
    /// </summary>
    public string GetFileName()
    {
        if (resVO == null)
        {
            return "";
        }
        string relative = resVO.isCustomAsset ? resVO.name : resVO.wwwPath;
        if (!RootedPath.IsInside(relative, "the download folder (resource " + resVO.name + ")"))
        {
            return "";
        }
        return PersistentFileUtil.DYNAMIC_DOWN_PATH + "/" + relative;
    }

    /// <summary>Records a failure.</summary>
    public void DoError(string wwwError, string selfErorr)
    {
        requestError.wwwError = wwwError;
        requestError.otherErorr = selfErorr;
        isError = true;
        requestError.isOverTime = (wwwError ?? "").Contains("timed out", StringComparison.Ordinal)
            || (selfErorr ?? "").Contains("timed out", StringComparison.Ordinal);
    }
}
