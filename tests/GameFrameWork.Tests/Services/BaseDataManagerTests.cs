/*
 * Checks row lookup, attribute queries, result caching and language overlays of BaseDataManager.
 * The constructor supplies small JSON tables and binds currentLanguage to the _language field, so
 * a test changes the language by setting that field. Tables already built follow the change only
 * if Init was called and the BEFORE_ON_LOCALIZE event is sent. The row list, the map and the
 * cached query results share the same row objects, which is how a new overlay reaches results
 * handed out earlier.
 */
using System.Collections;
using GameFrameWork.Tests.Resources;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Services;

/// <summary>
/// Configuration tables read through the asset manager from the loose files of the development
/// configuration (resources mode). In bundle mode a base file and its overlay share one bundle and one
/// short asset name ("GameData/basedb_A" is one bundle), which the asset layer cannot tell apart.
/// </summary>
public sealed class BaseDataManagerTests : IDisposable
{
    /// <summary>
    /// Rows are addressed by the member that "key" names, here id, and not by the names a, b and c.
    /// The type is a number in two rows and a text in one, the power exceeds the int range, and
    /// only row 2 has a range; the tests below build on these differences.
    /// </summary>
    private const string Hero = """
        {
          "key": "id",
          "data": {
            "a": { "id": 1, "type": 2, "name": "骑士", "power": 3000000000, "tags": ["front"] },
            "b": { "id": 2, "type": "5", "name": "弓手", "range": 1.5 },
            "c": { "id": 3, "type": 2, "name": "法师" }
          }
        }
        """;

    /// <summary>
    /// Has no entry for id 2, so that row keeps its base name, and adds a title that the base rows
    /// lack.
    /// </summary>
    private const string HeroEn = """{ "1": { "name": "Knight", "title": "Sir" }, "3": { "name": "Mage" } }""";

    /// <summary>
    /// Covers all three rows but has no title, which shows what happens to a member that only the
    /// previous language supplied.
    /// </summary>
    private const string HeroDe = """{ "1": { "name": "Ritter" }, "2": { "name": "Bogenschütze" }, "3": { "name": "Magier" } }""";

    private readonly ContentFixture _content;
    private readonly BaseDataManager _data = new();
    private string? _language = "en";

    public BaseDataManagerTests()
    {
        // Broken has a text that is never closed and cannot be parsed. The overlay of Orphan
        // starts with id 9, which its base table does not contain.
        _content = new ContentFixture(SampleContent.Standard()
            .Bundled(BaseDataManager.BASE_DATA_FOLDER + "Hero.json", Hero)
            .Bundled(BaseDataManager.LANGUAGE_FOLDER + "en/Hero.json", HeroEn)
            .Bundled(BaseDataManager.LANGUAGE_FOLDER + "de/Hero.json", HeroDe)
            .Bundled(BaseDataManager.BASE_DATA_FOLDER + "Empty.json", """{ "key": "id", "data": {} }""")
            .Bundled(BaseDataManager.BASE_DATA_FOLDER + "Broken.json", """{ "key": "id", "data": { "a": { "id": "x} } }""")
            .Bundled(BaseDataManager.BASE_DATA_FOLDER + "Orphan.json", """{ "key": "id", "data": { "a": { "id": 1, "name": "一" } } }""")
            .Bundled(BaseDataManager.LANGUAGE_FOLDER + "en/Orphan.json", """{ "9": { "name": "nine" }, "1": { "name": "one" } }"""),
            resourcesMode: true);
        PredefineUtil.SetForTests(true, true, false);
        BaseDataManager.currentLanguage = () => _language;
        // Drops what the setup logged, so that the tests can count the messages of their own
        // calls.
        _content.Scope.ClearConsole();
    }

    public void Dispose()
    {
        BaseDataManager.currentLanguage = null;
        _content.Dispose();
    }

    /// <summary>
    /// Picks the lines that start with the table prefix and leaves out those logged as errors, so a
    /// parse error is not counted as a missing-table warning.
    /// </summary>
    private List<string> Warnings => _content.Scope.Lines
        .Where(l => l.StartsWith("基础数据表", StringComparison.Ordinal) && !_content.Scope.Errors.Contains(l)).ToList();

