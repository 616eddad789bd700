/*
 * Checks how the text of a resource list becomes lookup tables. ConvertGameVersionString parses
 * the text into a Serialization, and ConvertResVO and ConvertNotABResVO turn its two row lists
 * into separate tables of ResVO; the InitServerVersionVO, InitCurVersionVO and
 * GetResourceByVersionTxt tests start from text and look at the finished tables. The remaining
 * tests cover two inputs beside the list: the no-compress entries, which decide isZip, and the
 * built-in resources read from the package. The model and the no-compress list are process-wide
 * singletons, so the tests rely on ResourceWorld resetting them before and after each run.
 */
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class ResourceListTests : IDisposable
{
    /// <summary>
    /// Doubles as input and as expected output, so it must stay exactly as ToJson writes it: no
    /// spaces, members in declaration order, and false values spelled out.
    /// </summary>
    internal const string TwoRowList =
        "{\"abList\":[{\"pathName\":\"Assets/ResourcesData/UI/Atlas_A\",\"guidName\":\"a1b2.assetbundles\",\"abHash\":\"9f3c\",\"md5\":\"AA\",\"size\":10,\"dynamic\":false}]," +
        "\"notABList\":[{\"pathName\":\"GameData/x.txt\",\"md5\":\"BB\",\"size\":3,\"dynamic\":true}]}";

    /// <summary>
    /// xUnit creates the class anew for each test, and field initializers run in order, so the
    /// singletons are already reset when a test body starts.
    /// </summary>
    private readonly ResourceWorld _world = new();
    private readonly GameVersion _version = GameVersion.instance;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_list_is_written_compact_with_members_in_declaration_order_and_reads_back()
    {
        // The bundle row leaves dynamic unset, yet the expected text holds "dynamic":false, so
        // default values must be written too.
        var list = new Serialization(
            new List<GameVersionABVO> { new() { pathName = "Assets/ResourcesData/UI/Atlas_A", guidName = "a1b2.assetbundles", abHash = "9f3c", md5 = "AA", size = 10 } },
            new List<GameVersionNotABVO> { new() { pathName = "GameData/x.txt", md5 = "BB", size = 3, dynamic = true } });

        string text = JsonUtility.ToJson(list);

        Assert.Equal(TwoRowList, text);
        Serialization? back = _version.ConvertGameVersionString(text);
        Assert.NotNull(back);
        // The round trip is compared as text, which covers the members of both rows without
        // needing value equality on the row types.
        Assert.Equal(text, JsonUtility.ToJson(back));
    }

    [Fact]
    public void Rows_become_records_with_the_zip_flag_from_the_no_compress_list()
    {
        // The entry matches part of a path: "UI/Atlas" covers "Assets/ResourcesData/UI/Atlas_A",
        // so that bundle gets isZip false, while "GameData/x.txt" matches nothing and gets true.
        UnCompressFile.instance.SetText("UI/Atlas");
        Serialization? list = _version.ConvertGameVersionString(TwoRowList);

        ResVO bundle = Assert.Single(_version.ConvertResVO(list).Values);
        ResVO plain = Assert.Single(_version.ConvertNotABResVO(list).Values);

        Assert.Equal(("Assets/ResourcesData/UI/Atlas_A", "a1b2.assetbundles", false, false, "9f3c", "AA", 10, false),
            (bundle.name, bundle.guidName, bundle.isCustomAsset, bundle.dynamic, bundle.abHashStr, bundle.md5, bundle.size, bundle.isZip));
        // With no other dependency given, the record's dependency list still holds the bundle's
        // own path.
        Assert.Equal(new[] { "Assets/ResourcesData/UI/Atlas_A" }, bundle.dependPathLists);
        // A plain row has no guidName or abHash, so its record takes the path for the first and
        // the md5 "BB" for the second.
        Assert.Equal(("GameData/x.txt", "GameData/x.txt", true, true, "BB", "BB", 3, true),
            (plain.name, plain.guidName, plain.isCustomAsset, plain.dynamic, plain.abHashStr, plain.md5, plain.size, plain.isZip));
    }

    [Fact]
    public void A_later_row_with_the_same_path_replaces_the_earlier_one()
    {
        string text = "{\"abList\":[{\"pathName\":\"p\",\"guidName\":\"old.assetbundles\"},{\"pathName\":\"p\",\"guidName\":\"new.assetbundles\"}],\"notABList\":[]}";

        var table = _version.ConvertResVO(_version.ConvertGameVersionString(text));

        Assert.Equal("new.assetbundles", Assert.Single(table.Values).guidName);
    }

    /// <summary>
    /// In turn: an unclosed object, an array at the root, an object where a list belongs, and text
    /// where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"abList\":{}}")]
    [InlineData("{\"abList\":[{\"size\":\"ten\"}]}")]
    public void Malformed_text_gives_null_empty_tables_two_warnings_and_a_log_write(string text)
    {
        Serialization? list = _version.ConvertGameVersionString(text);

        Assert.Null(list);
        Assert.Empty(_version.ConvertResVO(list));
        Assert.Empty(_version.ConvertNotABResVO(list));
        // The count spans the parse and both conversions, and both warnings carry the ConvertResVO
        // prefix, so the prefix alone does not tell which call raised them.
        Assert.Equal(2, _world.Warnings.Count(w => w.StartsWith("GameVersion.ConvertResVO() json数据解析错误 请检查 ：", StringComparison.Ordinal)));
        Assert.False(LogManager.instance.isNeedWriteLog);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"abList\":null,\"notABList\":null}")]
    public void Empty_text_or_absent_lists_give_empty_tables_without_warnings(string text)
    {
        // The parse result itself is not asserted; what matters is that both conversions accept it
        // and, unlike with malformed text, stay silent.
        Serialization? list = _version.ConvertGameVersionString(text);

        Assert.Empty(_version.ConvertResVO(list));
        Assert.Empty(_version.ConvertNotABResVO(list));
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void A_null_bundle_row_empties_the_bundle_table_but_plain_rows_are_still_read()
    {
        string text = "{\"abList\":[{\"pathName\":\"a\"},null,{\"pathName\":\"b\"}],\"notABList\":[{\"pathName\":\"x\"}]}";
        Serialization? list = _version.ConvertGameVersionString(text);

        // One null row voids the whole table: even "a", which stands before it, is not kept.
        Assert.Empty(_version.ConvertResVO(list));
        Assert.Single(_version.ConvertNotABResVO(list));

        string warning = Assert.Single(_world.Warnings);
        // The warning quotes the list as JSON, and the null row must survive in that quote so the
        // bad row can be found.
        Assert.StartsWith("GameVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：{\"abList\":[{", warning);
        Assert.Contains(",null,", warning);
        Assert.False(LogManager.instance.isNeedWriteLog);
    }

    [Fact]
    public void A_null_plain_row_empties_the_plain_table()
    {
        Serialization? list = _version.ConvertGameVersionString("{\"abList\":[{\"pathName\":\"a\"}],\"notABList\":[null]}");

        Assert.Empty(_version.ConvertNotABResVO(list));
        Assert.Single(_version.ConvertResVO(list));
        // Each conversion warns under its own name here, and the bundle table read from the same
        // list is unaffected.
        Assert.StartsWith("GameVersion.ConvertNotABResVO() json数据解析错误 上传有问题的Json字符串：", Assert.Single(_world.Warnings));
    }

    [Fact]
    public void Server_and_current_tables_are_replaced_from_a_list_text()
    {
        _version.InitServerVersionVO(TwoRowList);
        _version.InitCurVersionVO(TwoRowList);

        Assert.NotNull(_version.GetServerResVO("Assets/ResourcesData/UI/Atlas_A"));
        Assert.NotNull(_version.GetServerNotABResVO("GameData/x.txt"));
        Assert.NotNull(_version.GetCurResVO("Assets/ResourcesData/UI/Atlas_A"));
        // Both tables come from the same text but hold separate records, so changing a server
        // record cannot alter the current one.
        Assert.NotSame(_version.GetServerResVO("Assets/ResourcesData/UI/Atlas_A"), _version.GetCurResVO("Assets/ResourcesData/UI/Atlas_A"));

        // A text that fails to parse still replaces the server tables, leaving them empty rather
        // than keeping the earlier rows.
        _version.InitServerVersionVO("{");

        Assert.Empty(_version.GetServerResVOKeys());
        Assert.Empty(_version.GetServerNotABResVOKeys());
    }

    [Fact]
    public void GetResourceByVersionTxt_reads_the_packaged_list_and_warns_when_it_is_absent()
    {
        // The fresh package has no Version.txt yet. The absence is not remembered: the file
        // written below is found by the next call.
        Assert.Empty(_version.GetResourceByVersionTxt());
        Assert.Contains("资源文件中没有Version 版本更新文件", _world.Warnings);

        _world.Builtin("Version.txt", TwoRowList);
        var first = _version.GetResourceByVersionTxt();
        var second = _version.GetResourceByVersionTxt();

        Assert.Equal(new[] { "Assets/ResourcesData/UI/Atlas_A" }, first.Keys);
        // Each call builds new records, so callers do not share them.
        Assert.NotSame(first.Values.Single(), second.Values.Single());
    }

    [Fact]
    public void The_no_compress_list_is_trimmed_split_and_cleaned()
    {
        // The text is trimmed at its ends, loses its line break and is split at each semicolon,
        // giving "LuaScript ", "UI/Atlas", " " and "". Inner spaces stay in decompressList, yet
        // "LuaScript " still matches a path without the space, and the blank entries match
        // nothing.
        UnCompressFile.instance.SetText(" LuaScript ;\r\nUI/Atlas; ;");

        Assert.True(UnCompressFile.instance.IsNoCompressFile("Assets/ResourcesData/LuaScript"));
        Assert.True(UnCompressFile.instance.IsNoCompressFile("Assets/ResourcesData/UI/Atlas/a.png"));
        Assert.False(UnCompressFile.instance.IsNoCompressFile("Assets/ResourcesData/UI/Icons/a.png"));
        // Matching is case-sensitive, so "atlas" does not meet "UI/Atlas".
        Assert.False(UnCompressFile.instance.IsNoCompressFile("Assets/ResourcesData/UI/atlas/a.png"));
        Assert.False(UnCompressFile.instance.IsNoCompressFile(""));
        Assert.Equal(new[] { "LuaScript ", "UI/Atlas", " ", "" }, UnCompressFile.instance.decompressList);
    }

    [Fact]
    public void The_no_compress_list_is_read_from_the_builtin_resources_and_replaced_on_each_read()
    {
        _world.Builtin("DeCompress.txt", "UI/Atlas;");
        UnCompressFile.instance.InitData();
        Assert.True(UnCompressFile.instance.IsNoCompressFile("UI/Atlas/x"));

        // With the file gone, a second InitData must clear the old entries instead of leaving them
        // in force.
        File.Delete(Path.Combine(_world.Package, "Resources", "DeCompress.txt"));
        UnCompressFile.instance.InitData();

        Assert.False(UnCompressFile.instance.IsNoCompressFile("UI/Atlas/x"));
    }

    [Fact]
    public void Builtin_resources_are_found_by_path_without_extension()
    {
        // The leading U+FEFF is stored as a three-byte UTF-8 mark, which LoadText has to drop to
        // return "list".
        _world.Builtin("Version.txt", "\uFEFFlist");
        _world.Builtin("PreLanguage/Language.bytes", "rows");

        Assert.Equal("list", BuiltinResources.LoadText("Version"));
        Assert.Equal("rows", BuiltinResources.LoadText("PreLanguage/Language"));
        Assert.Equal(new byte[] { 0x72, 0x6F, 0x77, 0x73 }, BuiltinResources.LoadBytes("PreLanguage/Language"));
        Assert.Null(BuiltinResources.LoadText("Missing"));
        Assert.Null(BuiltinResources.LoadText(""));
        // A path that climbs with ".." gives null like a missing one, but must also log an error.
        Assert.Null(BuiltinResources.LoadText("../app-package/Resources/Version"));
        Assert.Contains(_world.Errors, e => e.Contains("outside the resource folder", StringComparison.Ordinal));
    }
}
