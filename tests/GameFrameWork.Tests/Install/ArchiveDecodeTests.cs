/*
 * Runs the first-run install on archives and indexes that are whole or damaged in one chosen way,
 * and checks the end state, the alert, the reported errors and the files on disk. A test usually
 * edits the app package first, then calls StartInstall and RunToEnd. The install copies the
 * archives, decodes each into a piece, compares the piece's length with the index and splits it
 * into bundle files by their offsets. The alert tells which stage gave up: loading6 for copying,
 * loading7 for decoding, loading8 for splitting. XzTool supplies one archive from another encoder.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using GameFrameWork.Tests.Resources;

namespace GameFrameWork.Tests.Install;

/// <summary>
/// The decode-and-split jobs of the first-run install: archives of the builder and of the xz tool,
/// and the failures of decoding (retried) and of splitting (not retried), each ending in its alert
/// with nothing half-written and nothing recorded as installed.
/// </summary>
public sealed class ArchiveDecodeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test with three archives puts another world in its place; Dispose
    /// then cleans up whichever is current.
    /// </summary>
    private InstallWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string ArchiveFile(int index) => Path.Combine(_world.AppPackage, "ABAsset.pkglzma_" + index);

    /// <summary>
    /// Parses the index, lets the caller change the tree in place and writes it back. The tests do
    /// this before StartInstall, so the install sees the changed index from its first read.
    /// </summary>
    private void EditIndex(Action<JsonObject> change) => _world.EditIndex(text =>
    {
        JsonObject index = JsonNode.Parse(text)!.AsObject();
        change(index);
        return index.ToJsonString();
    });

    private static JsonObject Files(JsonObject index) => index["fileInfo"]!.AsObject();

    private static JsonObject Packages(JsonObject index) => index["packgeInfo"]!.AsObject();

    /// <summary>The resource paths of a piece's files in offset order.</summary>
    private List<string> FilesOf(string piece)
    {
        // The document is disposed on return, so ToList must finish the query here; a deferred one
        // would read a disposed document. Offset order makes element 0 the file at the piece's
        // start and the last element the one at its end.
        using var index = _world.Index();
        return index.RootElement.GetProperty("fileInfo").EnumerateObject()
            .Where(f => f.Value.GetProperty("parentName").GetString() == piece)
            .OrderBy(f => f.Value.GetProperty("startIndex").GetInt64())
            .Select(f => f.Name)
            .ToList();
    }

    /// <summary>Nothing recorded as installed and nothing half-written.</summary>
    private void AssertNothingInstalled()
    {
        Assert.Equal(0, _world.Completed);
        Assert.False(File.Exists(_world.PersistentPath("ABAsset/PackageVersion.txt")));
        Assert.False(File.Exists(_world.PersistentPath("ABAsset/VersionTime.txt")));
        Assert.Empty(_world.Leftovers());
    }

    /// <summary>
    /// Walks each decoded piece with a running offset: a file must start where the one before
    /// ended, and the last must end at the piece's end, so neither gaps nor spare bytes pass. For
    /// lengths 10 and 20 the offsets are 0 and 10, and the piece is 30 bytes long. The MD5 of each
    /// slice ties it to its row in the packed list.
    /// </summary>
    [Fact]
    public void The_builder_packs_every_unzipped_bundle_into_pieces_that_lie_back_to_back()
    {
        using var index = _world.Index();
        var packages = index.RootElement.GetProperty("packgeInfo").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(new[] { "ABAsset.pkg_0", "ABAsset.pkg_1", "ABAsset.pkglzma_0", "ABAsset.pkglzma_1" }, packages.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (int n in new[] { 0, 1 })
        {
            Assert.Equal(new FileInfo(ArchiveFile(n)).Length, packages["ABAsset.pkglzma_" + n].GetProperty("length").GetInt64());
            string piece = Path.Combine(_world.Data, "piece" + n);
            CompressAgent.DecompressLzmaFilePath(ArchiveFile(n), piece);
            Assert.Equal(new FileInfo(piece).Length, packages["ABAsset.pkg_" + n].GetProperty("length").GetInt64());
            long offset = 0;
            byte[] bytes = File.ReadAllBytes(piece);
            foreach (string path in FilesOf("ABAsset.pkg_" + n))
            {
                JsonElement file = index.RootElement.GetProperty("fileInfo").GetProperty(path);
                Assert.Equal(offset, file.GetProperty("startIndex").GetInt64());
                int length = file.GetProperty("length").GetInt32();
                GameVersionABVO row = _world.PackedRows.Single(r => r.pathName == path);
                Assert.Equal(row.md5, Md5Hex.Of(bytes.AsSpan((int)offset, length)));
                offset += length;
            }
            Assert.Equal(bytes.Length, offset);
        }
        Assert.Equal(_world.PackedRows.Count, index.RootElement.GetProperty("fileInfo").EnumerateObject().Count());
        Assert.Equal(new[] { "ABAsset" }, Directory.GetFiles(Path.Combine(_world.AppPackage, "ABAsset")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The piece is decoded and packed again by xz, so its content is unchanged while the archive
    /// differs. An LZMA-alone header has five bytes of settings and then the eight-byte length,
    /// where -1 means unknown; the decoder must find the end by itself. The index gets the new
    /// archive's length, since the old one no longer applies.
    /// </summary>
    [NeedsXzFact]
    public void An_archive_made_by_xz_with_its_unknown_length_marker_installs_like_the_builders()
    {
        string piece = Path.Combine(_world.Data, "piece0");
        CompressAgent.DecompressLzmaFilePath(ArchiveFile(0), piece);
        XzTool.Compress(piece, ArchiveFile(0));
        File.Delete(piece);
        byte[] archive = File.ReadAllBytes(ArchiveFile(0));
        Assert.Equal(-1L, BitConverter.ToInt64(archive, 5));
        EditIndex(index => Packages(index)["ABAsset.pkglzma_0"]!["length"] = archive.Length);

        _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(1, _world.Completed);
        Assert.Equal(new List<string>(), _world.MissingOrWrong());
    }

    /// <summary>
    /// The input is 200,000 random bytes followed by 400,000 zeros, so one part hardly compresses
    /// and the other nearly vanishes. The recorded values must never fall, and with the whole
    /// archive consumed the progress stands at 0.7, not 1. A decode cancelled beforehand must leave
    /// no output file.
    /// </summary>
    [Fact]
    public void The_decoder_reports_the_input_it_consumed_and_stops_when_cancelled()
    {
        var content = new byte[600_000];
        new System.Random(5).NextBytes(content.AsSpan(0, 200_000));
        string input = Path.Combine(_world.Data, "in.bin");
        File.WriteAllBytes(input, content);
        string archive = Path.Combine(_world.Data, "in.lzma");
        CompressAgent.CompressLzmaFile(input, archive);
        var progress = new DecompressPackage.LzmaProgress { totalInSzie = new FileInfo(archive).Length };
        var seen = new List<float>();
        var recorder = new RecordingProgress(progress, seen);

        long length = CompressAgent.DecompressLzmaFilePath(archive, Path.Combine(_world.Data, "out.bin"), recorder, CancellationToken.None);

        Assert.Equal(content.Length, length);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_world.Data, "out.bin")));
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(0.7f, progress.progress, 3);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() =>
            CompressAgent.DecompressLzmaFilePath(archive, Path.Combine(_world.Data, "stopped.bin"), progress, cancelled.Token));
        Assert.False(File.Exists(Path.Combine(_world.Data, "stopped.bin")));
    }

    /// <summary>
    /// The archive is sound and only the expected length is one too large, so each attempt fails
    /// alike. The number of attempts depends on the number of archives: with three, the tenth retry
    /// is reported and no eleventh, while the two archives of the broken-archive test end at the
    /// seventh. The extra frames would bring out a second alert.
    /// </summary>
    [Fact]
    public void A_piece_of_another_length_than_the_index_says_fails_every_attempt_and_gives_up_after_eleven_with_three_archives()
    {
        _world.Dispose();
        _world = new InstallWorld(archives: 3);
        EditIndex(index => Packages(index)["ABAsset.pkg_1"]!["length"] = (long)Packages(index)["ABAsset.pkg_1"]!["length"]! + 1);

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();
        _world.Frames(3);

        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, install.state);
        Assert.Equal("<loading7>", Assert.Single(_world.Alerts).Content);
        string errors = string.Concat(_world.ErrorReports);
        Assert.Contains("ABAsset.pkg_1解压之后结果错误 长度 比对不一致 进行尝试 第: 10次重试 目标的长度是：", errors);
        Assert.DoesNotContain("第: 11次", errors);
        AssertNothingInstalled();
    }

    public static TheoryData<string> BrokenArchives => new() { "corrupt", "truncated", "endless" };

    /// <summary>
    /// The three damages fail in different ways, by wrong data, by an early end and by output
    /// without end, but must take the same path: retries, one alert, and neither the piece nor any
    /// of its bundle files left on disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_broken_archive_is_retried_and_ends_in_the_decode_alert(string damage)
    {
        byte[] archive = File.ReadAllBytes(ArchiveFile(0));
        if (damage == "corrupt")
        {
            // Starts behind the 13-byte LZMA header, so the settings and the length stay intact
            // and the fault lies in the compressed data. XOR with a value other than zero changes
            // each byte it touches.
            for (int i = 13; i < archive.Length; i += 97)
            {
                archive[i] ^= 0x5A;
            }
        }
        else if (damage == "truncated")
        {
            archive = archive[..(archive.Length / 2)];
        }
        else
        {
            // Decodes without end: each attempt stops at the piece's known length.
            archive = Resources.CompressionTests.EndlessLzma;
        }
        File.WriteAllBytes(ArchiveFile(0), archive);
        // Keeps the archive's own length in agreement with the index, so the failure comes from
        // decoding and not from a size that does not match.
        EditIndex(index => Packages(index)["ABAsset.pkglzma_0"]!["length"] = archive.Length);

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();
        _world.Frames(3);

        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, install.state);
        Assert.Equal("<loading7>", Assert.Single(_world.Alerts).Content);
        string errors = string.Concat(_world.ErrorReports);
        // With two archives the budget is 6: texts of attempts 3 and 6, then the last one's and the final text.
        Assert.Contains("DecompressLZMAFile error : tryCount: 3,", errors);
        Assert.Contains("DecompressLZMAFile error : tryCount: 6,", errors);
        Assert.Contains("DecompressLZMAFile error : tryCount: 7,", errors);
        Assert.DoesNotContain("tryCount: 5,", errors);
        Assert.Contains("ABAsset.pkg_0解压之后结果错误 长度 比对不一致 进行尝试 第: 7次重试 目标的长度是：0", errors);
        Assert.All(FilesOf("ABAsset.pkg_0"), path =>
            Assert.False(File.Exists(_world.PersistentPath("ABAsset/" + _world.PackedRows.Single(r => r.pathName == path).guidName))));
        Assert.False(File.Exists(_world.PersistentPath("ABAsset.pkg_0")));
        AssertNothingInstalled();
    }

    /// <summary>
    /// The lack of an entry cannot be mended by decoding again, so there is no retry: the line that
    /// announces the decoding appears exactly once for this archive.
    /// </summary>
    [Fact]
    public void An_archive_without_its_piece_in_the_index_fails_at_once()
    {
        EditIndex(index => Packages(index).Remove("ABAsset.pkg_0"));

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_LZMA_ERROR, install.state);
        Assert.Equal("<loading7>", Assert.Single(_world.Alerts).Content);
        Assert.Contains("ABAsset.pkg_0 在PackageFileInfo中没有对应的信息", string.Concat(_world.ErrorReports));
        Assert.Single(_world.Lines, l => l.StartsWith("开始解压文件：", StringComparison.Ordinal) && l.EndsWith("ABAsset.pkglzma_0", StringComparison.Ordinal));
        AssertNothingInstalled();
    }

    /// <summary>
    /// The fault strikes at the copy, before any decoding, and so ends in a state and an alert of
    /// its own.
    /// </summary>
    [Fact]
    public void An_archive_missing_from_the_app_package_ends_in_the_copy_alert()
    {
        File.Delete(ArchiveFile(1));

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_ERROR, install.state);
        Assert.Equal("<loading6>", Assert.Single(_world.Alerts).Content);
        Assert.Contains("错误信息Could not find file", string.Concat(_world.ErrorReports));
        AssertNothingInstalled();
    }

    /// <summary>
    /// Decoding succeeds here, since the piece's length is right; the split then refuses the first
    /// file, because it starts at 1 and not at 0. The archive is decoded only once, and the decoded
    /// piece stays on disk, unlike after a failed decode, where it is gone.
    /// </summary>
    [Fact]
    public void A_piece_whose_first_file_does_not_start_at_zero_fails_its_split_without_a_retry()
    {
        string first = FilesOf("ABAsset.pkg_0")[0];
        EditIndex(index => Files(index)[first]!["startIndex"] = 1);

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, install.state);
        Assert.Equal("<loading8>", Assert.Single(_world.Alerts).Content);
        Assert.Contains("fileName:" + first + ",读取对应的头信息文件错误,所属的文件：", string.Concat(_world.ErrorReports));
        Assert.Single(_world.Lines, l => l.StartsWith("开始解压文件：", StringComparison.Ordinal) && l.EndsWith("ABAsset.pkglzma_0", StringComparison.Ordinal));
        Assert.True(File.Exists(_world.PersistentPath("ABAsset.pkg_0")));
        AssertNothingInstalled();
    }

    /// <summary>
    /// The archive still decodes, as the log line shows, but no index entry names its piece any
    /// more. This is not an error: the piece is deleted and the installed list is shorter by just
    /// the removed files.
    /// </summary>
    [Fact]
    public void A_piece_without_files_is_deleted_and_the_install_completes()
    {
        List<string> pieceFiles = FilesOf("ABAsset.pkg_0");
        EditIndex(index =>
        {
            foreach (string path in pieceFiles)
            {
                Files(index).Remove(path);
            }
        });

        _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(1, _world.Completed);
        Assert.False(File.Exists(_world.PersistentPath("ABAsset.pkg_0")));
        Assert.Contains(_world.Lines, l => l.Contains("lzma解压成功：ABAsset.pkglzma_0", StringComparison.Ordinal));
        Assert.Equal(_world.PackedRows.Count - pieceFiles.Count, JsonUtility.FromJson<PackageDecompress>(_world.InstalledText("ABAsset/PackageVersion.txt"))!.data!.Count);
    }

    /// <summary>
    /// The second file is dropped so that the piece has files on both sides of it; the ones behind
    /// it show that the split went on. The index still lists the file, only the packaged list does
    /// not. The install ends in the split alert all the same, and nothing is recorded as installed.
    /// </summary>
    [Fact]
    public void A_file_missing_from_the_packaged_list_is_passed_over_and_the_rest_of_its_piece_is_written()
    {
        List<string> pieceFiles = FilesOf("ABAsset.pkg_0");
        Assert.True(pieceFiles.Count >= 3, "the sample's first piece holds at least three files");
        string dropped = pieceFiles[1];
        string listFile = Path.Combine(_world.AppPackage, "Resources", "Version.txt");
        Serialization list = JsonUtility.FromJson<Serialization>(File.ReadAllText(listFile))!;
        list.abList!.RemoveAll(r => r.pathName == dropped);
        File.WriteAllText(listFile, JsonUtility.ToJson(list));

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, install.state);
        Assert.Equal("<loading8>", Assert.Single(_world.Alerts).Content);
        Assert.Contains("DecompressOneFile:the resource " + dropped + " is not in the packaged resource list", string.Concat(_world.ErrorReports));
        List<string> wrong = _world.MissingOrWrong();
        Assert.Contains(dropped + ": missing", wrong);
        Assert.DoesNotContain(wrong, w => pieceFiles.Any(p => p != dropped && w.StartsWith(p + ":", StringComparison.Ordinal)));
        AssertNothingInstalled();
    }

    /// <summary>
    /// The folder is put in place before frames run, so the split meets it at the first file. Each
    /// failed creation adds one end marker to the reports, and splitting the text at eleven markers
    /// gives twelve parts, hence the minus one.
    /// </summary>
    [Fact]
    public void Eleven_failed_creations_of_bundle_files_end_the_split()
    {
        string first = FilesOf("ABAsset.pkg_0")[0];
        string guid = _world.PackedRows.Single(r => r.pathName == first).guidName;
        _world.StartInstall();
        // A folder in the way of the first file's partial file: it cannot be created.
        Directory.CreateDirectory(_world.PersistentPath("ABAsset/" + guid + ".part"));
        _world.RunToEnd();

        Assert.Equal("<loading8>", Assert.Single(_world.Alerts).Content);
        string errors = string.Concat(_world.ErrorReports);
        Assert.Contains("DecompressOneFile: 创建失败的次数过多 11,errorMessage:DecompressOneFile: 创建", errors);
        Assert.Equal(11, errors.Split("    ---end").Length - 1);
        Assert.False(File.Exists(_world.PersistentPath("ABAsset/" + guid)));
    }

    /// <summary>
    /// Only the file's length grows, by 10, while the piece's length stays right. The decode check
    /// therefore passes, and the split runs out of bytes 10 short of the last file's end. That is
    /// reported twice, as a failed read and as a wrong length, and the short file is not kept.
    /// </summary>
    [Fact]
    public void A_piece_shorter_than_its_files_say_ends_with_a_read_error_and_a_length_error()
    {
        string last = FilesOf("ABAsset.pkg_1")[^1];
        EditIndex(index => Files(index)[last]!["length"] = (long)Files(index)[last]!["length"]! + 10);

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, install.state);
        string errors = string.Concat(_world.ErrorReports);
        Assert.Contains("fileName:" + last + ",读取流文件错误,所属的文件：", errors);
        Assert.Contains("length not Fit: fileName:" + last + ",ori length:", errors);
        string guid = _world.PackedRows.Single(r => r.pathName == last).guidName;
        Assert.False(File.Exists(_world.PersistentPath("ABAsset/" + guid)));
        AssertNothingInstalled();
    }

    /// <summary>
    /// The job is created while the install is alive and run by hand after its object was
    /// destroyed, as when a decode outlives the scene. It must queue no result, change no state and
    /// write no piece. The copied archive stays, and the ABAsset folder holds only text files.
    /// </summary>
    [Fact]
    public void A_job_of_an_install_that_was_destroyed_ends_without_a_trace()
    {
        DecompressPackage install = _world.StartInstall();
        _world.RunUntil(() => install.state == DecompressPackage.STATE_COPY_STREAMING_END, "the end of the copies");
        DecompressPackageBigInfo archive = DecompressPackageFileManager.instance.GetPackageStreamingList()[0];
        ArchiveDecodeJob job = install.CreateJob(archive);
        EngineObject.DestroyImmediate(install.gameObject);

        install.DecompressLZMAFile(job);

        Assert.Equal(0, install.waitingResults);
        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_END, install.state);
        Assert.False(File.Exists(job.outPath));
        Assert.True(File.Exists(job.inFile));
        Assert.DoesNotContain(Directory.GetFiles(_world.PersistentPath("ABAsset")), f => !f.EndsWith(".txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each fault hits the last file of the second piece: its piece is not in the index, its bundle
    /// file name equals that of another file so both would be written to one place, or its length
    /// is below zero. Whichever it is, the log must name that file.
    /// </summary>
    [Theory]
    [InlineData("no piece")]
    [InlineData("one bundle file name")]
    [InlineData("negative length")]
    public void A_packed_file_that_cannot_be_placed_is_an_install_error_named_in_the_log(string fault)
    {
        string last = FilesOf("ABAsset.pkg_1")[^1];
        string named = last;
        if (fault == "one bundle file name")
        {
            string first = FilesOf("ABAsset.pkg_0")[0];
            string listFile = Path.Combine(_world.AppPackage, "Resources", "Version.txt");
            Serialization list = JsonUtility.FromJson<Serialization>(File.ReadAllText(listFile))!;
            list.abList!.Single(r => r.pathName == last).guidName = list.abList!.Single(r => r.pathName == first).guidName;
            File.WriteAllText(listFile, JsonUtility.ToJson(list));
        }
        else
        {
            EditIndex(index =>
            {
                if (fault == "no piece")
                {
                    Files(index)[last]!["parentName"] = "ABAsset.pkg_9";
                }
                else
                {
                    Files(index)[last]!["length"] = -1;
                }
            });
        }

        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, install.state);
        Assert.Equal("<loading8>", Assert.Single(_world.Alerts).Content);
        Assert.Contains(_world.Errors, e => e.Contains("the packed file", StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        AssertNothingInstalled();
    }

    private sealed class RecordingProgress : SharpCompress.Compressors.LZMA.ICodeProgress
    {
        private readonly DecompressPackage.LzmaProgress _inner;
        private readonly List<float> _seen;

        public RecordingProgress(DecompressPackage.LzmaProgress inner, List<float> seen)
        {
            _inner = inner;
            _seen = seen;
        }

        /// <summary>
        /// The inner progress is updated first, so the recorded value is the one that belongs to
        /// this call.
        /// </summary>
        public void SetProgress(long inSize, long outSize)
        {
            _inner.SetProgress(inSize, outSize);
            _seen.Add(_inner.progress);
        }
    }
}

/// <summary>The xz tool, when it is installed.</summary>
internal static class XzTool
{
    /// <summary>
    /// Searched once, when the class is first used, and then shared by each test attribute that
    /// asks.
    /// </summary>
    public static readonly bool Available = Find() != null;

    /// <summary>Writes the LZMA-alone file that "xz --format=lzma" makes of <paramref name="input"/>.</summary>
    public static void Compress(string input, string output)
    {
        var start = new ProcessStartInfo(Find()!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--format=lzma", "-c", input })
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        // The output is binary, so it is taken from the base stream and not through the text
        // reader. It must be drained before WaitForExit: with a full pipe xz would block on
        // writing while this side waited for it to end.
        using (FileStream file = File.Create(output))
        {
            process.StandardOutput.BaseStream.CopyTo(file);
        }
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Takes the first PATH folder that holds a file named exactly xz, and answers null when there
    /// is none.
    /// </summary>
    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xz"))
            .FirstOrDefault(File.Exists);
}

/// <summary>A fact that is skipped, with the reason, where the xz tool is not installed.</summary>
public sealed class NeedsXzFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is not null and shows the text as the reason. Where xz is
    /// found, Skip stays null and the test runs as an ordinary fact.
    /// </summary>
    public NeedsXzFactAttribute()
    {
        if (!XzTool.Available)
        {
            Skip = "xz is not installed (the package xz-utils): the case of an archive made by xz is skipped";
        }
    }
}
