/*
 * Binds real widgets to text keys and checks what they show after a language switch. Bound builds
 * an object with a widget and an XUILocalize, RunFrame lets the first text appear, and ChangeLg
 * then has to update active elements without a further frame. The texts come from two in-memory
 * files, served through the static XLocalization.fileSource.
 */
using System.Text;
using Engine;

namespace GameFrameWork.Tests.UI;

/// <summary>Labels, input fields and sprites bound to localised texts follow the language at once.</summary>
public sealed class LocalisedWidgetTests : IDisposable
{
    private readonly UiWorld _ui = new();
    /// <summary>
    /// Both files hold the same keys, so any difference in a widget comes from the language alone.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal)
    {
        ["GameData/language_F/en/Login.txt"] = "KEY,en\ntitle,Sign in\nhint,Your name\nbutton,btn_en\nwelcome,Hello [&0&], level [&1&]\n",
        ["GameData/language_F/de/Login.txt"] = "KEY,de\ntitle,Anmelden\nhint,Dein Name\nbutton,btn_de\nwelcome,Hallo [&0&], Stufe [&1&]\n",
    };

    public LocalisedWidgetTests()
    {
        XLocalization.fileSource = path => _files.TryGetValue(path, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
        // Leaves the default zh-CN, for which _files has no Login.txt.
        XLocalizationManager.instance.ChangeLg("en");
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Puts the widget on the object before its XUILocalize, then sets file and key. Since these
    /// arrive after AddComponent, tests run a frame before they read a text. Without a parent the
    /// object goes under the UI root.
    /// </summary>
    private T Bound<T>(string name, string key, GameObject? parent = null, string file = "ui/Login.txt") where T : Component
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent((parent ?? _ui.Root).transform, false);
        T widget = go.AddComponent<T>();
        XUILocalize loc = go.AddComponent<XUILocalize>();
        loc.fileName = file;
        loc.key = key;
        return widget;
    }

    [Fact]
    public void A_language_switch_refreshes_labels_input_defaults_and_sprites_in_the_same_frame()
    {
        UILabel title = Bound<UILabel>("Title", "title");
        var inputObject = new GameObject("Input") { layer = 5 };
        inputObject.transform.SetParent(_ui.Root.transform, false);
        UIInput input = inputObject.AddComponent<UIInput>();
        UILabel inputLabel = Bound<UILabel>("InputLabel", "hint", inputObject);
        // With the label attached to an input, its localised text is expected as the input's
        // defaultText. For a sprite the text serves as the sprite name.
        input.label = inputLabel;
        UISprite sprite = Bound<UISprite>("Icon", "button");
        _ui.RunFrame();
        Assert.Equal(("Sign in", "Your name", "btn_en"), (title.text, input.defaultText, sprite.spriteName));

        XLocalizationManager.instance.ChangeLg("de");

        // No frame runs between the switch and this check, so the refresh must happen inside
        // ChangeLg.
        Assert.Equal(("Anmelden", "Dein Name", "btn_de"), (title.text, input.defaultText, sprite.spriteName));
    }

    [Fact]
    public void An_element_hidden_during_the_switch_catches_up_when_shown()
    {
        UILabel title = Bound<UILabel>("Title", "title");
        _ui.RunFrame();
        title.gameObject.SetActive(false);
        XLocalizationManager.instance.ChangeLg("de");
        // The inactive label keeps its old text; activating it below is enough to refresh it,
        // again without a frame.
        Assert.Equal("Sign in", title.text);

        title.gameObject.SetActive(true);

        Assert.Equal("Anmelden", title.text);
    }

    /// <summary>
    /// An absent key in a present file shows the key alone. An absent file shows a marker with file
    /// name and key, the folder dropped.
    /// </summary>
    [Theory]
    [InlineData("ui/Login.txt", "nope", "nope")]
    [InlineData("ui/Gone.txt", "title", "missing!_Gone.txt_title")]
    public void A_missing_key_shows_the_key_and_a_missing_file_says_so(string file, string key, string shown)
    {
        UILabel label = Bound<UILabel>("L", key, file: file);
        _ui.RunFrame();

        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Parameters_are_filled_again_after_a_switch_and_a_fixed_text_holds_until_parameters_end_it()
    {
        UILabel label = Bound<UILabel>("Welcome", "welcome");
        _ui.RunFrame();
        XUILocalize loc = label.GetComponent<XUILocalize>()!;
        // The component keeps the parameters, so the switch below fills the German text with the
        // same values.
        loc.ChangeKeyAndReplace("welcome", new object?[] { new object?[] { "Ada" }, new object?[] { 3.0 } });
        Assert.Equal("Hello Ada, level 3", label.text);

        XLocalizationManager.instance.ChangeLg("de");
        Assert.Equal("Hallo Ada, Stufe 3", label.text);

        loc.ReplaceTextString("fixed");
        XLocalizationManager.instance.ChangeLg("en");
        // The fixed text hides this key change but does not discard it: once parameters arrive,
        // "title" is shown. It has no markers, so "Bo" and 4 do not appear.
        loc.Text("title");
        Assert.Equal("fixed", label.text);

        // Parameters end the fixed text: the key's own text shows again.
        loc.ReplaceTextLabel(new object?[] { new object?[] { "Bo" }, new object?[] { 4.0 } });
        Assert.Equal("Sign in", label.text);
        loc.Text("welcome");
        loc.ReplaceTextLabel(new object?[] { new object?[] { "Bo" }, new object?[] { 4.0 } });
        Assert.Equal("Hello Bo, level 4", label.text);
    }

    [Fact]
    public void The_extended_label_without_a_localiser_logs_and_does_nothing()
    {
        var go = new GameObject("X");
        // The object has no XUILocalize, so SetText has nothing to pass the text to and must log
        // instead of throwing.
        go.AddComponent<ExtendLabel>().SetText("t");

        Assert.Contains(_ui.Host.Errors, e => e.Contains(ExtendLabel.NO_LOCALIZE_MESSAGE, StringComparison.Ordinal));
    }
}
