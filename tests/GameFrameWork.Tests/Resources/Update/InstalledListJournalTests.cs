/*
 * Tests how rows in the installed-list journal reach the installed list, ABAsset/Version.txt. The
 * constructor installs a list with the single row UI/Old, and JournalBoth adds two files with
 * their journal rows. The rows are then folded in by Recover directly or by the version
 * configuration at start, while the last test sends files through the writer instead. Results are
 * read back from disk by ListedPaths, and in most cases the journal must be gone afterwards.
 */
using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>
/// The journal of installed-list rows: what a journal left on disk gives the list when it is folded
/// in, and that the writer leaves the list complete after a burst of files.
/// </summary>
public sealed class InstalledListJournalTests : IDisposable
{
    private const string Journal = InstalledListJournal.JOURNAL_PATH;

    private readonly UpdateWorld _w = new();

    public InstalledListJournalTests()
    {
        // The installed list before the journal's rows: one bundle with its file.
        _w.World.Installed("ABAsset/old.assetbundles", "old", mark: false);
        // The digest and the size 3 are those of the text "old" written just above, so this row
        // and its file agree from the start.
        _w.World.Installed("ABAsset/Version.txt", JsonUtility.ToJson(new Serialization(
            new List<GameVersionABVO> { new() { pathName = "UI/Old", guidName = "old.assetbundles", md5 = ServerSite.Md5(Encoding.UTF8.GetBytes("old")), size = 3 } },
            new List<GameVersionNotABVO>())));
    }

    public void Dispose() => _w.Dispose();

    private static readonly byte[] BundleContent = Encoding.UTF8.GetBytes("bundle a");
    private static readonly byte[] PlainContent = Encoding.UTF8.GetBytes("plain b");

    /// <summary>
    /// Digest and size are computed from the content, so the row matches its file until a test
    /// damages one of them. The name becomes the listed pathName; guidName is the file name under
    /// ABAsset.
    /// </summary>
    private static ResVO BundleA() => new() { name = "UI/A", guidName = "a.assetbundles", md5 = ServerSite.Md5(BundleContent), abHashStr = "h", size = BundleContent.Length };

    /// <summary>
    /// A custom asset is listed apart from the bundles, and its file lies at guidName directly
    /// under the persistent root.
    /// </summary>
    private static ResVO PlainB() => new() { name = "GameData/b.txt", guidName = "GameData/b.txt", isCustomAsset = true, md5 = ServerSite.Md5(PlainContent), size = PlainContent.Length };

    // Stores both files and journals their rows as the writer does.
    private void JournalBoth()
    {
        // The files are stored before their rows, because folding in drops a row whose file is
        // missing or differs.
        File.WriteAllBytes(_w.World.PersistentPath("ABAsset/a.assetbundles"), BundleContent);
        Directory.CreateDirectory(_w.World.PersistentPath("GameData"));
        File.WriteAllBytes(_w.World.PersistentPath("GameData/b.txt"), PlainContent);
        lock (ResUpdate.InstallGate)
        {
            // The order matters to the damage cases: UI/A is the first row and GameData/b.txt the
            // last, so cutting the end of the journal hits the plain file's row.
            Assert.True(InstalledListJournal.Append(BundleA()));
            Assert.True(InstalledListJournal.Append(PlainB()));
        }
    }

