using Game.Watch;

namespace EndToEnd.Tests;

/// <summary>
/// The developer's loop: the sample game runs headless with --watch on a scratch copy of content/;
/// files changed on disk are rebuilt and taken into the running game.
/// </summary>
public sealed class WatchModeTests
{
    /// <summary>A module of the sample game that is loaded at start (every window formats numbers with it).</summary>
    public const string Module = "LuaScript/UI/Format.lua";

    /// <summary>A scratch copy of content/ (the gallery left out: the sample game does not use it).</summary>
    internal static ScratchFolder CopyContent(string prefix)
    {
        var scratch = new ScratchFolder(prefix);
        string content = Path.GetDirectoryName(GalleryWindowTest.GalleryContent())!;
        string gallery = GalleryWindowTest.GalleryContent();
        foreach (string file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            if (file.StartsWith(gallery + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            string target = Path.Combine(scratch["content"], Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return scratch;
    }

    /// <summary>The module's text with <paramref name="lines"/> added before its final return.</summary>
    internal static string ModuleWith(string original, string lines)
    {
        int end = original.LastIndexOf("\nreturn Format", StringComparison.Ordinal);
        Assert.True(end > 0, Module + " ends with its return");
        return original[..end] + "\n" + lines + original[end..];
    }

    // The module keeps a value in its table; each version's reload hook logs its version and the kept value.
    private static string Probe(string version) => $$"""
        Format.probeState = "set by {{version}}"
        function Format.OnReload(files)
            GameFrameWork.LogManager.instance:LogNormal("[Probe] {{version}} running after " .. tostring(files[1]) .. "; state " .. tostring(Format.probeState))
        end
        """;

    /// <summary>Writes a file as an editor saves it: the new text in place of the old.</summary>
    internal static void Save(string file, string text) => File.WriteAllText(file, text);

    [Fact]
    public async Task Changed_scripts_run_in_the_game_with_their_state_kept_and_errors_are_reported_until_fixed()
    {
        using ScratchFolder scratch = CopyContent("watch-scripts");
        string module = Path.Combine(scratch["content"], Module);
        string original = File.ReadAllText(module);
        Save(module, ModuleWith(original, Probe("v1")));
        await using GameProcess game = GameProcess.Start("--watch", scratch["content"]);
        await game.WaitForLineAsync("[watch] watching");
        await game.WaitForLineAsync("[GameUI] login window open");

        // A new version: its code runs, the value the first version keeps in the module table stays.
        int mark = game.LineCount;
        Save(module, ModuleWith(original, Probe("v2")));
        await game.WaitForLineAsync(l => l.Contains("[Probe] v2 running after " + Module + "; state set by v1", StringComparison.Ordinal), mark);

        // A syntax error: reported with the file and the line; the loaded version stays.
        mark = game.LineCount;
        string broken = ModuleWith(original, "local broken = = 1\n" + Probe("v3"));
        int line = broken.Split('\n').ToList().FindIndex(l => l.StartsWith("local broken", StringComparison.Ordinal)) + 1;
        Save(module, broken);
        string report = await game.WaitForLineAsync(l => l.Contains("[watch] script error: ", StringComparison.Ordinal), mark);
        Assert.Contains($"{Module} line {line}: unexpected symbol near '='", report);

        // The fix clears the report; the module's state went through the failed load.
        mark = game.LineCount;
        Save(module, ModuleWith(original, Probe("v4")));
        await game.WaitForLineAsync(l => l.Contains("[Probe] v4 running after " + Module + "; state set by v1", StringComparison.Ordinal), mark);
        await game.WaitForLineAsync(l => l.Contains("[watch] fixed: " + Module, StringComparison.Ordinal), mark);

        // A deleted module is reported; the game goes on (its frame statistics keep coming).
        mark = game.LineCount;
        File.Delete(module);
        await game.WaitForLineAsync(l => l.Contains("[watch] deleted: " + Module, StringComparison.Ordinal), mark);
        mark = game.LineCount;
        await game.WaitForLineAsync(l => l.Contains("[GameLuaMain]", StringComparison.Ordinal) && l.Contains(" frames in ", StringComparison.Ordinal), mark);
        Assert.DoesNotContain("Unhandled exception", game.OutputSoFar);
    }

    // The module's Tick runs in every frame's late update (registered once, by the first version's reload hook).
    private static string Ticking(string body) => $$"""
        function Format.Tick()
            {{body}}
        end
        function Format.OnReload(files)
            if not Format.ticking then
                Format.ticking = true
                GameFrameWork.LuaManager.addLuaLateUpdate(function() Format.Tick() end, {})
            end
        end
        """;

    [Fact]
    public async Task An_error_a_module_raises_while_the_game_runs_is_reported_with_its_file_and_line_until_the_module_is_fixed()
    {
        using ScratchFolder scratch = CopyContent("watch-run-error");
        string module = Path.Combine(scratch["content"], Module);
        string original = File.ReadAllText(module);
        await using GameProcess game = GameProcess.Start("--watch", scratch["content"]);
        await game.WaitForLineAsync("[watch] watching");
        await game.WaitForLineAsync("[GameUI] login window open");

        // The module loads; its Tick raises in each frame from then on, and is reported once.
        int mark = game.LineCount;
        string raising = ModuleWith(original, Ticking("error(\"tick raised\")"));
        int line = raising.Split('\n').ToList().FindIndex(l => l.Contains("tick raised", StringComparison.Ordinal)) + 1;
        Save(module, raising);
        await game.WaitForLineAsync(l => l.Contains("[watch] reloaded " + Module, StringComparison.Ordinal), mark);
        string report = await game.WaitForLineAsync(l => l.Contains("[watch] script error: ", StringComparison.Ordinal), mark);
        Assert.Contains($"{Module} line {line}: tick raised", report);

        // The fix clears the report, and its Tick runs without one.
        mark = game.LineCount;
        Save(module, ModuleWith(original, Ticking("Format.ticks = (Format.ticks or 0) + 1")));
        await game.WaitForLineAsync(l => l.Contains("[watch] fixed: " + Module, StringComparison.Ordinal), mark);
        int fixedAt = game.LineCount;
        await game.WaitForLineAsync(l => l.Contains("[GameLuaMain]", StringComparison.Ordinal) && l.Contains(" frames in ", StringComparison.Ordinal), fixedAt);
        string[] lines = game.OutputSoFar.Split('\n');
        Assert.Single(lines, l => l.Contains("[watch] script error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Skip(fixedAt), l => l.Contains("tick raised", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_changed_template_reopens_its_window_with_the_new_template()
    {
        using ScratchFolder scratch = CopyContent("watch-template");
        string template = Path.Combine(scratch["content"], "UI", "Login", "LoginWin.prefab");
        await using GameProcess game = GameProcess.Start("--watch", scratch["content"]);
        await game.WaitForLineAsync("[watch] watching");
        await game.WaitForLineAsync("LoginWin part Title at 0 156 ");
        await game.WaitForLineAsync("[GameUI] login window open");

        // The window's title moves down by 16 UI pixels in the template.
        string text = File.ReadAllText(template);
        int title = text.IndexOf("\"name\": \"Title\"", StringComparison.Ordinal);
        int y = text.IndexOf("156", title, StringComparison.Ordinal);
        Assert.True(title > 0 && y > title, "the login window's template places its title at y 156");
        int mark = game.LineCount;
        Save(template, text[..y] + "140" + text[(y + 3)..]);

        await game.WaitForLineAsync(l => l.Contains("[watch] reopened the window UI/Login/LoginWin.prefab", StringComparison.Ordinal), mark);
        await game.WaitForLineAsync(l => l.Contains("LoginWin part Title at 0 140 ", StringComparison.Ordinal), mark);
        await game.WaitForLineAsync(l => l.Contains("[GameUI] login window open", StringComparison.Ordinal), mark);
    }

    [Fact]
    public async Task The_open_scene_is_reloaded_when_its_file_changes_and_another_changed_scene_takes_effect_at_its_next_open()
    {
        using ScratchFolder scratch = CopyContent("watch-scene");
        string content = scratch["content"];
        // The city's script starts every walker its scene has of these names.
        string cityScript = Path.Combine(content, "LuaScript", "Modes", "MainCity.lua");
        string walkers = "WALKERS = { \"Walker1\", \"Walker2\", \"Walker3\" }";
        Assert.Contains(walkers, File.ReadAllText(cityScript));
        Save(cityScript, File.ReadAllText(cityScript).Replace(walkers, walkers[..^2] + ", \"Walker4\" }", StringComparison.Ordinal));
        // The menu's stored pick opens the city once the login is answered.
        MainCityTests.StoreMenuPick(Path.Combine(WatchSession.SessionFolder(scratch["data"], content), "Data"), "menu_city");
        await using GameProcess game = GameProcess.StartWithData(scratch["data"], "--watch", content);
        await game.WaitForLineAsync("[watch] watching");
        await game.WaitForLineAsync("[MainCity] loaded: 3 figures walking");

        // The open scene gets a fourth walker: it is loaded again and its script starts the new walker.
        string cityScene = Path.Combine(content, "Scenes", "MainCity.scene");
        string city = File.ReadAllText(cityScene);
        int mark = game.LineCount;
        Save(cityScene, SceneWith(city, SceneObject(city, "Walker1").Replace("Walker1", "Walker4", StringComparison.Ordinal)));
        await game.WaitForLineAsync(l => l.Contains("[watch] scene reloaded: MainCity", StringComparison.Ordinal), mark);
        await game.WaitForLineAsync(l => l.Contains("[MainCity] loaded: 4 figures walking", StringComparison.Ordinal), mark);

        // The menu's scene, not open, is only rebuilt.
        mark = game.LineCount;
        string menuScene = Path.Combine(content, "Scenes", "Menu.scene");
        Save(menuScene, SceneWith(File.ReadAllText(menuScene), "{ \"name\": \"WatchProbe\" }"));
        await game.WaitForLineAsync(l => l.Contains("[watch] took in Scenes/Menu.scene", StringComparison.Ordinal), mark);
        await game.WaitForLineAsync(l => l.Contains("[watch] the scene Menu is not open; its next open takes in the new version", StringComparison.Ordinal), mark);

        // Back to the menu (by a module's reload hook, as the Back button does): its scene is the new version.
        Save(Path.Combine(content, Module), ModuleWith(File.ReadAllText(Path.Combine(content, Module)), """
            function Format.OnReload(files)
                GameFrameWork.EventManager.instance:AddHandler("SCENE_CHANGE_DISPOSE", function()
                    GameFrameWork.LogManager.instance:LogNormal("[Probe] scene " .. SceneManager.GetActiveScene().name
                        .. " has the probe: " .. tostring(GameObject.Find("WatchProbe") ~= nil))
                end, nil, nil)
                GameUI.Modes.Back()
            end
            """));
        await game.WaitForLineAsync(l => l.Contains("[Probe] scene Menu has the probe: true", StringComparison.Ordinal), mark);
        Assert.DoesNotContain(game.OutputSoFar.Split('\n').Skip(mark), l => l.Contains("[watch] scene reloaded: Menu", StringComparison.Ordinal));
    }

    /// <summary>A scene file's text with <paramref name="json"/> added as its first root object.</summary>
    internal static string SceneWith(string scene, string json)
    {
        const string objects = "\"objects\": [";
        int at = scene.IndexOf(objects, StringComparison.Ordinal);
        Assert.True(at > 0, "the scene lists its objects");
        at += objects.Length;
        return scene[..at] + "\n" + json + "," + scene[at..];
    }

    /// <summary>The text of the scene's object of that name (the object's braces matched).</summary>
    internal static string SceneObject(string scene, string name)
    {
        int named = scene.IndexOf("\"name\": \"" + name + "\"", StringComparison.Ordinal);
        Assert.True(named > 0, "the scene has an object " + name);
        int start = scene.LastIndexOf('{', named);
        int depth = 0;
        for (int i = start; i < scene.Length; i++)
        {
            depth += scene[i] == '{' ? 1 : scene[i] == '}' ? -1 : 0;
            if (depth == 0)
            {
                return scene[start..(i + 1)];
            }
        }
        throw new InvalidDataException("the object " + name + " is not closed");
    }

    [Fact]
    public void The_watch_mode_refuses_a_release_package_folders_that_are_no_source_content_and_links_out()
    {
        using var scratch = new ScratchFolder("watch-refusals");
        Directory.CreateDirectory(scratch["package"]);
        Directory.CreateDirectory(Path.Combine(scratch["source"], "LuaScript"));
        File.WriteAllText(Path.Combine(scratch["source"], global::GameStart.GAME_LUA_MAIN), "function main() end");
        Directory.CreateDirectory(scratch["built"]);

        Assert.Null(WatchSession.CheckSource(scratch["source"], scratch["package"]));
        Assert.Contains("does not exist", WatchSession.CheckSource(scratch["missing"], scratch["package"]));
        Assert.Contains("no source content folder", WatchSession.CheckSource(scratch["built"], scratch["package"]));
        // A link in the folder that leads out of it.
        File.WriteAllText(scratch["secret.txt"], "outside");
        File.CreateSymbolicLink(Path.Combine(scratch["source"], "LuaScript", "secret.lua"), scratch["secret.txt"]);
        Assert.Contains("LuaScript/secret.lua", WatchSession.CheckSource(scratch["source"], scratch["package"]));
        File.Delete(Path.Combine(scratch["source"], "LuaScript", "secret.lua"));

        File.WriteAllText(Path.Combine(scratch["package"], ContentBuilder.ReleasePackage.MarkerFile), "");
        Assert.Contains("built for release", WatchSession.CheckSource(scratch["source"], scratch["package"]));
    }

    [Fact]
    public async Task The_game_refuses_to_watch_a_folder_that_is_no_source_content()
    {
        using var scratch = new ScratchFolder("watch-refused");
        await using GameProcess game = GameProcess.Start("--no-dev-server", "--watch", scratch.path);
        (int exitCode, string output) = await game.WaitAsync();

        Assert.Equal(2, exitCode);
        Assert.Contains("is no source content folder", output);
        Assert.DoesNotContain("[watch] watching", output);
    }
}

/// <summary>The interpreter's error texts as the watch overlay reads them: file, line, message and traceback.</summary>
public sealed class ScriptErrorTests
{
    [Theory]
    // A chunk that does not compile: no traceback.
    [InlineData("LuaScript/UI/Format.lua:41: unexpected symbol near '='", "LuaScript/UI/Format.lua", 41, "unexpected symbol near '='", "")]
    // An error raised while running, as the binding's handler reports it (with a prefix of the logger).
    [InlineData("[error] LuaScript/Net/Connection.lua:7: attempt to index a nil value (global 'x')\nstack traceback:\n\t[C]: in ?\n\tLuaScript/Net/Connection.lua:7: in main chunk",
        "LuaScript/Net/Connection.lua", 7, "attempt to index a nil value (global 'x')", "stack traceback:\n\t[C]: in ?\n\tLuaScript/Net/Connection.lua:7: in main chunk")]
    public void An_error_text_gives_its_file_line_message_and_traceback(string text, string file, int line, string message, string traceback)
    {
        ScriptError? error = ScriptError.Parse(text);

        Assert.Equal(new ScriptError(file, line, message, traceback), error);
        Assert.Equal($"{file} line {line}: {message}", error!.Summary);
        IReadOnlyList<string> shown = ErrorOverlay.Lines(new[] { error });
        Assert.Equal(error.Summary, shown[1]);
        Assert.Equal(traceback.Length == 0 ? 2 : 5, shown.Count);
    }

    [Theory]
    [InlineData("socket closed")]
    [InlineData("LuaScript/UI/Format.lua: no line here")]
    public void A_text_without_a_script_file_and_line_is_no_script_error(string text) => Assert.Null(ScriptError.Parse(text));

    [Fact]
    public void A_file_keeps_only_its_last_error_and_loses_it_when_cleared()
    {
        var errors = new ScriptErrors();
        Assert.True(errors.Report(new ScriptError("a.lua", 1, "first", "")));
        Assert.True(errors.Report(new ScriptError("b.lua", 2, "other", "")));
        // The same error again (a function that raises each frame) is no new one; another line is.
        Assert.False(errors.Report(new ScriptError("a.lua", 1, "first", "stack traceback:\n\tin a later frame")));
        Assert.True(errors.Report(new ScriptError("a.lua", 3, "second", "")));

        Assert.Equal(new[] { "b.lua line 2: other", "a.lua line 3: second" }, errors.Current().Select(e => e.Summary));
        Assert.True(errors.Clear("a.lua"));
        Assert.False(errors.Clear("a.lua"));
        Assert.Equal("b.lua", Assert.Single(errors.Current()).file);
        Assert.Empty(ErrorOverlay.Lines(Array.Empty<ScriptError>()));
    }
}