    [Fact]
    public void Rows_are_found_by_id_with_the_overlay_of_the_current_language()
    {
        Hashtable knight = _data.getBaseDataLO("Hero", "1")!;

        // The row is a merge: name comes from the overlay, title is added by it, and the rest is
        // the base row. The power is a long because 3000000000 does not fit an int, while id and
        // type are ints. The lookup takes the id as text.
        ValueTreeAssert.Same(new Hashtable
        {
            ["id"] = 1, ["type"] = 2, ["name"] = "Knight", ["title"] = "Sir", ["power"] = 3000000000L, ["tags"] = new ArrayList { "front" },
        }, knight);
        Assert.Equal("弓手", _data.getBaseDataLO("Hero", "2")!["name"]);
        Assert.Equal("Mage", _data.getBaseDataLONoLog("Hero", "3")!["name"]);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_row_list_keeps_file_order_and_answers_counts_and_checks()
    {
        // The flag selects the form: false gives the list in file order, true the map keyed by the
        // id as text.
        var list = (ArrayList)_data.getBaseDataMap("Hero", false)!;
        var map = (Hashtable)_data.getBaseDataMap("Hero", true)!;

        Assert.Equal(new object?[] { 1, 2, 3 }, list.Cast<Hashtable>().Select(r => r["id"]));
        Assert.Same(list, _data.getBaseDataLOAry("Hero"));
        Assert.Equal(new[] { "1", "2", "3" }, map.Keys.Cast<string>().OrderBy(k => k, StringComparer.Ordinal));
        // Both forms hold the same row instance, so a change to a row through one is seen through
        // the other.
        Assert.Same(map["2"], list[1]);
        Assert.Equal(3, _data.getBaseDataNum("Hero"));
        Assert.True(_data.checkBaseDataLO("Hero", "3"));
        Assert.False(_data.checkBaseDataLO("Hero", "4"));
    }

    [Fact]
    public void Without_a_language_the_base_texts_stay()
    {
        // Set before the first access, because the overlay is applied when a table is built.
        _language = null;

        Assert.Equal("骑士", _data.getBaseDataLO("Hero", "1")!["name"]);
        Assert.False(_data.getBaseDataLO("Hero", "1")!.ContainsKey("title"));
    }

    [Fact]
    public void A_missing_id_is_logged_as_a_warning_except_by_the_quiet_query()
    {
        // The quiet query comes first and must leave the log empty, so the single warning at the
        // end can only come from the second call.
        Assert.Null(_data.getBaseDataLONoLog("Hero", "9"));
        Assert.Empty(Warnings);

        Assert.Null(_data.getBaseDataLO("Hero", "9"));

        Assert.Equal(new[] { "基础数据表Hero基础数据主键值为9不存在" }, Warnings);
    }

    [Theory]
    [InlineData("Missing", "基础数据表Missing的json文件不存在")]
    [InlineData("Broken", "基础数据表Broken不存在")]
    public void A_table_without_a_readable_base_file_logs_once_and_then_answers_empty(string table, string warning)
    {
        // The first access reports the failure with null and a warning. Later ones get an empty
        // map, an empty list or a count of 0 without another warning, so callers must be ready for
        // both null and empty.
        Assert.Null(_data.getBaseDataMap(table, true));
        Assert.Equal(new[] { warning }, Warnings);

        Assert.Empty((Hashtable)_data.getBaseDataMap(table, true)!);
        Assert.Empty((ArrayList)_data.getBaseDataMap(table, false)!);
        Assert.Equal(0, _data.getBaseDataNum(table));
        Assert.Single(Warnings);
        // Only the unparsable file also logs an error; a missing file is no more than a warning.
        Assert.Equal(table == "Broken", _content.Scope.Errors.Any(e => e.Contains("Broken", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Values are compared as texts, so 5.0 matches the row whose type is "5", and "2" matches the
    /// number 2. The rows are searched with the overlay applied: 法师 finds nothing because the
    /// English name Mage has replaced it. A query without entries matches every row.
    /// </summary>
    public static TheoryData<Hashtable, int[]> Attributes => new()
    {
        { new Hashtable { ["type"] = 2 }, new[] { 1, 3 } },
        { new Hashtable { ["type"] = 5.0 }, new[] { 2 } },
        { new Hashtable { ["type"] = "2", ["name"] = "Mage" }, new[] { 3 } },
        { new Hashtable { ["name"] = "法师" }, Array.Empty<int>() },
        { new Hashtable { ["range"] = 1.5 }, new[] { 2 } },
        { new Hashtable { ["missing"] = "" }, Array.Empty<int>() },
        { new Hashtable(), new[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Attributes))]
    public void Attribute_queries_match_every_entry_by_text(Hashtable parms, int[] ids)
    {
        ArrayList rows = _data.getBaseDataByAttr("Hero", parms)!;
        Hashtable? first = _data.getSingleBaseDataByAttr("Hero", parms);

        Assert.Equal(ids, rows.Cast<Hashtable>().Select(r => (int)r["id"]!));
        // The single query must give the first row of the list result in file order, or null where
        // the list is empty.
        Assert.Equal(ids.Length == 0 ? null : ids[0], (int?)first?["id"]);
    }

    [Fact]
    public void Attribute_results_are_cached_by_query_text()
    {
        ArrayList rows = _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = 2 })!;
        Hashtable single = _data.getSingleBaseDataByAttr("Hero", new Hashtable { ["type"] = 2 })!;
        // With the row list emptied, a query that searched again would find nothing. Getting the
        // same instances back proves that they come from the cache, and that 2, "2" and 2L lead to
        // the same cache entry.
        _data.getBaseDataLOAry("Hero")!.Clear();

        Assert.Same(rows, _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = "2" }));
        Assert.Same(single, _data.getSingleBaseDataByAttr("Hero", new Hashtable { ["type"] = 2L }));
        Assert.Null(_data.getSingleBaseDataByAttr("Hero", new Hashtable { ["type"] = 3 }));
    }

    [Fact]
    public void A_query_that_found_nothing_is_cached_too()
    {
        Assert.Null(_data.getSingleBaseDataByAttr("Hero", new Hashtable { ["type"] = 7 }));
        ArrayList none = _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = 7 })!;
        // This row would match if the query ran again. The unchanged null and the unchanged empty
        // list show that "nothing found" is remembered as well, so rows added later stay invisible
        // to a query already made.
        _data.getBaseDataLOAry("Hero")!.Add(new Hashtable { ["id"] = 4, ["type"] = 7 });

