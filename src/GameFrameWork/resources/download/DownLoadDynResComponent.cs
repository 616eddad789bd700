namespace GameFrameWork;

/// <summary>
/// Turns the scripts' requests for single resources into downloads of the single-file downloader and
/// announces the outcomes with the <see cref="DownloadGroupEvents"/>.
/// </summary>
public class DownLoadDynResComponent
{
    /// <summary>Fetches one entry; an entry already present is answered at once (complete, true).</summary>
    public void DownLoadAsset(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        if (UpdateHooks.CheckResExists(resVO))
        {
            DownloadGroupEvents.SendComplete(resVO.name, resVO, true);
            return;
        }
        DynamicDownManager.instance.AddData(GetUrl(resVO), resVO, OnComplete, OnProgress, OnError);
    }

    /// <summary>The batch queue's address rule on the hot update's base address; plain files carry no query.</summary>
    internal string GetUrl(ResVO resVO) => DownQueuest.GetUrl(ResManager.instance.resIPAddress, resVO);

    internal void OnComplete(ResVO? resVO, string fileName)
    {
        if (resVO == null)
        {
            return;
        }
        if (UpdateHooks.CheckResExists(resVO))
        {
            DownloadGroupEvents.SendComplete(resVO.name, resVO, true);
            return;
        }
        // A file the writer refuses ends in the error event, so that no caller waits for it forever.
        DecompressionAndWriteFileUtil.instance.CopyDecompressFile(fileName, resVO, false, true, DecompressCallBack,
            (_, refused) => OnError(refused, new RequestErorr("", DownQueuest.DECOMPRESS_ERROR)));
    }

    internal void OnProgress(ResVO? resVO)
    {
    }

    internal void OnError(ResVO? resVO, RequestErorr error)
    {
        var vo = new AsynErrorVO
        {
            msg = resVO == null
                ? "动态资源下载失败：error:" + error.error
                : "动态资源下载失败：error:" + error.error + ",name:" + resVO.name + ",url:" + GetUrl(resVO),
        };
        LogManager.instance.LogInfo(vo.msg);
        DownloadGroupEvents.SendError(resVO?.name ?? "", resVO, vo);
    }

    internal void DecompressCallBack(string fileName, ResVO? resVO)
    {
        if (resVO == null)
        {
            return;
        }
        resVO.ClearRealPathCache();
        DownloadGroupEvents.SendComplete(resVO.name, resVO, false);
    }
}
