using Engine;
using Lunex;

namespace GameFrameWork.Tests.UI;

/// <summary>
/// The sample game's login window and main menu with their own scripts, templates and texts from the
/// repository's content folder: the button sends the login, the reply reaches the status label, the
/// menu's rows are script-driven and its language switch changes every text in the same frame. The
/// menu and the modes stand on scenes the scene manager switches to; the scene loads are answered
/// here as the asset manager answers an opened scene bundle.
/// </summary>
public sealed class SampleWindowsTests : IDisposable
{
    private const string Login = "UI/Login/LoginWin.prefab";
    private const string Menu = "UI/Main/MainMenu.prefab";
    private const string ModeWindow = "UI/Modes/ModeWin.prefab";

    private readonly UiWorld _ui = new();
    private readonly string _content = GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();
    private readonly IAssetResolver? _oldResolver = AssetResolver.current;

    public SampleWindowsTests()
    {
        AssetResolver.current = new BuiltAtlas(_oldResolver);
        foreach (string folder in new[] { "UI", "UI/Samples", "Modes", "Net" })
        {
            foreach (string script in Directory.GetFiles(Path.Combine(_content, "LuaScript", folder)))
            {
                _ui.Host.Files["LuaScript/" + folder + "/" + Path.GetFileName(script)] = File.ReadAllText(script);
            }
        }
        SceneManager.RegisterScene("Menu", """{"name": "Menu", "objects": [{"name": "Backdrop"}]}""");
        LevelManager.instance.Init();
        // The start-up keeps the UI root and the window pump across scene loads.
        EngineObject.DontDestroyOnLoad(_ui.Root);
        EngineObject.DontDestroyOnLoad(GameObject.Find("Pump"));
        _ui.Host.StartWithMain("LuaScript/TestMain.lua", "local M = {} function M.AddUpdateFun(f, o) owners[o] = f end function M.RemoveUpdateFun(a, b) owners[b or a] = nil end owners = {} function main() return M end");
        LuaManager.addLuaUpdate = (LuaFunction)LuaManager.mainTable!["AddUpdateFun"]!;
        LuaManager.removeLuaUpdate = (LuaFunction)LuaManager.mainTable!["RemoveUpdateFun"]!;
        foreach (string path in new[] { Login, Menu, ModeWindow })
        {
            _ui.Templates.ByPath[path] = Templates.LoadFile(Path.Combine(_content, path))!;
        }
        XLocalization.fileSource = path =>
        {
            string file = Path.Combine(_content, path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        _ui.Host.Eval("""
            sent = {}
            require "LuaScript/UI/GameUI.lua"
            require "LuaScript/Net/Connection.lua"
            GameUI.Start(function(name) sent[#sent + 1] = tostring(name) end)
            """);
        _ui.RunFrames(4);
    }

    public void Dispose()
    {
        _ui.Dispose();
        AssetResolver.current = _oldResolver;
    }

    /// <summary>The game's UI atlas as the content builder makes it (its sprites on a plain page: these tests read no pixels).</summary>
    private sealed class BuiltAtlas(IAssetResolver? next) : IAssetResolver
    {
        private UIAtlas? _atlas;

        public object? Load(string path, Type type)
        {
            if (path != ContentBuilder.GameUiAtlas.TemplateReference)
            {
                return next?.Load(path, type);
            }
            _atlas ??= Templates.Load(ContentBuilder.GameUiAtlas.Template("Builtin/WhiteTexture"), path).GetComponent<UIAtlas>();
            return type == typeof(GameObject) ? _atlas!.gameObject : _atlas;
        }
    }

    private Windows Win(string path) => _ui.Manager.GetWin(path) ?? throw new Xunit.Sdk.XunitException(path + " is not open:\n" + string.Join("\n", _ui.Host.Lines));

    private string Text(string path, string child) => Win(path).getChild(child)!.GetComponent<UILabel>()!.text;

    private void Click(string path, string child) => UIEventListener.Get(Win(path).getChild(child)!).OnClick();

    /// <summary>
    /// Runs frames, giving the sample's per-frame window functions the frame time as the main script
    /// does, and answering a scene switch's bundle load (unless told to hold it).
    /// </summary>
    private void RunFrames(int count, bool answerLoads = true)
    {
        for (int i = 0; i < count; i++)
        {
            if (answerLoads && LevelManager.instance.isSceneChange)
            {
                LevelManager.instance.SceneLoadComplete(new TextAsset("scene"), LevelManager.instance.generation);
            }
            _ui.RunFrame();
            _ui.Host.Eval("for owner, f in pairs(owners) do f(owner, 250) end");
        }
    }

    [Fact]
    public void The_login_button_sends_the_login_and_the_reply_shows_in_the_status_then_the_menu_opens()
    {
        Assert.Equal(("Sign in", "Log in", "Connecting to the game server..."), (Text(Login, "Title"), Text(Login, "Label"), Text(Login, "Status")));
        Win(Login).getChild("NameInput")!.GetComponent<UIInput>()!.value = "Ada";
        // Connected (the window only sends while the connection stands).
        _ui.Host.Eval("Connection.state = Connection.ONLINE");

        Click(Login, "LoginBtn");
        Assert.Equal("Signing in...", Text(Login, "Status"));
        Assert.Equal("Ada", (string)((LuaTable)_ui.Host.Eval("return sent")!)[1]!);

        _ui.Host.Eval("GameUI.OnLoginReply({ name = 'Player10001' })");
        Assert.Equal("Signed in as Player10001", Text(Login, "Status"));
        // A second reply (the login of a reconnect, or of an earlier tap) does not hold up the menu.
        _ui.Host.Eval("GameUI.OnLoginReply({ name = 'Player10001' })");

        RunFrames(12);
        Assert.False(Win(Login).isAlive);
        Assert.True(Win(Menu).isAlive);
        Assert.Equal(("Main menu", "Main city", "World map"), (Text(Menu, "Title"), LabelOf("City"), LabelOf("World")));
    }

    private string LabelOf(string row) => Win(Menu).getChild(row)!.transform.Find("Label")!.gameObject.GetComponent<UILabel>()!.text;

    [Fact]
    public void The_menu_language_switch_changes_every_text_at_once_and_rows_answer_clicks()
    {
        _ui.Host.Eval("GameUI.OpenMainMenu()");
        RunFrames(6);
        // Every row opens its mode now; the picked line still answers a pick of an entry without one.
        _ui.Host.Eval("GameUI.mainMenu:OnPicked('menu_battle')");
        Assert.Equal("You picked: Siege battle", Text(Menu, "Picked"));

        Click(Menu, "LanguageBtn");

        Assert.Equal("de", XLocalizationManager.instance.GetCurrentLg());
        Assert.Equal(("Hauptmenü", "Hauptstadt", "Belagerung", "English"),
            (Text(Menu, "Title"), LabelOf("City"), LabelOf("Battle"), Win(Menu).getChild("LanguageBtn")!.transform.Find("Label")!.gameObject.GetComponent<UILabel>()!.text));
        Assert.Equal("Gewählt: Siege battle", Text(Menu, "Picked"));
        Assert.Empty(_ui.Host.Errors);
    }

    /// <summary>The main city's scene with what its script looks for.</summary>
    private const string CityScene = """
        {"name": "MainCity", "objects": [{"name": "City"}, {"name": "Main Camera", "components": [{"type": "Camera"}]},
          {"name": "Lighting", "components": [{"type": "LightMapHandler"}]}]}
        """;

    [Fact]
    public void The_city_row_closes_the_menu_and_loads_the_main_city_scene()
    {
        SceneManager.RegisterScene("MainCity", CityScene);
        _ui.Host.Eval("GameUI.OpenMainMenu()");
        RunFrames(6);

        Click(Menu, "City");
        RunFrames(12);

        Assert.Equal("MainCity", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("City"));
        Assert.False(_ui.Manager.GetWin(Menu)?.isAlive ?? false, "the main menu is still open");
        Assert.True(_ui.Manager.GetWin(ModeWindow)?.isAlive ?? false, "the mode window is not open");
        Assert.Empty(_ui.Host.Errors);
    }

    [Fact]
    public void The_mode_rows_show_their_texts_in_both_languages()
    {
        _ui.Host.Eval("GameUI.OpenMainMenu()");
        RunFrames(6);
        Assert.Equal(("World map", "Shooting arena"), (LabelOf("World"), LabelOf("Shooting")));

        Click(Menu, "LanguageBtn");

        Assert.Equal(("Weltkarte", "Schießarena"), (LabelOf("World"), LabelOf("Shooting")));
        Assert.Empty(_ui.Host.Errors);
    }

    [Theory]
    [InlineData("en", "0%", "Loading ...")]
    [InlineData("de", "0 %", "Wird geladen ...")]
    public void While_the_modes_bundle_loads_its_window_shows_the_bar_and_percentage_then_the_back_button(string language, string percent, string loading)
    {
        SceneManager.RegisterScene("MainCity", CityScene);
        _ui.Host.Eval("GameUI.SetLanguage('" + language + "') GameUI.OpenMainMenu()");
        RunFrames(6);

        Click(Menu, "City");
        RunFrames(12, answerLoads: false);

        // No bundle of the scene is open yet: the bar stands empty at 0 %, the Back button waits.
        Windows mode = Win(ModeWindow);
        Assert.True(mode.getChild("Loading")!.activeSelf);
        Assert.False(mode.getChild("BackBtn")!.activeSelf);
        Assert.False(mode.getChild("Bar")!.activeSelf);
        Assert.Equal((loading, percent), (Text(ModeWindow, "LoadingLabel"), Text(ModeWindow, "Percent")));
        Assert.Contains("[GameUI] mode loading 0%", _ui.Host.Lines);

        RunFrames(6);
        Assert.False(mode.getChild("Loading")!.activeSelf);
        Assert.True(mode.getChild("BackBtn")!.activeSelf);
        Assert.Empty(_ui.Host.Errors);
    }
}
