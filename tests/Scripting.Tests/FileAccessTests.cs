/*
 * Runs the scripts' io, os and debug functions against two static hooks of LuaState, fileResolver
 * and exitDelegate. A test that needs a hook sets it before making its host. The resolver from
 * UseResolver notes each request in _asked and maps permitted names into a temporary folder, while
 * the quit hook collects exit codes in _exits. Dispose clears both hooks, because tests that
 * expect a refusal depend on finding them null.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// The scripts' file functions go through the host's resolver and os.exit through the host's quit;
/// without them a script reaches no file and cannot end the program. The debug library keeps nothing
/// that hands the kept functions back.
/// </summary>
public sealed class FileAccessTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each gets its own folder, named by a
    /// fresh Guid, and empty lists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lua-files-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Path, LuaFileAccess Access)> _asked = new();
    private readonly List<int> _exits = new();

    public FileAccessTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The hooks are static and would otherwise stay in force for the tests that run later.
        LuaState.fileResolver = null;
        LuaState.exitDelegate = null;
        Directory.Delete(_folder, true);
    }

    /// <summary>A resolver that puts "ok*" names into the test folder and refuses every other path.</summary>
    private void UseResolver()
    {
        // A returned path grants access and null refuses it, with the refusal text going into the
        // script error. "ok.txt" becomes a file in _folder; "../b.txt" gives null and "'../b.txt'
        // is not for scripts". The text is set in both cases because an out parameter must be
        // assigned.
        LuaState.fileResolver = (string path, LuaFileAccess access, out string refusal) =>
        {
            _asked.Add((path, access));
            refusal = "'" + path + "' is not for scripts";
            return path.StartsWith("ok", StringComparison.Ordinal) ? Path.Combine(_folder, path) : null;
        };
    }

    /// <summary>
    /// Each row holds a call and the function name its error must carry.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "io.open('x.txt')", "io.open" },
        { "io.open('x.txt', 'w')", "io.open" },
        { "io.lines('x.txt')", "io.lines" },
        { "io.input('x.txt')", "io.input" },
        { "io.output('x.txt')", "io.output" },
        { "os.remove('x.txt')", "os.remove" },
        { "os.rename('x.txt', 'y.txt')", "os.rename" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Without_a_resolver_every_file_function_is_refused_at_the_calling_line(string call, string function)
    {
        using var host = new ScriptHost();
        // The leading newline moves the call to the second line, so the "chunk:2:" prefix shows
        // that the error is placed where the script made the call.
        string error = host.Fail("\n" + call);
        Assert.StartsWith("chunk:2: " + function + ": no file access is given to the scripts", error);
    }

    [Theory]
    [InlineData("io.open('ok.txt', 'w')", "ok.txt", LuaFileAccess.Write)]
    [InlineData("io.open('ok.txt', 'a+')", "ok.txt", LuaFileAccess.Write)]
    [InlineData("io.open('ok.txt', 'r+')", "ok.txt", LuaFileAccess.Write)]
    [InlineData("io.open('ok.txt')", "ok.txt", LuaFileAccess.Read)]
    [InlineData("io.open('ok.txt', 'rb')", "ok.txt", LuaFileAccess.Read)]
    [InlineData("io.open(42)", "42", LuaFileAccess.Read)]
    [InlineData("io.lines('ok.txt')", "ok.txt", LuaFileAccess.Read)]
    [InlineData("io.input('ok.txt')", "ok.txt", LuaFileAccess.Read)]
    [InlineData("io.output('ok.txt')", "ok.txt", LuaFileAccess.Write)]
    [InlineData("os.remove('ok.txt')", "ok.txt", LuaFileAccess.Write)]
    public void Each_file_function_asks_the_resolver_for_reading_or_writing(string call, string path, LuaFileAccess access)
    {
        // Gives the calls that read or remove ok.txt a real file to work on.
        File.WriteAllText(Path.Combine(_folder, "ok.txt"), "line");
        UseResolver();
        using var host = new ScriptHost();
        // pcall keeps a failing call from ending the chunk. Afterwards the default streams are set
        // back to stdin and stdout, so that neither stays bound to ok.txt.
        host.Run("pcall(function() return " + call + " end) io.input(io.stdin) io.output(io.stdout)");
        // Exactly one request may have been made. Modes that can write count as Write, even 'r+',
        // and the number 42 reaches the resolver as the text "42".
        Assert.Equal((path, access), Assert.Single(_asked));
    }

    [Fact]
    public void The_file_reached_is_the_one_the_resolver_answers()
    {
        UseResolver();
        using var host = new ScriptHost();
        // Both names given to os.rename start with "ok", so both are mapped into the folder.
        host.Eval("""
            local f = assert(io.open('ok-a.txt', 'w'))
            f:write('first\nsecond')
            f:close()
            assert(os.rename('ok-a.txt', 'ok-b.txt'))
            """);
        // Reading from C# by full path proves that the script wrote to the resolver's path and not
        // to a bare relative name.
        Assert.Equal("first\nsecond", File.ReadAllText(Path.Combine(_folder, "ok-b.txt")));
        Assert.Equal("first|second", host.Eval("local t = {} for l in io.lines('ok-b.txt') do t[#t + 1] = l end return table.concat(t, '|')"));
        Assert.Equal(true, host.Eval("return os.remove('ok-b.txt')"));
        Assert.Empty(Directory.GetFiles(_folder));

        // The first name is allowed and the second is not, so the target of a rename is checked
        // too. ok-b.txt is already gone by now, yet the error is the refusal and not a missing
        // file.
        string error = host.Fail("os.rename('ok-b.txt', '../b.txt')");
        Assert.Contains("os.rename: '../b.txt' is not for scripts", error);
        Assert.Contains("bad argument #1 to 'io.open' (string expected, got table)", host.Fail("io.open({})"));
    }

    [Theory]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit(7)", 7)]
    public void Os_exit_hands_its_code_to_the_host_and_returns(string call, int code)
    {
        // The delegate only records the code, so the call returns and the script reaches 'after'.
        // No argument and true give 0, false gives 1, and a number is passed on as it is.
        LuaState.exitDelegate = _exits.Add;
        using var host = new ScriptHost();
        Assert.Equal("after", host.Eval(call + " return 'after'"));
        Assert.Equal(new[] { code }, _exits);
    }

    [Fact]
    public void Without_a_host_quit_os_exit_is_refused()
    {
        using var host = new ScriptHost();
        Assert.Contains("os.exit: the scripts cannot end the program here", host.Fail("os.exit(0)"));
    }

    [Fact]
    public void The_debug_library_keeps_the_traceback_and_information_without_functions()
    {
        LuaState.fileResolver = (string path, LuaFileAccess access, out string refusal) =>
        {
            refusal = "no";
            return null;
        };
        using var host = new ScriptHost();
        // pairs promises no order, so the names are sorted, descending, which puts traceback
        // before getinfo.
        Assert.Equal("traceback,getinfo", host.Eval("""
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            table.sort(names, function(a, b) return a > b end)
            return table.concat(names, ',')
            """));
        // The library can also be reached through package.loaded, so that entry has to be the same
        // reduced table.
        Assert.Equal(true, host.Eval("return package.loaded.debug == debug"));
        // Asks getinfo for a function in two ways and must get nil both times: for the running
        // function by 'nf', where the name still arrives, and for level 2 inside a reader that
        // load calls. The reader returns nil to end the chunk at once.
        Assert.Equal("where|nil|nil|true", host.Eval("""
            local function where() local info = debug.getinfo(1, 'nf') return info end
            local t = where()
            local raw
            load(function() raw = debug.getinfo(2, 'f') and debug.getinfo(2).func return nil end)
            return t.name .. '|' .. tostring(t.func) .. '|' .. tostring(raw) .. '|' .. tostring(debug.traceback('x'):find('traceback') ~= nil)
            """));
    }
}
