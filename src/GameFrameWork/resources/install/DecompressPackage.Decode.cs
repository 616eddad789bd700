/*
 * Decodes the copied archives on pool threads and splits the decoded pieces into bundle files. On
 * the main thread, BeginDecoding fills the first job slots through LzmaPackage, and
 * TakeDecodeResult refills a slot for a result it takes until the count of results reaches the
 * number of archives. On a job's thread, DecompressLZMAFile runs RunDecodeAttempts, which decodes
 * with retries and then calls DecompressOneFile, which in turn calls SplitOneFile per file. Jobs
 * report back through _lzmaQueue, _errorQueue, the state, _diskFull and their progress records. A
 * job that gives up queues no result but sets an error state, which stops further results from
 * being taken.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace GameFrameWork;

public partial class DecompressPackage
{
    // The first frame after the last copy: the decode jobs start, at most _maxThread at a time.
    private void BeginDecoding()
    {
        // The state is set before any job starts, because a job may fail at once and set an error
        // state that a later assignment here would overwrite.
        SetState(STATE_LZMA_BEGIN);
        SendTips(DecodeTip());
        _tryCount = 0;
        lock (_lzmaProgressList)
        {
            _lzmaProgressList.Clear();
        }
        _lzmaList = DecompressPackageFileManager.instance.GetPackageStreamingList();
        for (int i = 0; i < _maxThread && _lzmaList.Count > 0; i++)
        {
            LzmaPackage();
        }
    }

    // At most one decode result per frame.
    private void TakeDecodeResult()
    {
        if (!_lzmaQueue.TryDequeue(out ArchiveDecodeResult? result))
        {
            return;
        }
        if (result.state < 0)
        {
            _errorQueue.Enqueue("lzma解压失败！！！：" + result.info.fileName + ",错误信息：" + result.state.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            foreach (ResVO record in result.resVOList)
            {
                AddResVO(record);
            }
            LogManager.instance.LogNormal("lzma解压成功：" + result.info.fileName);
        }
        // With 5 archives and 2 slots, BeginDecoding starts 2, results 1 to 3 start the other 3,
        // result 4 starts nothing, and result 5 brings the count to 5 and ends the stage. An empty
        // list alone is not the end, since jobs may still be running.
        _hasLzmaCount++;
        if (_lzmaList.Count > 0)
        {
            LzmaPackage();
        }
        else if (_hasLzmaCount >= _packageCount)
        {
            SetState(STATE_LZMA_END);
        }
    }

    /// <summary>Starts the decode job of the next archive (main thread).</summary>
    public void LzmaPackage()
    {
        if (_lzmaList.Count == 0)
        {
            return;
        }
        DecompressPackageBigInfo archive = _lzmaList[0];
        _lzmaList.RemoveAt(0);
        _lzmaNowList.Add(archive);
        ArchiveDecodeJob job = CreateJob(archive);
        lock (_lzmaProgressList)
        {
            if (!_lzmaProgressList.Contains(job.progress))
            {
                _lzmaProgressList.Add(job.progress);
            }
        }
        Engine.Debug.Log("开始解压文件：" + job.inFile);
        // Run inline, the job is over when this call returns, but its result still waits in the
        // queue for a later TakeDecodeResult.
        if (runJobsInline)
        {
            DecompressLZMAFile(job);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(DecompressLZMAFile, job);
        }
    }

    /// <summary>The decode job of an archive, with a new progress record and the install's cancellation.</summary>
    internal ArchiveDecodeJob CreateJob(DecompressPackageBigInfo archive)
    {
        // What the job needs is gathered here, before it leaves for its thread. The jobs share one
        // resource dictionary, in which the split only looks records up.
        string root = PersistentFileUtil.PERSISTENT_ASSETS_PATH;
        return new ArchiveDecodeJob
        {
            inFile = root + "/" + archive.fileName,
            outPath = root + "/" + PieceName(archive.index),
            data = archive,
            outNewFilePath = root + "/" + PathData.URL_UNCOMPRESS_ASSET,
            packageInfo = DecompressPackageFileManager.instance.GetPackageRecompressInfos(archive.index),
            dic = _versionDic,
            progress = new LzmaProgress(),
            tryCount = 0,
            token = _cancel.Token,
        };
    }

    /// <summary>
    /// The body of one decode job (a thread-pool thread): decodes the archive copy into its piece,
    /// checks the piece's length, splits it, retrying failed decodes; a job that gives up sets the
    /// install's error state. Every failure is caught here, so a bad archive never ends a pool thread;
    /// a cancelled install ends the job without a result.
    /// </summary>
    public void DecompressLZMAFile(object? state)
    {
        if (state is not ArchiveDecodeJob job)
        {
            return;
        }
        try
        {
            RunDecodeAttempts(job);
        }
        catch (OperationCanceledException) when (job.token.IsCancellationRequested)
        {
            // The install ended (restart or quit): nothing of this job counts any more.
        }
        catch (Exception e)
        {
            // Cancellation can also surface as another exception, for example an I/O error; it
            // must then leave neither an error text nor an error state.
            if (!job.token.IsCancellationRequested)
            {
                _errorQueue.Enqueue("DecompressLZMAFile error : " + e.Message + "," + e.StackTrace + ",inFile:" + job.inFile);
                SetState(STATE_LZMA_ERROR);
            }
        }
    }

    private void RunDecodeAttempts(ArchiveDecodeJob job)
    {
        string pieceName = PieceName(job.data.index);
        while (true)
        {
            job.token.ThrowIfCancellationRequested();
            int tryCount = job.tryCount;
            // Besides choosing the decode phase, this clears the fraction that a failed attempt
            // left, so a retry counts from 0 again.
            job.progress.state = 0;
            DecompressPackageBigInfo? pieceEntry = DecompressPackageFileManager.instance.GetPackageInfo(pieceName);
            if (pieceEntry == null || job.packageInfo == null)
            {
                // Without its piece's entry the archive has neither an expected length nor files.
                _errorQueue.Enqueue(pieceName + " 在PackageFileInfo中没有对应的信息, 无法解压: " + job.data.fileName);
                SetState(STATE_LZMA_ERROR);
                return;
            }
            long expected = pieceEntry.length;
            long decoded = 0;
            string? failureText = null;
            try
            {
                // The piece of an earlier attempt goes first, so that the existence check after
                // decoding cannot find an old file.
                if (File.Exists(job.outPath))
                {
                    File.Delete(job.outPath);
                }
                job.progress.info = job.data;
                // The total has to be set before decoding, because SetProgress divides the
                // consumed bytes by it. A missing archive copy throws here and counts as a failed
                // attempt.
                job.progress.totalInSzie = new FileInfo(job.inFile).Length;
                decoded = CompressAgent.DecompressLzmaFilePath(job.inFile, job.outPath, job.progress, job.token, expected);
            }
            catch (OperationCanceledException) when (job.token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                decoded = 0;
                if (!NoteDiskFull(e))
                {
                    failureText = "DecompressLZMAFile error : tryCount: " + tryCount.ToString(CultureInfo.InvariantCulture) + ","
                        + e.Message + "," + e.StackTrace + ",inFile:" + job.inFile;
                    // Only attempts 3, 6 and 9 report their exception at once; that of the last
                    // attempt is queued on giving up.
                    if (tryCount is 3 or 6 or 9)
                    {
                        _errorQueue.Enqueue(failureText);
                    }
                }
            }
            bool lengthsMatch = decoded == expected && File.Exists(job.outPath);
            int rc = 0;
            if (lengthsMatch)
            {
                // The archive copy is given up before the split, which frees its space for the
                // bundle files. From here on decoding cannot be repeated, so a failed split is not
                // retried.
                DeleteQuietly(job.inFile);
                rc = DecompressOneFile(job, job.progress);
            }
            if (rc == 0 && lengthsMatch)
            {
                return;
            }
            // Only a failed decode is retried, and a full disk noted by any job ends the retries.
            // The count starts at 0 and the limit is inclusive: for 2 archives _tryMaxCount is 6,
            // so counts 0 to 6 allow another attempt and the one with count 7 is the last, 8 in
            // all.
            if (rc >= 0 && !lengthsMatch && tryCount <= _tryMaxCount && !_diskFull)
            {
                job.tryCount = tryCount + 1;
                // Waiting on the token instead of sleeping lets a cancellation end the pause
                // early; the check at the top of the loop then ends the job. The lower bound
                // matters because -1 would wait without limit.
                job.token.WaitHandle.WaitOne(Math.Max(0, RetrySleepMs));
                continue;
            }
            if (tryCount > _tryMaxCount)
            {
                if (failureText != null)
                {
                    _errorQueue.Enqueue(failureText);
                }
                _errorQueue.Enqueue(lengthsMatch
                    ? pieceName + "解压散文件出现错误  进行尝试 第: " + tryCount.ToString(CultureInfo.InvariantCulture) + "次重试"
                    : pieceName + "解压之后结果错误 长度 比对不一致 进行尝试 第: " + tryCount.ToString(CultureInfo.InvariantCulture)
                        + "次重试 目标的长度是：" + decoded.ToString(CultureInfo.InvariantCulture)
                        + ",库的长度：" + expected.ToString(CultureInfo.InvariantCulture));
            }
            job.token.ThrowIfCancellationRequested();
            // A negative rc comes from the split, so the alert for splitting is chosen; otherwise
            // the decode itself failed.
            SetState(rc < 0 ? STATE_DECOMPRESS_ERROR : STATE_LZMA_ERROR);
            return;
        }
    }

    /// <summary>
    /// Splits the job's piece into its bundle files in "ABAsset" (each written beside its target and
    /// renamed into place, so a file is whole or absent) and queues the result; 0 when the split
    /// completed, <see cref="STATE_DECOMPRESS_ERROR"/> otherwise (the piece then stays).
    /// </summary>
    public int DecompressOneFile(object state, LzmaProgress progress)
    {
        var job = (ArchiveDecodeJob)state;
        byte[] buffer = new byte[Math.Max(1, SplitBufferBytes)];
        // The split relies on this list being in offset order without gaps, since the piece is
        // read straight through. Files at 0 (length 100) and 100 (length 50) fit; a second file at
        // 120 would stop the split. An empty list yields a result without files.
        List<DecompressPackageFileInfo> files = DecompressPackageFileManager.instance.GetFileInfoByParentFile(job.packageInfo?.fileName);
        var written = new List<ResVO>();
        int result = 0;
        int createFailures = 0;
        var createTexts = new StringBuilder();
        int begun = 0;
        using (var piece = new FileStream(job.outPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            progress.state = 1;
            progress.totalInSzie = files.Count;
            // The index advances only at the end of the body, so a file that could not be created
            // is tried again.
            for (int i = 0; i < files.Count;)
            {
                job.token.ThrowIfCancellationRequested();
                DecompressPackageFileInfo file = files[i];
                // Failed creations add up over the whole piece, not per file: with a limit of 10,
                // the 11th ends the split.
                if (createFailures > MaxCreateFailures)
                {
                    _errorQueue.Enqueue("DecompressOneFile: 创建失败的次数过多 " + createFailures.ToString(CultureInfo.InvariantCulture) + ",errorMessage:" + createTexts);
                    result = STATE_DECOMPRESS_ERROR;
                    break;
                }
                FileOutcome outcome = SplitOneFile(job, piece, file, buffer, createTexts, ref begun, files.Count, written);
                if (outcome == FileOutcome.CreateFailed)
                {
                    createFailures++;
                    job.token.WaitHandle.WaitOne(Math.Max(0, RetrySleepMs));
                    continue;
                }
                if (outcome is FileOutcome.Failed or FileOutcome.Stop)
                {
                    // After Failed the loop still places the remaining files, but the piece as a
                    // whole has failed: no result is queued, so none of its files enters the
                    // installed-package list.
                    result = STATE_DECOMPRESS_ERROR;
                }
                if (outcome == FileOutcome.Stop)
                {
                    break;
                }
                i++;
            }
        }
        if (result < 0)
        {
            return result;
        }
        job.token.ThrowIfCancellationRequested();
        // The piece is deleted only after its stream is closed and every file is in place. Queuing
        // comes last, as it hands the list of records to the main thread.
        DeleteQuietly(job.outPath);
        _lzmaQueue.Enqueue(new ArchiveDecodeResult { info = job.data, resVOList = written, state = 0 });
        return 0;
    }

    // A failure whose message or stack names a full disk marks the install; true when it does.
    private bool NoteDiskFull(Exception e)
    {
        if (!IsDiskFull(e.Message) && !IsDiskFull(e.StackTrace))
        {
            return false;
        }
        _diskFull = true;
        return true;
    }

    /// <summary>
    /// Tells DecompressOneFile how to go on: Written and Failed move to the next file, CreateFailed
    /// repeats the same one after a pause, and Stop abandons the rest of the piece.
    /// </summary>
    private enum FileOutcome
    {
        Written,
        CreateFailed,
        Failed,
        Stop,
    }

    private FileOutcome SplitOneFile(ArchiveDecodeJob job, FileStream piece, DecompressPackageFileInfo file, byte[] buffer,
        StringBuilder createTexts, ref int begun, int fileCount, List<ResVO> written)
    {
        long began = piece.Position;
        string? partial = null;
        try
        {
            // A file without a record throws into the general handler below, which reports it,
            // skips its bytes and returns Failed.
            ResVO record = job.dic != null && job.dic.TryGetValue(file.fileName, out ResVO? found)
                ? found
                : throw new KeyNotFoundException("the resource " + file.fileName + " is not in the packaged resource list");
            if (!RootedPath.IsInside(record.guidName, null))
            {
                throw new UnauthorizedAccessException("the bundle file name " + record.guidName + " leaves the bundle folder");
            }
            string target = job.outNewFilePath + "/" + record.guidName;
            partial = target + ".part";
            FileStream output;
            // Creation has its own handler because no byte of the piece has been read yet, so the
            // same file can be tried again. The texts are only collected here and reported if the
            // split gives up.
            try
            {
                output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NoteDiskFull(e);
                createTexts.Append("DecompressOneFile: 创建" + e.Message + "," + e.StackTrace + "    ---end");
                partial = null;
                return FileOutcome.CreateFailed;
            }
            using (output)
            {
                if (piece.Position != file.startIndex)
                {
                    _errorQueue.Enqueue("fileName:" + file.fileName + ",读取对应的头信息文件错误,所属的文件：" + job.outPath);
                    return FileOutcome.Stop;
                }
                // Counted after creation and the offset check, so repeated creations do not count
                // twice. The third of 4 files gives 0.75, an overall progress of 0.7 + 0.3 * 0.75
                // = 0.925.
                begun++;
                job.progress.fraction = (float)begun / fileCount;
                long remaining = file.length;
                while (remaining > 0)
                {
                    job.token.ThrowIfCancellationRequested();
                    // The read never goes past the file's own end, as the next file's bytes follow
                    // directly. A file of 2.5 MiB with a 1 MiB buffer takes at least three reads,
                    // the last for at most 0.5 MiB.
                    int read = piece.Read(buffer, 0, (int)Math.Min(remaining, buffer.Length));
                    if (read <= 0)
                    {
                        _errorQueue.Enqueue("fileName:" + file.fileName + ",读取流文件错误,所属的文件：" + job.outPath);
                        break;
                    }
                    output.Write(buffer, 0, read);
                    remaining -= read;
                }
                // The bytes are forced to disk before the rename, so that a crash does not leave
                // the final name on incomplete content.
                output.Flush(flushToDisk: true);
                long measured = output.Length;
                if (measured != file.length)
                {
                    _errorQueue.Enqueue("length not Fit: fileName:" + file.fileName + ",ori length:" + file.length.ToString(CultureInfo.InvariantCulture)
                        + ",now length:" + measured.ToString(CultureInfo.InvariantCulture) + ",所属的文件：" + job.outPath);
                    return FileOutcome.Stop;
                }
            }
            // The rename needs the output closed, because it was opened without sharing. Clearing
            // the partial name afterwards keeps the cleanup below from acting on it.
            AtomicFile.Replace(partial, target);
            partial = null;
            written.Add(record);
            return FileOutcome.Written;
        }
        catch (OperationCanceledException) when (job.token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            NoteDiskFull(e);
            _errorQueue.Enqueue("DecompressOneFile:" + e.Message + "," + e.StackTrace);
            // The file's bytes are passed over, so that the next file is read from its own place.
            if (began == file.startIndex)
            {
                // If a file at 100 with length 50 fails after 20 bytes, the position moves from
                // 120 to 150, where the next file starts. A piece that is too short limits the
                // move to its end.
                piece.Position = Math.Min(piece.Length, file.startIndex + file.length);
            }
            return FileOutcome.Failed;
        }
        finally
        {
            if (partial != null)
            {
                DeleteQuietly(partial);
            }
        }
    }
}
