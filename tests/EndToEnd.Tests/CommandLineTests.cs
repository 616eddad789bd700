/*
 * Starts the game as a separate process with various command lines, environments and folders, then
 * judges it by its exit code and the text it printed. Runs that should end well are given a frame
 * limit and awaited with WaitForSuccessAsync; runs expected to stop early go through WaitAsync,
 * which hands the exit code to the test. The tests that signal the game set no frame limit: they
 * wait for a known output line, send the signal and allow QuitLimit for the exit. Servers or
 * report endpoints a test needs are started first, because their addresses go into the game's
 * arguments or settings file.
 */
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>The game started as a user starts it: the command line, the content folder and the system locale.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Formatted with the invariant culture because the text becomes a command line argument and
    /// must not vary with the locale the tests run under.
    /// </summary>
    private static string FramesText => LoginTests.Frames.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("en_US.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    [InlineData("tr_TR.UTF-8")]
    public async Task The_game_starts_and_runs_under_a_real_locale(string locale)
    {
        // Both variables are set because LC_ALL outranks LANG: a value inherited from the machine
        // would otherwise decide the locale. Turkish is a telling case, since its casing rules
        // pair "i" with a dotted capital, which upsets culture-sensitive text comparisons.
        var environment = new Dictionary<string, string> { ["LANG"] = locale, ["LC_ALL"] = locale };
        await using GameProcess game = GameProcess.StartWithEnvironment(environment, "--frames", FramesText);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains("[GameLuaMain] Start", output);
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public async Task Without_a_server_option_the_local_servers_start_and_the_first_lines_say_where_they_listen()
    {
        await using GameProcess game = GameProcess.Start(["--frames", FramesText, .. LoginTests.AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        // The position of these lines is part of the check: each must stand at its own index, so
        // any other line printed before or between them fails the test. The ports are matched as
        // \d+ because they are not known beforehand.
        string[] first = output.Split('\n').Take(4).ToArray();
        Assert.StartsWith("local servers started in-process", first[0]);
        Assert.Matches(@"^local game server listening on 127\.0\.0\.1:\d+$", first[1]);
        Assert.Matches(@"^local report endpoint listening on http://127\.0\.0\.1:\d+/$", first[2]);
        Assert.Matches(@"^local resource server listening on http://127\.0\.0\.1:\d+/$", first[3]);
        // As with --dev-server: the hot update, the login and the reports reach the local servers.
        Assert.Contains("[HotUpdate] hot update complete", output);
        Assert.Contains("[GameLuaMain] login reply: userId=10001", output);
        Assert.Contains("post /log/ headInfo=", output);
        Assert.Contains("local servers stopped", output);
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public async Task With_a_server_option_no_local_server_starts()
    {
        await using var server = new DevServer.Game.GameServer();
        server.Start();
        // Read only after Start, as the address must name the port the server really listens on.
        string address = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
        await using GameProcess game = GameProcess.Start(["--server", address, "--frames", FramesText, .. LoginTests.AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        Assert.StartsWith("game server " + address + " (--server); no local server is started", output);
        // The text is common to the three address lines the local servers print, so one check
        // rules out all of them. The server above runs in the test's process, not in the game's.
        Assert.DoesNotContain("listening on", output);
        Assert.Contains("[HotUpdate] no resource server", output);
        Assert.Contains("analytics reports are not sent", output);
        Assert.Contains("[GameLuaMain] login reply: userId=10001", output);
        Assert.DoesNotContain("local servers stopped", output);
    }

    [Fact]
    public async Task With_a_server_option_the_local_servers_assembly_is_never_loaded()
    {
        // A start with the local servers on the same data folder first: its start-up compile profile names their assembly.
        using var data = new ScratchFolder("server-option");
        // The block ends the first game before the second starts on the same data folder, and the
        // profile is looked for only after that run has exited.
        await using (GameProcess earlier = GameProcess.StartWithData(data.path, "--frames", "5"))
        {
            await earlier.WaitForSuccessAsync();
        }
        // (On one processor the runtime keeps no profile; the check of the loaded files stands all the same.)
        Assert.True(Environment.ProcessorCount < 2 || File.Exists(data[Engine.StartupCompileProfile.FileName(Game.Program.LocalServersProfile)]),
            "the start with the local servers wrote no profile");
        await using var server = new DevServer.Game.GameServer();
        server.Start();
        // No frame limit: the game is read while it plays, after its login, then told to quit.
        await using GameProcess game = GameProcess.StartWithData(data.path, "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture));
        // Assemblies load when they are first needed, so the list is read only after the login,
        // when the start-up work that could pull in the local servers is over.
        await game.WaitForLineAsync("[GameLuaMain] login reply");

        // A line of the Linux maps file has five fields and then an optional path. Splitting into
        // at most six parts keeps a path with spaces whole: "7f00-7f10 r--p 0 08:01 42 /my
        // game/A.dll" yields "A.dll". A line without a path yields its inode number, which matches
        // no assembly name. Distinct is there because one file is usually mapped in several
        // pieces.
        string[] mapped = (await File.ReadAllLinesAsync($"/proc/{game.Id}/maps")).Select(line => Path.GetFileName(line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries).Last()))
            .Distinct().ToArray();
        game.Signal(15);
        (int ExitCode, string Output)? end = await game.WaitForExitAsync(QuitLimit);

        // This is the control for the next check: it proves that loaded assemblies do appear in
        // the list, without which the absence of DevServer.dll would mean nothing.
        Assert.Contains("GameFrameWork.dll", mapped);
        Assert.DoesNotContain("DevServer.dll", mapped);
        // The pattern also fails when end is null, that is when the game outlived QuitLimit; the
        // message then ends without any output.
        Assert.True(end is (0, _), "the game did not quit cleanly:\n" + end?.Output);
    }

    /// <summary>How long a signalled game may take to quit: its quit steps and the servers' stop take well under a second.</summary>
    public static TimeSpan QuitLimit { get; set; } = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(15, "SIGTERM", "--dev-server")]
    [InlineData(2, "SIGINT", "--dev-server")]
    [InlineData(15, "SIGTERM", "--no-dev-server")]
    [InlineData(2, "SIGINT", "--no-dev-server")]
    public async Task A_terminate_or_interrupt_signal_quits_through_the_quit_steps_with_exit_code_zero(int signal, string name, string servers)
    {
        // A shell that starts a job in the background ignores the interrupt for it, and the game would
        // inherit that: the game is started with the interrupt at its default, as from a terminal.
        InterruptDisposition.RestoreDefaultWhenIgnored();
        // No frame limit: the game runs until it is told to stop.
        await using GameProcess game = GameProcess.Start(servers);
        // The signal must not arrive before the game is up, or the test would exercise an
        // interrupted start instead of the quit steps.
        await game.WaitForLineAsync("[GameLuaMain] Start");

        game.Signal(signal);
        (int ExitCode, string Output)? end = await game.WaitForExitAsync(QuitLimit);

        // A null result means the time ran out, so this check has to come before end.Value is
        // read.
        Assert.True(end != null, $"the game still runs {QuitLimit} after {name}");
        (int exitCode, string output) = end.Value;
        Assert.True(exitCode == 0, $"the game exited with {exitCode} after {name}:\n{output}");
        Assert.Contains(name + " received: the game quits", output);
        // The framework's quit steps ran, in their order, before the objects were destroyed.
        int reportsStopped = output.IndexOf("上报数据资源清理", StringComparison.Ordinal);
        int socketCleared = output.IndexOf("Socket数据资源清理", StringComparison.Ordinal);
        int destroyed = output.IndexOf("GameStart OnDestroy", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so the chain checks presence and order together:
        // positions 100, 140, 200 pass, while 100, -1, 200 fails at the second comparison.
        Assert.True(reportsStopped >= 0 && socketCleared > reportsStopped && destroyed > socketCleared, "the quit steps ran:\n" + output);
        // Works in both directions: the line must appear with --dev-server and must be absent with
        // --no-dev-server.
        Assert.Equal(servers == "--dev-server", output.Contains("local servers stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without local servers the start-up reports go where the user pointed them: the --report-url
    /// option, else "reportUrl" of the data folder's settings file.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task The_reports_go_to_the_endpoint_of_the_option_or_of_the_settings_file(bool option, bool file)
    {
        // Both endpoints run in every case, so that the one not expected to be used can show that
        // it received nothing.
        await using DevServer.Reports.ReportServer optionEndpoint = DevServer.Reports.ReportServer.Start();
        await using DevServer.Reports.ReportServer fileEndpoint = DevServer.Reports.ReportServer.Start();
        using var data = new ScratchFolder("report-settings");
        if (file)
        {
            // The address is put into the JSON unescaped, so it must contain no quote or
            // backslash.
            File.WriteAllText(data[Game.GameSettings.FileName], "{ \"reportUrl\": \"" + fileEndpoint.ReportUrl + "\" }");
        }
        string[] args = option ? ["--report-url", optionEndpoint.ReportUrl] : [];
        await using GameProcess game = GameProcess.StartWithData(data.path, ["--no-dev-server", "--frames", FramesText, .. args]);

        string output = await game.WaitForSuccessAsync();

        // When both are given, the option wins over the settings file.
        DevServer.Reports.ReportServer expected = option ? optionEndpoint : fileEndpoint;
        Assert.Contains("analytics reports go to " + expected.ReportUrl, output);
        Assert.Contains(expected.PostsTo("/log/"), p => p.BodyText.Contains("dataType=16", StringComparison.Ordinal));
        // In the case with both sources, this shows that the file's endpoint is replaced by the
        // option's and not used in addition to it.
        Assert.Empty((option ? fileEndpoint : optionEndpoint).Posts);
        // Holds for the case without a settings file too: its absence must not be reported as a
        // warning.
        Assert.DoesNotContain("[warning] " + data[Game.GameSettings.FileName], output);
    }

    [Fact]
    public async Task A_damaged_settings_file_is_a_logged_warning_and_the_game_runs_without_a_report_endpoint()
    {
        using var data = new ScratchFolder("damaged-settings");
        // The text breaks off where the value should follow, so it cannot be parsed, yet the run
        // below must still end successfully.
        File.WriteAllText(data[Game.GameSettings.FileName], "{ \"reportUrl\": ");
        await using GameProcess game = GameProcess.StartWithData(data.path, "--no-dev-server", "--frames", FramesText);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains("[warning] " + data[Game.GameSettings.FileName] + " is not valid JSON", output);
        Assert.Contains("analytics reports are not sent: no report endpoint is set", output);
        Assert.Contains("[GameLuaMain] Start", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_usage_and_exits_with_zero(string option)
    {
        await using GameProcess game = GameProcess.Start(option);

        (int exitCode, string output) = await game.WaitAsync();

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: Game", output.TrimStart());
        Assert.DoesNotContain("unknown option", output);
    }

    [Fact]
    public async Task A_source_content_folder_stops_the_start_at_once_with_a_clear_message()
    {
        string source = Path.Combine(Path.GetTempPath(), "source-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "LuaScript"));
            File.WriteAllText(Path.Combine(source, "LuaScript", "GameLuaMain.lua"), "function main() return {} end");
            await using GameProcess game = GameProcess.Start("--content", source, "--frames", FramesText);

            (int exitCode, string output) = await game.WaitAsync();

            Assert.NotEqual(0, exitCode);
            Assert.Contains("is a source content folder", output);
            Assert.Contains("tools/ContentBuilder", output);
            // No line with the script's tag may appear, which shows that the refusal came before
            // the entry script ran, although the folder contains one.
            Assert.DoesNotContain("[GameLuaMain]", output);
        }
        finally
        {
            Directory.Delete(source, true);
        }
    }

    [Fact]
    public async Task A_content_folder_that_does_not_exist_is_refused()
    {
        // The folder is never created, so there is nothing to delete afterwards.
        string missing = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N"));
        await using GameProcess game = GameProcess.Start("--content", missing, "--frames", FramesText);

        (int exitCode, string output) = await game.WaitAsync();

        Assert.NotEqual(0, exitCode);
        Assert.Contains("does not exist", output);
    }

    [Fact]
    public async Task An_app_package_without_the_entry_script_is_an_error_exit()
    {
        // The start scene of the built app package, and no scripts.
        string package = Path.Combine(Path.GetTempPath(), "no-scripts-package-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(AppContext.BaseDirectory, "AppPackage", "Scenes");
        Directory.CreateDirectory(Path.Combine(package, "Scenes"));
        // Only files directly in the folder are copied; GetFiles does not descend into subfolders.
        foreach (string scene in Directory.GetFiles(scenes))
        {
            File.Copy(scene, Path.Combine(package, "Scenes", Path.GetFileName(scene)));
        }
        try
        {
            // The limit is only an upper bound: the game has to give up by itself, with exactly
            // exit code 1, because the scene loads but its script is missing. The process is
            // disposed at the end of the try block, before the folder is deleted.
            await using GameProcess game = GameProcess.Start("--content", package, "--frames", "1000");

            (int exitCode, string output) = await game.WaitAsync();

            Assert.Equal(1, exitCode);
            Assert.Contains("Can't find LuaScript/GameLuaMain.lua", output);
            Assert.Contains("yielded no main table", output);
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }
}
