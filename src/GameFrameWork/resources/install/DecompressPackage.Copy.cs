/*
 * Copies the packaged archives into persistent storage, the install stage that comes before
 * decoding. StartPackage puts two copies in flight, and each success starts one waiting archive,
 * so a finished copy is replaced until the waiting list is empty. Answers arrive through the queue
 * of StreamingAssetsCopyUtil and are matched by file name to _copyOutstanding, which also holds
 * the clock for time-outs. A failed or silent copy goes through ReLoadPackge, which draws on one
 * retry count shared by all archives. The stage ends in STATE_COPY_STREAMING_END after the last
 * success, or in STATE_COPY_STREAMING_ERROR once the retries are used up.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace GameFrameWork;

public partial class DecompressPackage
{
    /// <summary>Starts the first two archive copies.</summary>
    public void StartPackage() => LoadPackage(2);

    /// <summary>Starts up to <paramref name="threadCount"/> further archive copies.</summary>
    public void LoadPackage(int threadCount)
    {
        for (int i = 0; i < threadCount && _copyList.Count > 0; i++)
        {
            DecompressPackageBigInfo archive = _copyList[0];
            _copyList.RemoveAt(0);
            // CopySucceeded leaves the archive in this list, so SendCopyProgress goes on counting
            // its share.
            _copyNowList.Add(archive);
            BeginCopy(archive.fileName);
        }
    }

    /// <summary>Copies the archive again while the retry budget lasts; otherwise the copy stage fails.</summary>
    public void ReLoadPackge(string fileName, string targetFileName)
    {
        // Callers raise _tryCount first: with a limit of 3, the first two failures copy again and
        // the third ends the stage.
        if (_tryCount < _tryMaxCount)
        {
            BeginCopy(fileName);
            return;
        }
        SetState(STATE_COPY_STREAMING_ERROR);
    }

    /// <summary>The full path of an archive's copy in persistent storage.</summary>
    internal static string CopyTargetOf(string fileName) => PersistentFileUtil.GetPersistentFilePath(fileName);

    private void BeginCopy(string fileName)
    {
        // Recorded before the copy starts, so that its answer finds an entry; a retry gets a new
        // watch and so a full time-out.
        _copyOutstanding[fileName] = new CopyWatch { since = Time.unscaledTime };
        StreamingAssetsCopyUtil.CopyFile(fileName, CopyTargetOf(fileName));
    }

    // At most one copy result per frame; false when none was waiting.
    private bool TakeCopyResult()
    {
        if (!StreamingAssetsCopyUtil.queue.TryDequeue(out string? text))
        {
            return false;
        }
        // An answer that is not a JSON object gives null, hence an empty file name, and is dropped
        // below as unknown.
        Hashtable? result = LuaManager.GetJsonData(text) as Hashtable;
        string fileName = TextOf(result?["fileName"]);
        string errorMessage = TextOf(result?["errorMessage"]);
        string errorStack = TextOf(result?["errorStack"]);
        // Remove both tests that the copy is awaited and ends its time-out watch.
        if (!_copyOutstanding.Remove(fileName))
        {
            // A result of no copy of this install (an earlier start-up's, or an answer after its time-out).
            Engine.Debug.LogWarning("StreamingCopy: ignored a copy result this install is not waiting for: " + (text ?? "null"));
            return true;
        }
        bool diskFullText = IsDiskFull(errorMessage) || IsDiskFull(errorStack);
        if (diskFullText)
        {
            _diskFull = true;
        }
        DecompressPackageBigInfo? entry = DecompressPackageFileManager.instance.GetPackageInfo(fileName);
        // The copy the install asked for, whatever target the answer names.
        string target = CopyTargetOf(fileName);
        long measured = LengthOf(target);
        // The length must match the index entry and both error texts must be empty; a copy with
        // the right size but a reported error is repeated.
        if (entry != null && measured == entry.length && errorMessage.Length == 0 && errorStack.Length == 0)
        {
            CopySucceeded(fileName);
            return true;
        }
        _tryCount++;
        DeleteQuietly(target);
        // A full disk is passed on through _diskFull instead of an error text, but it still uses
        // up a retry.
        if (!diskFullText)
        {
            _errorQueue.Enqueue("StreamingCopy 长度 比对不一致 进行尝试 第: " + _tryCount.ToString(CultureInfo.InvariantCulture)
                + "次重试 目标的length是：" + measured.ToString(CultureInfo.InvariantCulture)
                + ",库的length：" + (entry?.length ?? 0).ToString(CultureInfo.InvariantCulture)
                + "错误信息" + errorMessage + ",堆栈 " + errorStack);
        }
        ReLoadPackge(fileName, target);
        return true;
    }

    private void CopySucceeded(string fileName)
    {
        LogManager.instance.LogNormal("SteamingAsset拷贝成功：" + fileName);
        _hasCopyCount++;
        // Counted at once: a frame that takes a copy result sends no other tip.
        SendTips(CopyTip());
        if (_copyList.Count > 0)
        {
            LoadPackage(1);
            return;
        }
        // An empty waiting list is not the end, as another copy may still be running. With five
        // archives, successes one to three each start another, the fourth only counts, and the
        // fifth ends the stage.
        if (_hasCopyCount >= _packageCount)
        {
            SendProgress(6, 1f, 1.0f, false);
            SendProgress(7, 0f, 1.0f, true);
            SendTips(DecodeTip());
            SetState(STATE_COPY_STREAMING_END);
        }
    }

    // A copy that neither answered nor moved for CopyTimeOut seconds counts as a failed attempt.
    private void CheckCopyTimeOuts()
    {
        if (_copyOutstanding.Count == 0)
        {
            return;
        }
        float now = Time.unscaledTime;
        // Loops over a snapshot because a retry adds an entry to the dictionary; the watches are
        // shared objects, so changes to them persist.
        foreach ((string fileName, CopyWatch watch) in _copyOutstanding.ToArray())
        {
            float progress = StreamingAssetsCopyUtil.GetCopyFileProgress(fileName);
            if (progress != watch.lastProgress)
            {
                watch.lastProgress = progress;
                watch.since = now;
                continue;
            }
            if (now - watch.since < CopyTimeOut)
            {
                continue;
            }
            _copyOutstanding.Remove(fileName);
            _tryCount++;
            string target = CopyTargetOf(fileName);
            DeleteQuietly(target);
            _errorQueue.Enqueue("StreamingCopy 超时 进行尝试 第: " + _tryCount.ToString(CultureInfo.InvariantCulture)
                + "次重试 " + fileName + " 在" + CopyTimeOut.ToString(CultureInfo.InvariantCulture) + "秒内没有回应");
            ReLoadPackge(fileName, target);
            // ReLoadPackge may just have failed the stage, and then no further copies may be
            // retried.
            if (state != STATE_COPY_STREAMING_BEGIN)
            {
                return;
            }
        }
    }

    private void SendCopyProgress()
    {
        float value = 0f;
        // Each archive weighs the same whatever its size: of four, one at 1 and one at 0.5 give
        // 0.375. The test avoids dividing by zero.
        float share = _packageCount > 0 ? 1f / _packageCount : 0f;
        foreach (DecompressPackageBigInfo archive in _copyNowList)
        {
            value += StreamingAssetsCopyUtil.GetCopyFileProgress(archive.fileName) * share;
        }
        SendProgress(6, value, 1.0f, false);
        SendTips(CopyTip());
    }

    /// <summary>
    /// A missing or unreadable file counts as length 0, so the caller handles it as a length to
    /// compare, not as an exception.
    /// </summary>
    private static long LengthOf(string path)
    {
        try
        {
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// A failed deletion is only logged, so the retry that follows still runs.
    /// </summary>
    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("DecompressPackage: " + path + " cannot be deleted: " + e.Message);
        }
    }

    private static string TextOf(object? value) => value as string ?? "";
}
