using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class BundleNamingTests
{
    private const string R = "Assets/ResourcesData/";

    // file path, one file?, bundle resource path, asset name
    public static TheoryData<string, bool, string, string> Rules => new()
    {
        // every script below the script folder: one bundle
        { R + "LuaScript/Main.lua", false, R + "LuaScript", "Main" },
        { R + "LuaScript/ui/win/Login.lua.bytes", false, R + "LuaScript", "Login.lua" },
        // a script in an "_A" folder below the script folder still belongs to the script bundle
        { R + "LuaScript/Pack_A/x.lua", false, R + "LuaScript", "x" },
        // a file below an "_A" folder, also two levels down: that folder's bundle
        { R + "UI/Icons_A/hero.png", false, R + "UI/Icons_A", "hero" },
        { R + "UI/Icons_A/sub/deeper/hero.png", false, R + "UI/Icons_A", "hero" },
        // nested "_A" folders: the inner one
        { R + "UI/Outer_A/Inner_A/x.png", false, R + "UI/Outer_A/Inner_A", "x" },
        // data below GameData: one bundle per directory
        { R + "GameData/hero/stats.txt", false, R + "GameData/hero", "stats" },
        { R + "GameData/hero/skills.txt", false, R + "GameData/hero", "skills" },
        { R + "GameData/monster/stats.txt", false, R + "GameData/monster", "stats" },
        // a data file in an "_A" folder below GameData: the "_A" folder's bundle
        { R + "GameData/lang_A/sub/en.txt", false, R + "GameData/lang_A", "en" },
        // below a folder ending in "_F": the file's own directory
        { R + "Scenes/Maps_F/city/tile.prefab", false, R + "Scenes/Maps_F/city", "tile" },
        { R + "Scenes/Maps_F/tile.prefab", false, R + "Scenes/Maps_F", "tile" },
        // "_A" in a file name only: its own bundle, looked up by its short name
        { R + "UI/Common/btn_A.png", false, R + "UI/Common/btn_A.png", "btn_A" },
        // every other file: its own bundle, named by its whole path
        { R + "UI/Common/btn.png", true, R + "UI/Common/btn.png", R + "UI/Common/btn.png" },
        { R + "UI/Panel_B/win.prefab", true, R + "UI/Panel_B/win.prefab", R + "UI/Panel_B/win.prefab" },
        { R + "UI/Panel_P/win.prefab", true, R + "UI/Panel_P/win.prefab", R + "UI/Panel_P/win.prefab" },
        // markers are case-sensitive
        { R + "UI/icons_a/x.png", true, R + "UI/icons_a/x.png", R + "UI/icons_a/x.png" },
        // a folder path ending in "_A" is its own bundle
        { R + "UI/Icons_A", false, R + "UI/Icons_A", "Icons_A" },
        // a name repeating its extension loses every occurrence
        { R + "UI/Icons_A/a.png.png", false, R + "UI/Icons_A", "a" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Files_map_to_their_bundle_and_asset_name(string path, bool oneFile, string bundle, string asset)
    {
        Assert.Equal(oneFile, TypeAB.isOneFile(path));
        Assert.Equal(bundle, TypeAB.GetFileABPath(path));
        Assert.Equal(asset, TypeAB.GetFileABName(path));
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Backslashes_give_the_same_results(string path, bool oneFile, string bundle, string asset)
    {
        string windows = path.Replace('/', '\\');

        Assert.Equal(oneFile, TypeAB.isOneFile(windows));
        Assert.Equal(bundle, TypeAB.GetFileABPath(windows));
        Assert.Equal(asset, TypeAB.GetFileABName(windows));
        Assert.Equal(path, TypeAB.RePlace(windows));
    }

    [Theory]
    [InlineData(R + "Maps_F/Icons_A/x.png", TypeAB.ETYPTE.A)]
    [InlineData(R + "Icons_A/Maps_F/x.png", TypeAB.ETYPTE.F)]
    [InlineData(R + "GameData/x.txt", TypeAB.ETYPTE.F)]
    [InlineData(R + "LuaScript/x.lua", TypeAB.ETYPTE.A)]
    [InlineData(R + "UI/Panel_B/x.prefab", TypeAB.ETYPTE.B)]
    [InlineData(R + "UI/Panel_P/x.prefab", TypeAB.ETYPTE.P)]
    [InlineData(R + "UI/Panel/x.prefab", TypeAB.ETYPTE.Null)]
    public void DirectsType_names_the_marker_found_last(string path, TypeAB.ETYPTE expected)
    {
        var rules = new TypeAB();

        Assert.Equal(expected, rules.DirectsType(path));
        Assert.Equal(expected == TypeAB.ETYPTE.A, rules.isTypeA(path));
        Assert.Equal(expected == TypeAB.ETYPTE.F, rules.isTypeF(path));
        Assert.Equal(expected == TypeAB.ETYPTE.B, rules.isTypeB(path));
        Assert.Equal(expected == TypeAB.ETYPTE.P, rules.isTypeP(path));
        Assert.Equal(expected == TypeAB.ETYPTE.Null, rules.isTypeNull(path));
    }

    [Fact]
    public void IndexMax_and_isTypeO_look_for_the_markers_as_substrings()
    {
        var rules = new TypeAB();

        Assert.Equal(-1, rules.IndexMax(TypeAB.aFloder, "x/y.png"));
        Assert.Equal(1, rules.IndexMax(TypeAB.aFloder, "a_A/b/c_A/x.png"));
        Assert.Equal(4, rules.IndexMax(new[] { "_A", "b" }, "a_A/bbb_A"));
        Assert.Equal(9, rules.IndexMax(TypeAB.aFloder, "x_A/Data/ResourcesData/LuaScript/a.lua"));
        Assert.True(rules.isTypeO(R + "GameData/basedb_F/basedata/x.txt"));
        Assert.False(rules.isTypeO(R + "GameData/basedb_F/x.txt"));
    }
}
