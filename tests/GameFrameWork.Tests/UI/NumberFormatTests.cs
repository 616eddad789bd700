/*
 * Runs Format.lua in a script host and compares the strings that Format.Number returns. The
 * constructor registers the script's text, starts the host with a minimal main script and then
 * requires the file into the global Format, which the tests call through Eval.
 */
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.UI;

/// <summary>
/// The sample's number helper (content/LuaScript/UI/Format.lua), which every window's counts, scores
/// and ranks go through: digits grouped in threes with the language's separator, whatever the
/// number's sign or size, and the current language when none is named.
/// </summary>
public sealed class NumberFormatTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public NumberFormatTests()
    {
        string content = GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();
        // Has to be registered before the require below, which looks the script up by this path.
        _host.Files["LuaScript/UI/Format.lua"] = File.ReadAllText(Path.Combine(content, "LuaScript", "UI", "Format.lua"));
        _host.StartWithMain("LuaScript/TestMain.lua", "function main() return {} end");
        _host.Eval("Format = require \"LuaScript/UI/Format.lua\"");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The value is pasted in as Lua source, so "\"5000\"" arrives as a string and "nil" as nil.
    /// </summary>
    private string Number(string value, string language) => (string)_host.Eval($"return Format.Number({value}, \"{language}\")")!;

    /// <summary>
    /// Fractions are rounded: 12399.6 gives 12,400. 9007199254740993 is 2^53 + 1, which a double
    /// cannot hold, so an integer must not pass through floating point. French, without a separator
    /// of its own here, gets the comma.
    /// </summary>
    [Theory]
    [InlineData("1999827", "en", "1,999,827")]
    [InlineData("1999827", "de", "1.999.827")]
    [InlineData("1135000", "en", "1,135,000")]
    [InlineData("0", "en", "0")]
    [InlineData("999", "de", "999")]
    [InlineData("1000", "de", "1.000")]
    [InlineData("100000", "en", "100,000")]
    [InlineData("-1234567", "en", "-1,234,567")]
    [InlineData("-999", "de", "-999")]
    [InlineData("12399.6", "en", "12,400")]
    [InlineData("\"5000\"", "de", "5.000")]
    [InlineData("9007199254740993", "en", "9,007,199,254,740,993")]
    [InlineData("1e20", "de", "100.000.000.000.000.000.000")]
    [InlineData("1234", "fr", "1,234")]
    [InlineData("\"two lines\"", "en", "two lines")]
    [InlineData("nil", "en", "nil")]
    public void A_number_is_grouped_in_threes_by_the_language(string value, string language, string expected)
    {
        Assert.Equal(expected, Number(value, language));
    }

    [Fact]
    public void Without_a_language_the_current_one_is_used()
    {
        // The script must ask for the language at each call, since Format is loaded only once.
        XLocalizationManager.instance.ChangeLg("de");
        Assert.Equal("12.000", (string)_host.Eval("return Format.Number(12000)")!);
        XLocalizationManager.instance.ChangeLg("en");
        Assert.Equal("12,000", (string)_host.Eval("return Format.Number(12000)")!);
    }
}
