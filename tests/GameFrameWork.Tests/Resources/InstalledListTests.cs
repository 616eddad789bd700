/*
 * Exercises the list of installed resources: the ResText builder that holds its rows and turns
 * them into JSON, and ResUpdate, which owns a builder and saves its text to ABAsset/Version.txt.
 * Bundle rows and plain-file rows are kept in two separate lists, both keyed by resource path. The
 * tests put rows in with Record and read them back by parsing the produced text with Rows, so they
 * check what would really be saved. ResUpdate.instance is shared, and a new ResourceWorld
 * surrounds each test.
 */
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class InstalledListTests : IDisposable
{
    /// <summary>
    /// Compared as exact text, so it also fixes the member names, their order and the absence of
    /// spaces.
    /// </summary>
    private const string Empty = "{\"abList\":[],\"notABList\":[]}";

    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Derives md5 and size from the length of the name, so expected rows can be worked out by
    /// hand: "a" gives M1 and 1, "x.txt" gives M5 and 5. The plain flag also sets dynamic, which is
    /// why plain rows built here end in True.
    /// </summary>
    private static ResVO Record(string name, string guid = "g.assetbundles", string hash = "h", bool plain = false)
    {
        var record = new ResVO { isCustomAsset = plain, abHashStr = hash, md5 = "M" + name.Length, size = name.Length, dynamic = plain };
        record.SetResData(name, guid, name, plain);
        return record;
    }

    /// <summary>
    /// Flattens each row to one string and sorts them, so comparisons ignore row order but still
    /// notice a duplicate or a changed field. Plain rows carry no bundle file name or hash, so
    /// their strings have four parts instead of six.
    /// </summary>
    private static (string[] Bundles, string[] Plain) Rows(string text)
    {
        var list = JsonUtility.FromJson<Serialization>(text)!;
        return (list.abList!.Select(r => r.pathName + "|" + r.guidName + "|" + r.abHash + "|" + r.md5 + "|" + r.size + "|" + r.dynamic).Order().ToArray(),
            list.notABList!.Select(r => r.pathName + "|" + r.md5 + "|" + r.size + "|" + r.dynamic).Order().ToArray());
    }

    [Fact]
    public void An_empty_builder_and_an_empty_text_give_two_empty_lists()
    {
        var builder = new ResText();
        Assert.Equal(Empty, builder.text);

        // Gives the builder a row first, so the empty result shows that SetData replaces the rows
        // and does not add to them.
        builder.AddResName("a", "a.assetbundles", "h", "m", 1, false);
        builder.SetData("");

        Assert.Equal(Empty, builder.text);
    }

    [Fact]
    public void A_loaded_list_saved_unchanged_parses_to_the_same_rows()
    {
        // Lists b before a on purpose: only the set of rows has to survive the round trip, since
        // Rows sorts both sides.
        string text = "{\"abList\":[{\"pathName\":\"b\",\"guidName\":\"b.assetbundles\",\"abHash\":\"h2\",\"md5\":\"M2\",\"size\":2,\"dynamic\":true}," +
            "{\"pathName\":\"a\",\"guidName\":\"a.assetbundles\",\"abHash\":\"h1\",\"md5\":\"M1\",\"size\":1,\"dynamic\":false}]," +
            "\"notABList\":[{\"pathName\":\"x.txt\",\"md5\":\"M3\",\"size\":3,\"dynamic\":false}]}";
        var builder = new ResText();

        builder.SetData(text);

        Assert.Equal(Rows(text).Bundles, Rows(builder.text).Bundles);
        Assert.Equal(Rows(text).Plain, Rows(builder.text).Plain);
    }

    [Fact]
    public void Rows_are_added_replaced_and_removed_by_resource_path()
    {
        var builder = new ResText();
        builder.AddResVO(Record("a", "a.assetbundles", "h1"));
        // Same path as the line before with another hash, so a single row with h2 must remain.
        builder.AddResVO(Record("a", "a.assetbundles", "h2"));
        // The size comes in as a float and is stored as a whole number with the fraction dropped:
        // 12.9 is expected back as 12.
        builder.AddResName("b", "b.assetbundles", "hb", "MB", 12.9f, true);
        builder.AddNotABResVO(Record("x.txt", "x.txt", "", plain: true));
        builder.AddNotABResName("y.txt", "MY", 7, false);
        // Carries md5 M5 and size 5 while the stored row has MY and 7, so the row can only be
        // found by its path.
        builder.RemoveNotABResVO(Record("y.txt", plain: true));
        // Removing a path that has no row must neither throw nor touch the other rows.
        builder.RemoveResVO(Record("missing"));

        var (bundles, plain) = Rows(builder.text);

        Assert.Equal(new[] { "a|a.assetbundles|h2|M1|1|False", "b|b.assetbundles|hb|MB|12|True" }, bundles);
        Assert.Equal(new[] { "x.txt|M5|5|True" }, plain);

        builder.RemoveResVO(Record("a"));
        Assert.Equal(new[] { "b|b.assetbundles|hb|MB|12|True" }, Rows(builder.text).Bundles);
    }

    [Fact]
    public void The_text_is_produced_again_only_after_a_change()
    {
        var builder = new ResText();
        builder.AddResVO(Record("a"));
        string first = builder.text;

        // Reference equality proves that the second read returned the kept string and did not
        // serialize the rows again.
        Assert.Same(first, builder.text);

        // A removal counts as a change even when it finds no row: the next read builds a new
        // string object whose content is equal to the first.
        builder.RemoveResVO(Record("not-there"));
        string second = builder.text;
        Assert.NotSame(first, second);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The cases are a cut-off object, an array in place of the object, each of the two lists
    /// missing in turn, and a null row in each list.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"abList\":[]}")]
    [InlineData("{\"notABList\":[]}")]
    [InlineData("{\"abList\":[null],\"notABList\":[]}")]
    [InlineData("{\"abList\":[],\"notABList\":[null]}")]
    public void A_text_that_is_not_a_resource_list_raises_and_keeps_the_rows(string text)
    {
        var builder = new ResText();
        builder.AddResVO(Record("kept"));
        string before = builder.text;

        // A refused text must leave the builder as it was, so parsing and checking have to be
        // complete before the held rows are replaced.
        Assert.Throws<InvalidDataException>(() => builder.SetData(text));

        Assert.Equal(before, builder.text);
    }

    [Fact]
    public void Rows_added_from_many_threads_at_once_are_all_kept()
    {
        var builder = new ResText();
        const int Threads = 8;
        const int PerThread = 200;
        // Holds every worker until all eight have started, so that their calls overlap instead of
        // running one thread after another.
        using var start = new Barrier(Threads);

        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                builder.AddResName("t" + t + "/" + i, "g.assetbundles", "h", "m", i, false);
                builder.AddNotABResName("t" + t + "/" + i + ".txt", "m", i, false);
                // Each odd step removes the row added in the step before, so removals mix with
                // additions. With 200 steps a thread keeps its 100 odd bundle rows, which makes 8
                // * 200 / 2 = 800 in total, while all 1600 plain rows stay.
                if (i % 2 == 1)
                {
                    builder.RemoveResVO(Record("t" + t + "/" + (i - 1)));
                }
                // Builds the text while other threads are changing the rows, so reading has to be
                // as thread-tolerant as adding and removing.
                _ = builder.text;
            }
        }) { Name = "installed-list-test-" + t }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var (bundles, plain) = Rows(builder.text);
        Assert.Equal(Threads * PerThread / 2, bundles.Length);
        Assert.Equal(Threads * PerThread, plain.Length);
    }

    [Fact]
    public void Init_gives_a_new_empty_builder_and_empty_tables()
    {
        ResUpdate update = ResUpdate.instance;
        // Fills the builder and both tables first, so that finding them empty afterwards is the
        // work of Init.
        update.AddResVO(Record("a"));
        update._resList["a"] = Record("a");
        update._delList["b"] = null;

        update.Init();

        Assert.Equal(Empty, update.resText.text);
        Assert.Empty(update._resList);
        Assert.Empty(update._delList);
    }

    [Fact]
    public void InitPersistentVersionData_loads_the_builder_and_passes_failures_on()
    {
        ResUpdate update = ResUpdate.instance;
        update.InitPersistentVersionData(ResourceListTests.TwoRowList);

        Assert.Equal(Rows(ResourceListTests.TwoRowList).Bundles, Rows(update.resText.text).Bundles);
        Assert.Equal(Rows(ResourceListTests.TwoRowList).Plain, Rows(update.resText.text).Plain);
        // The exception raised by the builder must reach the caller of InitPersistentVersionData
        // and not be swallowed on the way.
        Assert.Throws<InvalidDataException>(() => update.InitPersistentVersionData("{"));
    }

    [Fact]
    public void A_save_right_now_writes_the_list_with_a_mark()
    {
        PersistentFileUtil.InitDirectory();
        ResUpdate.instance.AddNotABResVO(Record("x.txt", plain: true));

        ResUpdate.instance.SaveVersionFile(true);

        byte[] bytes = File.ReadAllBytes(_world.PersistentPath("ABAsset/Version.txt"));
        // The file starts with the UTF-8 byte order mark EF BB BF. ReadFile must leave it out of
        // the returned text, or the comparison with the builder's text would fail.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(ResUpdate.instance.resText.text, PersistentFileUtil.ReadFile("ABAsset/Version.txt"));
    }

    [Fact]
    public void A_queued_save_is_written_only_when_the_writer_takes_it()
    {
        PersistentFileUtil.InitDirectory();
        var queued = new List<string>();
        // Takes the place of the background writer: the hook only collects the text, so no file
        // may appear until WriteVersionText is called below.
        ResourceHooks.queueVersionSave = queued.Add;
        ResUpdate.instance.AddResVO(Record("a"));

        ResUpdate.instance.SaveVersionFile(false);

        Assert.False(_world.InstalledExists("ABAsset/Version.txt"));
        // The queue receives the finished text and not the builder, so rows changed later cannot
        // alter a save that is already waiting.
        string text = Assert.Single(queued);
        Assert.Equal(ResUpdate.instance.resText.text, text);

        Assert.True(ResUpdate.WriteVersionText(text));
        Assert.Equal(text, _world.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void Without_a_writer_a_queued_save_is_written_at_once()
    {
        PersistentFileUtil.InitDirectory();
        // No queue hook is set in this test, so SaveVersionFile(false) has to write the file
        // before it returns.
        ResUpdate.instance.AddResVO(Record("a"));

        ResUpdate.instance.SaveVersionFile(false);

        Assert.Equal(ResUpdate.instance.resText.text, _world.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void Saves_from_two_threads_each_leave_one_complete_list()
    {
        PersistentFileUtil.InitDirectory();
        // One text is tiny and the other has 2000 rows, so a mixture of both, or a short text
        // followed by the tail of a long one, would equal neither.
        string small = JsonUtility.ToJson(new Serialization(new List<GameVersionABVO>(), new List<GameVersionNotABVO>()));
        string large = JsonUtility.ToJson(new Serialization(
            Enumerable.Range(0, 2000).Select(i => new GameVersionABVO { pathName = "p" + i }).ToList(), new List<GameVersionNotABVO>()));
        using var start = new Barrier(2);

        var writers = new[] { small, large }.Select(text => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < 20; i++)
            {
                ResUpdate.WriteVersionText(text);
            }
        }) { Name = "list-save-test" }).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());

        Assert.Contains(_world.InstalledText("ABAsset/Version.txt"), new[] { small, large });
        // Exactly one file may remain in the folder after 40 writes, so any helper file used while
        // saving has to be gone as well.
        Assert.Single(Directory.GetFiles(_world.PersistentPath("ABAsset")));
    }

    [Fact]
    public void UpdateCurVersioConfig_rebuilds_the_current_tables_from_the_builder()
    {
        ResUpdate.instance.InitPersistentVersionData(ResourceListTests.TwoRowList);

        // Loading the builder and filling the lookup tables are separate steps. This call carries
        // the rows over to GameVersion, where bundles and plain files are then found through
        // different lookups.
        ResUpdate.instance.UpdateCurVersioConfig();

        Assert.NotNull(GameVersion.instance.GetCurResVO("Assets/ResourcesData/UI/Atlas_A"));
        Assert.NotNull(GameVersion.instance.GetCurNotABResVO("GameData/x.txt"));
    }
}
