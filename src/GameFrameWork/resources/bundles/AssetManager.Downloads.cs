namespace GameFrameWork;

/// <summary>The asset manager's single-file background downloads.</summary>
public static partial class AssetManager
{
    private static readonly DownLoadDynResComponent _loadDynRes = new();

    /// <summary>Starts a single-file background download of the entry (bundle mode, once the manifest is loaded).</summary>
    public static void DownLoadAsset(ResVO resVO)
    {
        if (PredefineUtil.IS_RESOURCES || resVO == null)
        {
            return;
        }
        if (mainManifest == null)
        {
            LogManager.instance.LogNormal("AB配置文件Manifest还没加载，不能启动预下载！  " + resVO.name);
            return;
        }
        _loadDynRes.DownLoadAsset(resVO);
    }
}
