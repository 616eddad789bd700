using System.Collections;
using Engine;

namespace GameFrameWork;

public partial class DecompressPackage
{
    private const string ParseFailure = "InitPackageVersion.JsonUtility() json数据解析错误 请检查 ：";
    private const string NullRow = "InitPackageVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：";

    /// <summary>The installed-package list, relative to the persistent root.</summary>
    internal static string PackageVersionPath => PathData.URL_UNCOMPRESS_ASSET + "/" + PACKAGE_VERSION;

    /// <summary>
    /// Loads the installed-package list from "ABAsset/PackageVersion.txt" (nothing in resources mode).
    /// An unreadable list is logged, the log written out, and counts as empty.
    /// </summary>
    public void InitPackageVersion()
    {
        string text = "";
        if (!PredefineUtil.IS_RESOURCES && PersistentFileUtil.IsExistFile(PackageVersionPath))
        {
            try
            {
                text = PersistentFileUtil.ReadFile(PackageVersionPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogManager.instance.LogWarning(ParseFailure + e.Message);
            }
        }
        PackageDecompress? parsed = null;
        try
        {
            parsed = ResourceListReader.ReadPackageList(text);
        }
        catch (ArgumentException e)
        {
            LogManager.instance.LogWarning(ParseFailure + e.Message);
            LogManager.instance.LogWarning(ParseFailure + e.StackTrace);
            LogManager.instance.WriteLog(true);
        }
        _packageDict = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
        if (parsed?.data == null)
        {
            return;
        }
        foreach (GameVersionABVO row in parsed.data)
        {
            if (row is null)
            {
                LogManager.instance.LogWarning(NullRow + JsonUtility.ToJson(parsed));
                LogManager.instance.WriteLog(true);
                _packageDict = new Dictionary<string, GameVersionABVO>(StringComparer.Ordinal);
                return;
            }
            _packageDict[row.pathName ?? ""] = row;
        }
    }

    /// <summary>
    /// An install is needed: <paramref name="data"/> (the index's files by resource path) is not empty
    /// and some resource path of it is not in the installed-package list.
    /// </summary>
    public bool GetNeedDecompressPackage(IDictionary? data)
    {
        if (data == null || data.Count == 0)
        {
            return false;
        }
        InitPackageVersion();
        foreach (object key in data.Keys)
        {
            if (key is not string path || !_packageDict.ContainsKey(path))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Records one placed bundle in the installed-package list (under its file name).</summary>
    public void AddResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        _packageDict[resVO.guidName] = new GameVersionABVO
        {
            guidName = resVO.guidName,
            pathName = resVO.name,
            dynamic = false,
            abHash = "",
            md5 = "",
            size = 0,
        };
    }

    /// <summary>
    /// Writes the installed-package list to "ABAsset/PackageVersion.txt" and answers its text; the
    /// empty text (nothing written) when the list gives no text.
    /// </summary>
    internal string SavePackageVersion()
    {
        string json = JsonUtility.ToJson(new PackageDecompress(_packageDict.Values.ToList()));
        if (string.IsNullOrEmpty(json))
        {
            return "";
        }
        if (!PersistentFileUtil.WriteFile(PackageVersionPath, json))
        {
            LogManager.instance.LogError("DecompressPackage: " + PackageVersionPath + " could not be written");
        }
        return json;
    }
}