        Assert.Null(_data.getSingleBaseDataByAttr("Hero", new Hashtable { ["type"] = 7 }));
        Assert.Same(none, _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = 7 }));
        Assert.Empty(none);
    }

    /// <summary>
    /// A null query gives null even for a table with rows. An empty query gives null only if the
    /// table has no rows, whereas a query that matches none of the existing rows gives an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("Hero", true)]
    [InlineData("Empty", false)]
    [InlineData("Missing", false)]
    public void Queries_without_attributes_or_rows_give_null(string table, bool hasRows)
    {
        Assert.Null(_data.getBaseDataByAttr(table, null));
        Assert.Null(_data.getSingleBaseDataByAttr(table, null));
        Assert.Equal(hasRows, _data.getBaseDataByAttr(table, new Hashtable()) != null);
        Assert.Equal(hasRows, _data.getSingleBaseDataByAttr(table, new Hashtable()) != null);
    }

    [Fact]
    public void A_language_change_applies_the_new_overlay_to_built_tables_and_keeps_cached_results()
    {
        // Needed for the table to react to the event sent below; the next test shows that without
        // it the rows stay as they are.
        _data.Init();
        Hashtable knight = _data.getSingleBaseDataByAttr("Hero", new Hashtable { ["id"] = 1 })!;
        ArrayList twos = _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = 2 })!;
        Assert.Equal("Knight", knight["name"]);

        _language = "de";
        // Setting the field alone changes nothing in built tables, so the test sends the event
        // itself.
        EventManager.instance.SendEvent(FrameWorkEventType.BEFORE_ON_LOCALIZE, null, null);

        Assert.Same(knight, _data.getSingleBaseDataByAttr("Hero", new Hashtable { ["id"] = 1 }));
        Assert.Same(twos, _data.getBaseDataByAttr("Hero", new Hashtable { ["type"] = 2 }));
        Assert.Equal(new object?[] { "Ritter", "Magier" }, twos.Cast<Hashtable>().Select(r => r["name"]));
        // An overlay replaces and adds members but removes none. German has no title, so the
        // English one stays in the row.
        Assert.Equal("Sir", knight["title"]);
        Assert.Equal("Bogenschütze", _data.getBaseDataLO("Hero", "2")!["name"]);
        // Any entry left in the dictionary must be null, so the parsed overlay is not kept once it
        // has been merged into the rows.
        Assert.All(_data._allLanguageDataDic.Values.Cast<object?>(), Assert.Null);
    }

    [Fact]
    public void Without_Init_a_language_change_leaves_the_rows_alone()
    {
        // Builds the table with the English overlay first; a table built after the switch would
        // read the German one.
        _data.getBaseDataLO("Hero", "1");
        _language = "de";

        EventManager.instance.SendEvent(FrameWorkEventType.BEFORE_ON_LOCALIZE, null, null);

        Assert.Equal("Knight", _data.getBaseDataLO("Hero", "1")!["name"]);
    }

    [Fact]
    public void An_overlay_id_that_names_no_row_is_logged_and_the_others_apply()
    {
        Assert.Equal("one", _data.getBaseDataLO("Orphan", "1")!["name"]);

        // Id 9 comes before id 1 in the overlay, so the unknown id must be skipped with a warning
        // and must not end the merge.
        Assert.Equal(new[] { "基础数据表Orphan的语言数据主键值9不存在" }, Warnings);
    }

    public sealed class HeroLO
    {
        public int id;
        public string? name;
        /// <summary>
        /// A property, where the other two are fields, so the test covers both kinds of member.
        /// </summary>
        public long power { get; set; }
    }

    [Fact]
    public void A_row_fills_a_plain_object_by_member_names()
    {
        // The row also carries type, title and tags, for which HeroLO has no member; these must be
        // passed over without an error.
        HeroLO hero = _data.CreatLOByHashtabel<HeroLO>(_data.getBaseDataLO("Hero", "1")!);

        Assert.Equal((1, "Knight", 3000000000L), (hero.id, hero.name, hero.power));
    }
}
