/*
 * Runs Lua file calls against real directories: the host's data folder and app package, and a
 * third folder outside both. The constructor plants files with known content and several symbolic
 * links, starts the interpreter and publishes the three paths as the globals DATA, PKG and OUT.
 * The tests then run short scripts and check the error text as well as the disk, since a call
 * could report a refusal and still have changed something.
 */
using Engine;

namespace GameFrameWork.Tests.Script;

/// <summary>
/// What the game's scripts (and hot-updated ones) can do with files, from Lua: read and write in the data
/// folder, read the app package, nothing else, also not through "..", absolute paths or symbolic links;
/// os.exit quits through the game's quit, so that the shutdown steps run.
/// </summary>
public sealed class ScriptFileAccessTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    /// <summary>
    /// The random name keeps parallel or aborted runs from meeting each other's files.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "lua-outside-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly string _package;

    public ScriptFileAccessTests()
    {
        _data = Path.GetFullPath(_host.World.Persistent);
        _package = Path.GetFullPath(_host.World.Package);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_package, "readme.txt"), "packaged");
        File.WriteAllText(Path.Combine(_data, "mine.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(_data, "sub"));
        // Leads to a folder outside the roots although the path itself looks like one inside the
        // data folder; only resolving the link shows the difference.
        Directory.CreateSymbolicLink(Path.Combine(_data, "dirlink"), _outside);
        File.CreateSymbolicLink(Path.Combine(_data, "filelink"), Path.Combine(_outside, "secret.txt"));
        // The target does not exist. Opening this link for writing would create new.txt in the
        // outside folder, so a check that only resolves existing targets would miss it.
        File.CreateSymbolicLink(Path.Combine(_data, "dangling"), Path.Combine(_outside, "new.txt"));
        // Reaches one root from the other. Writing through it would change the app package under a
        // data folder path.
        Directory.CreateSymbolicLink(Path.Combine(_data, "pkglink"), _package);
        // The permitted case: this link stays inside the data folder and has to keep working.
        Directory.CreateSymbolicLink(Path.Combine(_data, "sublink"), Path.Combine(_data, "sub"));
        // Must come before the globals are set, because State reads the interpreter that this call
        // creates.
        _host.StartInterpreter();
        _host.State["DATA"] = _data;
        _host.State["PKG"] = _package;
        _host.State["OUT"] = _outside;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_outside, true);
    }

    [Fact]
    public void Scripts_write_rename_read_and_remove_files_of_the_data_folder_and_read_the_app_package()
    {
        // One file is addressed in four ways: relative, absolute, through sublink and relative
        // with a folder. Relative paths start at the data folder, not at the process's working
        // directory. The asserts in the script turn a nil result into an error, which Eval reports
        // as a failed test.
        object? result = _host.Eval("""
            local f = assert(io.open('notes.txt', 'w'))
            f:write('one\ntwo')
            f:close()
            assert(os.rename('notes.txt', DATA .. '/sub/notes.txt'))
            local lines = {}
            for l in io.lines('sublink/notes.txt') do lines[#lines + 1] = l end
            local packaged = assert(io.open(PKG .. '/readme.txt')):read('a')
            local md5 = GameFrameWork.PersistentFileUtil.GetFileMD5(DATA .. '/sub/notes.txt')
            GameFrameWork.LuaManager.CreateDirectory('made/deeper')
            assert(os.remove('sub/notes.txt'))
            return table.concat(lines, '|') .. '|' .. packaged .. '|' .. md5
            """);

        // The file holds one\ntwo without a final line break, and io.lines gives the two lines
        // without their separator. The MD5 is taken over all 7 bytes, line break included.
        Assert.Equal("one|two|packaged|" + Md5Hex.Of("one\ntwo"u8), result);
        Assert.False(File.Exists(Path.Combine(_data, "sub", "notes.txt")));
        Assert.True(Directory.Exists(Path.Combine(_data, "made", "deeper")));
    }

    /// <summary>
    /// Each row pairs a call with a fragment of its error. Where the path starts with DATA, PKG or
    /// OUT, the fragment leaves out the beginning, since those folders are only known at run time.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "io.open('../escape.txt', 'w')", "io.open: '../escape.txt' is outside the data folder" },
        { "io.open('sub/../../escape.txt', 'w')", "io.open: 'sub/../../escape.txt' is outside the data folder" },
        { "io.open(DATA .. '/../escape.txt', 'w')", "/../escape.txt' is outside the data folder" },
        { "io.open(OUT .. '/secret.txt')", "/secret.txt' is outside the data folder and the app package" },
        { "io.lines(OUT .. '/secret.txt')", "io.lines: " },
        { "io.input(OUT .. '/secret.txt')", "io.input: " },
        { "io.output(OUT .. '/written.txt')", "io.output: " },
        { "os.remove(OUT .. '/secret.txt')", "os.remove: " },
        { "os.rename('mine.txt', OUT .. '/mine.txt')", "os.rename: " },
        { "io.open(PKG .. '/readme.txt', 'a')", "/readme.txt' is in the app package, which scripts only read" },
        { "os.remove(PKG .. '/readme.txt')", "os.remove: " },
        { "os.rename(PKG .. '/readme.txt', 'stolen.txt')", "os.rename: " },
        { "io.open('dirlink/secret.txt')", "io.open: 'dirlink/secret.txt' leads out of the data folder through a symbolic link" },
        { "io.open('filelink')", "io.open: 'filelink' leads out of the data folder through a symbolic link" },
        { "io.open('dangling', 'w')", "io.open: 'dangling' leads out of the data folder through a symbolic link" },
        { "io.open('pkglink/readme.txt', 'w')", "io.open: 'pkglink/readme.txt' leads out of the data folder through a symbolic link" },
        { "os.remove(DATA)", "' is the data folder itself" },
        { "io.open('')", "io.open: an empty path or a path with a NUL names no file" },
        { "GameFrameWork.LuaManager.CreateDirectory(OUT .. '/made')", "CreateDirectory: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Paths_that_leave_the_data_folder_or_write_to_the_app_package_are_script_errors(string call, string message)
    {
        // The refusal has to be raised: a call that merely returns nil and a message leaves ok
        // true and yields 'no error', which fails the checks. The call is placed on a line of its
        // own, the second of the chunk, so the expected position is chunk:2.
        object? error = _host.Eval("""
            local ok, err = pcall(function()
            """ + "\n" + call + "\n" + """
            end)
            return not ok and err or 'no error'
            """);

        string text = Assert.IsType<string>(error);
        Assert.Contains(message, text);
        Assert.Matches(@"^chunk:2: ", text);
        // Checked for every row, whatever the call was: nothing may have been written, moved or
        // deleted. A leftover written.txt, new.txt or mine.txt in the outside folder would show
        // here.
        Assert.Equal(new[] { "secret.txt" }, Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(_package, "readme.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_data, "mine.txt")));
        Assert.False(File.Exists(Path.Combine(_data, "stolen.txt")));
    }

    [Theory]
    [InlineData("OUT .. '/secret.txt'", "is outside the data folder and the app package")]
    [InlineData("DATA .. '/filelink'", "leads out of the data folder through a symbolic link")]
    [InlineData("'/etc/hostname'", "is outside the data folder and the app package")]
    public void GetFileMD5_reads_no_file_outside_the_two_roots(string path, string why)
    {
        // Calls doString directly, because Eval fails on any logged error and an error is expected
        // here. Unlike the io functions, GetFileMD5 does not raise; it returns an empty text and
        // logs the reason.
        Assert.Equal("", _host.State.doString("return GameFrameWork.PersistentFileUtil.GetFileMD5(" + path + ")"));
        Assert.Contains(_host.Errors, e => e.StartsWith("GetFileMD5: ", StringComparison.Ordinal) && e.EndsWith(why, StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_that_moves_the_engine_folders_does_not_move_its_file_roots()
    {
        // The script points the data path at the outside folder and then tries to read from there.
        // The refusal shows that the file check does not follow the changed property.
        object? error = _host.Eval("""
            Application.persistentDataPath = OUT
            local ok, err = pcall(io.open, OUT .. '/secret.txt')
            return err
            """);
        Assert.Contains("is outside the data folder and the app package", Assert.IsType<string>(error));
    }

    /// <summary>Records the shutdown step every component gets when the application quits.</summary>
    private sealed class QuitWatch : Behaviour
    {
        /// <summary>
        /// A count, not a flag, so that a second shutdown call would be noticed.
        /// </summary>
        public int quits;

        public override void OnApplicationQuit() => quits++;
    }

    [Fact]
    public void Os_exit_quits_through_the_game_quit_so_the_shutdown_steps_run()
    {
        QuitWatch watch = new GameObject("watch").AddComponent<QuitWatch>();

        // os.exit does not stop the script: the statement after it still runs and its value is
        // returned. Code in scripts must not rely on os.exit ending the current function.
        Assert.Equal("after", _host.Eval("os.exit(3) return 'after'"));
        Assert.Contains("os.exit(3): the scripts quit the game", _host.Lines);
        Assert.Contains(_host.Lines, l => l.StartsWith("关闭游戏", StringComparison.Ordinal));
        // Runs a frame to let the loop carry out the requested quit before the state is checked.
        _host.RunFrame();

        Assert.True(_host.Loop.isStopped);
        Assert.Equal(1, watch.quits);
    }
}