    /// <summary>
    /// Reads the list from disk, not from memory, and joins bundles and plain files in ordinal
    /// order: "GameData/b.txt", "UI/A", "UI/Old".
    /// </summary>
    private string[] ListedPaths()
    {
        Serialization list = JsonUtility.FromJson<Serialization>(_w.InstalledText("ABAsset/Version.txt"))!;
        return list.abList!.Select(r => r.pathName).Concat(list.notABList!.Select(r => r.pathName)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The array names the journal rows that must survive; UI/Old is left out, as it was in the
    /// list before.
    /// </summary>
    public static TheoryData<string, string[]> Damages => new()
    {
        { "none", new[] { "GameData/b.txt", "UI/A" } },
        // Killed or cut off while the last row was written.
        { "torn last row", new[] { "UI/A" } },
        { "last row without its line end", new[] { "UI/A" } },
        // A row whose file went or was replaced after it was written.
        { "missing file", new[] { "GameData/b.txt" } },
        { "file with other content", new[] { "GameData/b.txt" } },
        // A byte of the first row changed on disk.
        { "row not matching its digest", new[] { "GameData/b.txt" } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_left_journal_gives_the_list_its_whole_rows_whose_files_match_and_goes(string damage, string[] taken)
    {
        JournalBoth();
        string journal = _w.World.PersistentPath(Journal);
        byte[] bytes = File.ReadAllBytes(journal);
        switch (damage)
        {
            case "torn last row":
                File.WriteAllBytes(journal, bytes[..^20]);
                break;
            case "last row without its line end":
                // The row's text is whole here, yet it is not taken: without the line end it does
                // not count as completely written.
                File.WriteAllBytes(journal, bytes[..^1]);
                break;
            case "missing file":
                File.Delete(_w.World.PersistentPath("ABAsset/a.assetbundles"));
                break;
            case "file with other content":
                // Eight characters, like "bundle a", so the size still matches and the digest has
                // to reveal the change.
                File.WriteAllText(_w.World.PersistentPath("ABAsset/a.assetbundles"), "other a!");
                break;
            case "row not matching its digest":
                // Flips one bit inside the first row. The second row is still expected, so reading
                // must go on past a bad row.
                bytes[40] ^= 0x01;
                File.WriteAllBytes(journal, bytes);
                break;
        }

        int count = InstalledListJournal.Recover();

        // The count is of rows taken, not rows found: with the missing file it is 1 although two
        // were journalled.
        Assert.Equal(taken.Length, count);
        Assert.Equal(taken.Append("UI/Old").Order(StringComparer.Ordinal), ListedPaths());
        Assert.False(_w.InstalledExists(Journal));
        // A damaged journal gives exactly one warning about dropped rows, an intact one none.
        Assert.Equal(damage == "none" ? 0 : 1, _w.World.Warnings.Count(t => t.Contains("dropped", StringComparison.Ordinal)));
        Assert.Empty(_w.Mismatches());
    }

    [Fact]
    public void A_journal_left_by_a_killed_run_is_folded_in_at_the_next_start()
    {
        // Both versions are 1.0.0 and the built-in list is empty, so the entries expected below
        // can come just from the installed list and the journal.
        _w.World.Builtin("VersionTime.txt", "1.0.0");
        _w.World.Builtin("DeCompress.txt", UpdateWorld.NoCompress);
        _w.World.Builtin("Version.txt", "{\"abList\":[],\"notABList\":[]}");
        _w.World.Installed("ABAsset/VersionTime.txt", "1.0.0");
        JournalBoth();

        GameVersion.instance.InitGameVersionConfig(false);

        Assert.Equal(new[] { "GameData/b.txt", "UI/A", "UI/Old" }, ListedPaths());
        Assert.False(_w.InstalledExists(Journal));
        // The entries in memory include the journalled ones too, so the journal must be folded in
        // before the list is loaded.
        Assert.Equal(new[] { "UI/A", "UI/Old" }, GameVersion.instance.GetCurResVOKeys().Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "GameData/b.txt" }, GameVersion.instance.GetCurNotABResVOKeys());
    }

    [Fact]
    public void A_list_that_cannot_be_read_keeps_the_journal_for_the_repair()
    {
        JournalBoth();
        _w.World.Installed("ABAsset/Version.txt", "{not a list");

        // Zero means that nothing was folded in. The journal and the broken list must both stay as
        // they are, since deleting the journal here would lose its rows.
        Assert.Equal(0, InstalledListJournal.Recover());

        Assert.True(_w.InstalledExists(Journal));
        Assert.Equal("{not a list", _w.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void After_a_burst_of_files_the_list_holds_every_row_and_no_journal_is_left()
    {
        DecompressionAndWriteFileUtil writer = DecompressionAndWriteFileUtil.instance;
        // The burst is queued whole before the writer takes any of it.
        writer.StopDecompressionThread();
        var done = new List<string>();
        var entries = Enumerable.Range(0, 4).Select(i =>
        {
            byte[] content = Encoding.UTF8.GetBytes("burst " + i);
            return (Entry: new ResVO { name = "UI/Burst" + i, guidName = "burst" + i + ".assetbundles", md5 = ServerSite.Md5(content), abHashStr = "h" }, Content: content);
        }).ToList();
        // Loads the existing rows before the burst; UI/Old must still be listed beside the new
        // entries at the end.
        ResUpdate.instance.InitPersistentVersionData(_w.InstalledText("ABAsset/Version.txt"));
        foreach ((ResVO entry, byte[] content) in entries)
        {
            writer.AddDecompressFile(content, entry, true, (f, _) => done.Add(f), null, false, false);
        }

        // Stands in for the worker thread stopped above, so the queued files are handled at a
        // known point.
        DecompressionAndWriteFileUtil.RunWorkerPassesForTests();
        _w.Frames(1);

        // Compared unsorted: the callbacks must come in the order in which the files were queued.
        Assert.Equal(entries.Select(e => e.Entry.guidName), done);
        Assert.Equal(entries.Select(e => e.Entry.name).Append("UI/Old").Order(StringComparer.Ordinal), ListedPaths());
        Assert.False(_w.InstalledExists(Journal));
        Assert.Empty(_w.Mismatches());
    }
}
