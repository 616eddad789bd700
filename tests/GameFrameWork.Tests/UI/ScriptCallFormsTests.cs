/*
 * Runs Lua snippets in a real interpreter to check that manager members give the same answer when
 * called on the class with a dot and on the singleton with a colon. The constructor supplies
 * in-memory language files and then starts the interpreter; Eval runs a chunk and turns its result
 * into text. The later tests go from Lua back to C#, checking that scripts and C# code see the
 * same layout cache and the same current language.
 */
using System.Text;
using Engine;
using GameFrameWork.Tests.UI.RichText;

namespace GameFrameWork.Tests.UI;

/// <summary>
/// The scripts reach the rich-text and localisation managers' members both on the class and on the
/// singleton, through the real binding, with the same answers.
/// </summary>
public sealed class ScriptCallFormsTests : IDisposable
{
    private readonly RichTextFixture _fx = new();

    public ScriptCallFormsTests()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["GameData/language_F/zh-CN/Login.txt"] = "KEY,zh-CN\nLoadingTip1,first tip [&0&]\n",
        };
        // Paths outside the dictionary give null, so the zh-CN Login table is the one language
        // file this source can supply.
        XLocalization.fileSource = path => files.TryGetValue(path, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
        // The lookup of 'loading5' below is answered from this row, whose key carries the _en
        // suffix.
        _fx.Ui.Host.World.Builtin("PreLanguage/Language.txt", "KEY,text\nloading5_en,Repair\n");
        _fx.Ui.Host.StartInterpreter();
    }

    public void Dispose() => _fx.Dispose();

    private string Eval(string code) => Convert.ToString(_fx.Ui.Host.Eval(code), System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>
    /// The dot form passes no self while the colon form passes the singleton first, so the binding
    /// has to line up the arguments in both. In the colour row 0.5 x 255 = 127.5 becomes 128, hex
    /// 80. Placeholders such as [&amp;1&amp;] index the outer argument list from zero, and each
    /// argument sits in a table of its own: {{'a'}, {'b'}} gives a-b.
    /// </summary>
    [Theory]
    [InlineData("RichLabelManager", "intance", "FormatColorCode('[#C1]red[#CEND] plain')", "red plain")]
    [InlineData("RichLabelManager", "intance", "FormatTessraCode('[b]bold[/b]')", "bold")]
    [InlineData("RichLabelManager", "intance", "TransString('as it is', nil)", "as it is")]
    [InlineData("RichLabelManager", "intance", "ColorToColorString(Color(0, 0.5, 1, 1))", "0080FF")]
    [InlineData("RichLabelManager", "intance", "GetColorById('[#C3]')", "1111C3")]
    [InlineData("RichLabelManager", "intance", "GetTextWidth('abc', 20, nil) > 0", "true")]
    [InlineData("RichLabelManager", "intance", "GetStringMapFromCache('never laid out', 100) == nil", "true")]
    [InlineData("XLocalizationManager", "instance", "GetResourcesLanguage('loading5')", "Repair")]
    [InlineData("XLocalizationManager", "instance", "GetValue('UI/Login.txt', 'LoadingTip1', {{'7'}})", "first tip 7")]
    [InlineData("XLocalizationManager", "instance", "GetValue('Login', '', nil)", "")]
    [InlineData("XLocalizationManager", "instance", "ReplaceTextLabel('[&0&]-[&1&]', {{'a'}, {'b'}})", "a-b")]
    [InlineData("XLocalizationManager", "instance", "GetCurrentLg()", "zh-CN")]
    [InlineData("XLocalizationManager", "instance", "GetModuleLocal('Login.txt').filePathName", "GameData/language_F/zh-CN/Login.txt")]
    public void A_member_answers_alike_on_the_class_and_on_the_singleton(string manager, string singleton, string call, string expected)
    {
        string onClass = Eval("return tostring(" + manager + "." + call + ")");
        string onSingleton = Eval("return tostring(" + manager + "." + singleton + ":" + call + ")");

        Assert.Equal(expected, onClass);
        Assert.Equal(expected, onSingleton);
    }

    [Fact]
    public void The_layout_cache_is_reached_by_text_and_width_in_both_forms()
    {
        var go = new GameObject("Rich") { layer = 5 };
        go.transform.SetParent(_fx.Ui.Root.transform, false);
        RichLabel label = go.AddComponent<RichLabel>();
        label.SetWidth(300);
        // Setting the text at width 300 lays it out and fills the cache; the script's first lookup
        // depends on that entry, under exactly this text and width.
        label.text = "hello there";

        Assert.Equal("true true", Eval("""
            local map = RichLabelManager.GetStringMapFromCache('hello there', 300)
            RichLabelManager.intance:AddStringToCache('copied', map, 40)
            RichLabelManager.AddStringToCache('copied again', map, 40)
            return tostring(RichLabelManager.intance:GetStringMapFromCache('copied', 40) ~= nil) .. ' '
                .. tostring(RichLabelManager.GetStringMapFromCache('copied again', 40) ~= nil)
            """));
        // Assert.Same requires the cache to hand out the label's own line map and not an equal
        // copy.
        Assert.Same(label.lineMap, RichLabelManager.intance.GetStringMapFromCache("hello there", 300));
    }

    [Fact]
    public void A_language_switch_from_the_class_form_switches_the_singleton()
    {
        // The change is made through the class and read through the singleton, so the two must
        // share one state.
        Eval("XLocalizationManager.ChangeLg('en') return ''");

        Assert.Equal("en", XLocalizationManager.instance.GetCurrentLg());
    }
}
