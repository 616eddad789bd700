/*
 * Drives localisation by two routes. Table builds a standalone XLocalization whose loadFunction
 * returns given text, while the other tests go through XLocalizationManager.instance or
 * ErrorCodeManager.instance, whose loads end in the static XLocalization.fileSource. The
 * constructor points that source at _files before each test, so a test adds the path it needs and
 * then asks for a key. A path that is not in _files yields null, which stands for a missing file.
 */
using System.Text;
using Engine;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.UI;

/// <summary>Localisation files, texts with parameters, the language switch and the server result texts.</summary>
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the UI world is already up when the
    /// constructor replaces fileSource.
    /// </summary>
    private readonly UiWorld _ui = new();
    /// <summary>
    /// Maps a full path, language folder included, to the file's text. The comparison is ordinal,
    /// so the case of a path matters.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public LocalisationTests()
    {
        // The lambda holds the dictionary itself, so entries a test adds later are still found.
        XLocalization.fileSource = path => _files.TryGetValue(path, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The loadFunction ignores its argument, so the name "t.txt" has no effect on what is read.
    /// </summary>
    private static XLocalization Table(string text) =>
        new("t.txt") { loadFunction = _ => Encoding.UTF8.GetBytes(text) };

    /// <summary>
    /// Each row gives a label, the file text, the key and the expected text. Only the first comma
    /// of a row separates: "k,a, b, c" gives key "k" and text "a, b, c". A "k Mobile" row answers a
    /// request for plain "k".
    /// </summary>
    public static TheoryData<string, string, string, string?> FileCases => new()
    {
        { "a text with commas keeps them", "KEY,en\nk,a, b, c\n", "k", "a, b, c" },
        { "a row ending at its comma is empty", "KEY,en\nk,\n", "k", "" },
        { "backslash-n is a line break", "KEY,en\nk,one\\ntwo\n", "k", "one\ntwo" },
        { "CR-LF lines and leading tabs", "KEY,en\r\n\tk,v\r\n", "k", "v" },
        { "a Mobile row wins", "KEY,en\nk,desk\nk Mobile,phone\n", "k", "phone" },
        { "an absent key is itself", "KEY,en\nk,v\n", "other", "other" },
        { "the later duplicate wins", "KEY,en\nk,first\nk,second\n", "k", "second" },
        { "a header without comma makes a pair file", "// pairs\nk = v\\nw\n", "k", "v\nw" },
        { "three header cells are one column", "KEY,en,de\nk,v\n", "k", "v" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void Localisation_files_are_read_by_their_format(string what, string file, string key, string? expected)
    {
        XLocalization table = Table(file);
        // The label itself selects this branch, so rewording that case would skip the step. A pair
        // file has no header cell that names a language, so the table's language is set by hand.
        if (what.StartsWith("a header without comma", StringComparison.Ordinal))
        {
            table.mLanguage = "English";
        }
        Assert.Equal(expected, table.Get(key));
    }

    [Fact]
    public void A_missing_file_gives_null_every_time_and_a_duplicate_key_warns()
    {
        var missing = new XLocalization("none.txt") { loadFunction = _ => null };
        Assert.Null(missing.Get("k"));
        Assert.Null(missing.Get("k"));
        // Two lines for two calls show that a miss is reported at each lookup. The colon in the
        // message is the full-width one and has to match exactly.
        Assert.Equal(2, _ui.Host.Lines.Count(l => l.Contains("No localization data present (key：k)", StringComparison.Ordinal)));

        // The loadFunction is set only after construction, so the file is read by Get, and the
        // call is made for the warning, not for its result.
        Table("KEY,en\nk,1\nk,2\n").Get("k");
        Assert.Contains(_ui.Host.Warnings, w => w.Contains("Localization key 'k' is already present", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses zh-CN because that is the language in force when a test has not switched it.
    /// </summary>
    private const string Module = "GameData/language_F/zh-CN/Lobby.txt";

    /// <summary>
    /// Each parameter is an array of one value, and its place gives the marker number. A parameter
    /// of another length is skipped without using up a number: with {a}, {b, c}, {d} the value "d"
    /// fills [&amp;1&amp;], so the result is "ad". Numbers 0 to 10 are filled, hence
    /// "p10[&amp;11&amp;]".
    /// </summary>
    public static TheoryData<string, string, object?[], string> ParameterCases => new()
    {
        { "every marker of each parameter", "[&1&]-[&0&]-[&1&]", new object?[] { new object?[] { "a" }, new object?[] { 2.0 } }, "2-a-2" },
        { "a marker beyond the parameters stays", "x[&2&]", new object?[] { new object?[] { "a" }, new object?[] { "b" } }, "x[&2&]" },
        { "a wrong-length parameter is skipped", "[&0&][&1&]", new object?[] { new object?[] { "a" }, new object?[] { "b", "c" }, new object?[] { "d" } }, "ad" },
        { "a parameter text that looks like a marker is not replaced again", "[&0&] [&1&]", new object?[] { new object?[] { "[&1&]" }, new object?[] { "z" } }, "[&1&] z" },
        {
            "parameters beyond the eleventh are ignored", "[&10&][&11&]",
            Enumerable.Range(0, 13).Select(i => (object?)new object?[] { "p" + i }).ToArray(), "p10[&11&]"
        },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Parameters_fill_the_markers_of_the_original_text_once(string what, string text, object?[] parameters, string expected)
    {
        _files[Module] = "KEY,zh\nk," + text + "\n";

        // The name "ui/Lobby" has a folder and no extension, yet it reaches the Lobby.txt stored
        // under Module.
        Assert.True(expected == XLocalizationManager.instance.GetValue("ui/Lobby", "k", parameters), what);
    }

    [Fact]
    public void File_names_with_or_without_folder_and_extension_name_one_table_and_an_empty_key_loads_nothing()
    {
        XLocalizationManager m = XLocalizationManager.instance;
        Assert.Same(m.GetModuleLocal("Lobby"), m.GetModuleLocal("Lobby.txt"));
        Assert.Equal("", XLocalizationManager.instance.GetValue("a/b/Lobby.txt", "", null));
        // Checked after the lookup with the empty key: neither that call nor fetching the table
        // may have read the file.
        Assert.False(m.GetModuleLocal("Lobby").localizationHasBeenSet);
        Assert.Equal(Module, m.GetModuleLocal("Lobby").filePathName);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("zh-TW")]
    [InlineData("en_GB")]
    public void A_plain_language_id_switches_folder_and_tells_before_and_after_the_broadcast(string lgId)
    {
        // Both handlers add the event type they receive to one list, so the list records the order
        // of the two broadcasts.
        var order = new List<string>();
        EventManager.instance.AddHandler(XLocalizationManager.BEFORE_ON_LOCALIZE, (_, t, _) => order.Add(t), null, null);
        EventManager.instance.AddHandler(XLocalizationManager.CHANGE_LANGUAGE, (_, t, _) => order.Add(t), null, null);

        XLocalizationManager.instance.ChangeLg(lgId);

        Assert.Equal(new[] { "BEFORE_ON_LOCALIZE", "CHANGE_LANGUAGE" }, order);
        Assert.Equal(lgId, XLocalizationManager.instance.GetCurrentLg());
        Assert.Equal(lgId, BaseDataManager.currentLanguage!());
        // The id becomes a folder name in module paths, so the manager, BaseDataManager and
        // ModulePath must agree on it after the switch.
        Assert.Equal("GameData/language_F/" + lgId + "/X.txt", XLocalizationManager.ModulePath("X"));
    }

    /// <summary>
    /// A refused id leaves the language at zh-CN and logs an error. Since an id becomes part of a
    /// file path, dots and slashes could lead out of the language folder. A space is refused too,
    /// whereas the underscore of "en_GB" is accepted.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("en/../../x")]
    [InlineData("")]
    [InlineData("en us")]
    public void A_language_id_that_is_not_a_plain_name_is_refused(string lgId)
    {
        XLocalizationManager.instance.ChangeLg(lgId);

        Assert.Equal("zh-CN", XLocalizationManager.instance.GetCurrentLg());
        Assert.Contains(_ui.Host.Errors, e => e.Contains("is no language id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SystemLanguage.German, "Weiter")]
    [InlineData(SystemLanguage.Chinese, "继续")]
    [InlineData(SystemLanguage.Japanese, "Next")]
    [InlineData(SystemLanguage.French, "Next")]
    public void Start_up_texts_follow_the_device_language_else_english(SystemLanguage system, string expected)
    {
        // The system language is static, so it is put back in the finally block even when the
        // assertion fails; otherwise later tests would see it.
        SystemLanguage old = Application.systemLanguage;
        try
        {
            Application.systemLanguage = system;
            string folder = Path.Combine(_ui.Host.World.Package, "Resources", "PreLanguage");
            Directory.CreateDirectory(folder);
            // Keys carry the language as a suffix: German reads next_de and Chinese next_zh-CN.
            // Japanese and French have no row here and get the text of next_en.
            File.WriteAllText(Path.Combine(folder, "Language.txt"), "KEY,text\nnext_en,Next\nnext_de,Weiter\nnext_zh-CN,继续\n");

            Assert.Equal(expected, XLocalizationManager.instance.GetResourcesLanguage("next"));
        }
        finally
        {
            Application.systemLanguage = old;
        }
    }

    /// <summary>
    /// A row "dest_result" is used when present, as for 2005_7, while 1005 with -3 takes its text
    /// from the row -1_-3. Without a row the key itself is shown, built from selfDest when dest is
    /// 0: 3001_4. For int.MinValue the key shown keeps dest, not -1.
    /// </summary>
    [Theory]
    [InlineData(1005, 0, -3, "common -3")]
    [InlineData(2005, 0, 7, "module 2005")]
    [InlineData(0, 3001, 4, "3001_4")]
    [InlineData(1005, 0, int.MinValue, "1005_-2147483648")]
    public void Server_results_read_their_text_from_the_error_code_file(int dest, int selfDest, int result, string expected)
    {
        _files["GameData/language_F/zh-CN/ErrorCode.txt"] = "KEY,zh\n-1_-3,common -3\n2005_7,module 2005\n";

        Assert.Equal(expected, ErrorCodeManager.instance.GetErrorCodeTxt(dest, selfDest, result));
    }

    /// <summary>
    /// Nothing is put into _files here, so the result is null and not the key that a present file
    /// without the row would give.
    /// </summary>
    [Fact]
    public void A_missing_error_code_file_gives_null() =>
        Assert.Null(ErrorCodeManager.instance.GetErrorCodeTxt(1, 0, -1));
}
