/*
 * Checks which localisation start-up selects from a stored choice, the system language or the
 * platform's answer. The global-data script stands in for the language table and records each
 * query, so a test can compare both the sequence of lookups and the language finally selected. The
 * lookups happen during the hand-off, so a stored choice has to be in place before that point.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.Startup;

/// <summary>The start-up's language choice: the stored choice, the system language, the platform, the rows.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// The smallest entry script that completes the hand-off: it sends the ready event itself and
    /// has empty Update and Start functions.
    /// </summary>
    private const string Entry = """
        local M = {}
        function M.Update() end
        function M.Start() end
        function main()
            GameFrameWork.EventManager.instance:SendEvent('START_GAME_LUA_MAIN', nil, nil)
            return M
        end
        """;

    // Rows by language name; "NoData" has a row without "dataName".
    private const string GlobalData = """
        asked = {}
        local rows = { English = { dataName = 'en' }, German = { dataName = 'de' }, ChineseSimplified = { dataName = 'cn' },
                       NoData = { id = 3 } }
        function main()
            return { BaseDataManager = { getSingleBaseDataByAttr = function(self, name, attr)
                asked[#asked + 1] = name .. ':' .. attr.language
                return rows[attr.language]
            end } }
        end
        """;

    private readonly StartupScope _scope = new();
    /// <summary>
    /// The system language is static, so it is saved here and restored in Dispose.
    /// </summary>
    private readonly SystemLanguage _oldLanguage = Application.systemLanguage;

    public LanguageChoiceTests()
    {
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = Entry;
        _scope.Host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = GlobalData;
    }

    public void Dispose()
    {
        Application.systemLanguage = _oldLanguage;
        _scope.Dispose();
    }

    private string Asked() => (string)_scope.Host.Eval("return table.concat(asked, ',')")!;

    /// <summary>
    /// The stored name wins over the system language and is asked for as it stands. Stored Chinese
    /// finds no row and leads to a second query for ChineseSimplified, while the system language
    /// Chinese is turned into ChineseSimplified before the first query. A row without dataName
    /// selects en and causes no further query.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.German, "LanguageChange:German", "de")]
    [InlineData("English", SystemLanguage.German, "LanguageChange:English", "en")]
    [InlineData(null, SystemLanguage.Chinese, "LanguageChange:ChineseSimplified", "cn")]
    [InlineData("Chinese", SystemLanguage.German, "LanguageChange:Chinese,LanguageChange:ChineseSimplified", "cn")]
    [InlineData("Klingon", SystemLanguage.German, "LanguageChange:Klingon,LanguageChange:ChineseSimplified", "cn")]
    [InlineData("NoData", SystemLanguage.German, "LanguageChange:NoData", "en")]
    public void The_language_row_of_the_stored_or_system_language_selects_the_localisation(string? stored, SystemLanguage system,
        string asked, string selected)
    {
        Application.systemLanguage = system;
        var tips = new List<string>();
        EventManager.instance.AddHandler(GameEventType.START_GAME_START_PROGRESS_TIPS, (_, type, _) => tips.Add(type), null, null);

        _scope.Create();
        if (stored != null)
        {
            // The choice is stored after creation but before any frame reaches the hand-off.
            LocalData.data.SetData(GameStart.LOCAL_LANGUAGE_KEY, stored);
        }
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off");

        Assert.Equal(asked, Asked());
        Assert.Equal(selected, XLocalizationTextPath.GetCurrentLgId());
        // The first tip is announced once, however many queries the choice took.
        Assert.Single(tips);
    }

    [Fact]
    public void An_unknown_system_language_asks_the_platform()
    {
        Application.systemLanguage = SystemLanguage.Unknown;

        _scope.StartGame();

        string platform = PlatformManager.instance.getLanguage();
        // Only the start is compared, because a platform language without a row adds the
        // ChineseSimplified query behind it.
        Assert.StartsWith("LanguageChange:" + platform, Asked());
        Assert.DoesNotContain("LanguageChange:Unknown", Asked());
    }
}
