/*
 * Follows an interpreter server through its life: init, one Step per frame until inited, start of
 * a script file, and Close. Two tests drive LuaSvr by hand to watch progress and the spread of
 * registrations; the others use ScriptHost, which has a server ready, serves scripts from
 * host.Files and gathers messages in host.Errors and host.Logs. The later tests cover doBuffer
 * results, chunk names in errors, binary chunks and access to globals.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class InterpreterServerTests
{
    /// <summary>
    /// Reading 7 from a script shows that the registration of this class took effect.
    /// </summary>
    public sealed class Probe
    {
        public static int Value = 7;
    }

    [Fact]
    public void Initialisation_runs_over_frames_with_progress_to_100_then_completes_once()
    {
        var progress = new List<int>();
        int completions = 0;
        int registered = 0;
        // Forty registrations that only count, followed by the one for Probe, which does not raise
        // the counter; hence 40 at the end.
        var registrations = Enumerable.Range(0, 40).Select(_ => (Action<LuaState>)(s => registered++)).ToList();
        registrations.Add(LuaRegistration.Type<Probe>("Probe"));
        using var server = new LuaSvr(registrations);
        try
        {
            server.init(progress.Add, () => completions++);
            // init reports just these two values and returns before the work is done; Step does
            // the rest.
            Assert.Equal(new[] { 0, 2 }, progress);
            Assert.False(server.inited);

            int frames = 0;
            // The limit of 100 frames ends the loop if the server never becomes ready.
            while (!server.inited && frames < 100)
            {
                server.Step();
                frames++;
                Assert.True(registered < 41, "registrations must not run before their frame");
            }

            var expected = new List<int> { 0, 2 };
            // One report per frame in steps of five: 5, 10 and so on up to 100, which makes 20
            // frames.
            expected.AddRange(Enumerable.Range(1, 20).Select(i => i * 5));
            Assert.Equal(expected, progress);
            Assert.Equal(20, frames);
            Assert.Equal(1, completions);
            Assert.Equal(40, registered);
            Assert.Equal(7.0, server.mainState!.doString("return Probe.Value"));

            // A Step after completion must not call the completion callback again.
            server.Step();
            Assert.Equal(1, completions);
        }
        finally
        {
            server.Close();
        }
    }

    [Fact]
    public void Registrations_are_spread_over_the_frames()
    {
        var doneAt = new List<int>();
        int frame = 0;
        // The lambda reads the captured frame variable when it runs, so doneAt holds the frame in
        // which each registration was carried out.
        var registrations = Enumerable.Range(0, 20).Select(_ => (Action<LuaState>)(s => doneAt.Add(frame))).ToList();
        using var server = new LuaSvr(registrations);
        // Both callbacks may be null.
        server.init(null, null);
        while (!server.inited)
        {
            frame++;
            server.Step();
        }
        // With 20 registrations, more than 10 different frames rules out bunching without fixing
        // the exact schedule.
        Assert.True(doneAt.Distinct().Count() > 10, "registrations ran in " + doneAt.Distinct().Count() + " frames");
        server.Close();
    }

    [Fact]
    public void A_failing_registration_is_logged_and_the_start_goes_on()
    {
        // The throwing registration comes first, so Probe is available only if the start carries
        // on after it.
        using var host = new ScriptHost(s => throw new InvalidOperationException("bad class"), LuaRegistration.Type<Probe>("Probe"));
        Assert.Contains(host.Errors, e => e.Contains("bad class"));
        Assert.Equal(7.0, host.Eval("return Probe.Value"));
    }

    [Fact]
    public void Restart_closes_the_old_interpreter_and_a_new_one_starts_clean()
    {
        using var first = new ScriptHost();
        first.Eval("leftover = 42");
        LuaTable kept = (LuaTable)first.Eval("return {}")!;
        first.Server.Close();
        Assert.True(first.State.isClosed);

        using var second = new ScriptHost();
        Assert.Null(second.Eval("return leftover"));
        // The handle belongs to the closed interpreter, so the read gives null. The message may
        // land in either host's list, which is why both are searched.
        Assert.Null(kept["x"]);
        Assert.Contains(second.Errors.Concat(first.Errors), e => e.Contains("closed"));
    }

    [Fact]
    public void Start_runs_the_file_and_returns_the_first_result_of_its_global_main()
    {
        using var host = new ScriptHost();
        // Three values compete here: the chunk's own result and main's second result are dropped,
        // and only the table t comes back.
        host.Files["LuaScript/GameLuaMain.lua"] = "local t = { name = 'main' }\nfunction main() return t, 'second' end\nreturn 'ignored'";
        var table = Assert.IsType<LuaTable>(host.Server.start("LuaScript/GameLuaMain.lua"));
        Assert.Equal("main", table["name"]);
    }

    [Fact]
    public void Start_of_a_missing_file_logs_cant_find_and_yields_null()
    {
        using var host = new ScriptHost();
        Assert.Null(host.Server.start("LuaScript/Nope.lua"));
        // A missing file is reported in Logs, which is a different list from Errors.
        Assert.Contains("Can't find LuaScript/Nope.lua", host.Logs);
    }

    [Fact]
    public void Start_of_a_file_without_main_yields_null_even_after_another_file_defined_one()
    {
        using var host = new ScriptHost();
        host.Files["a.lua"] = "function main() return {} end";
        host.Files["b.lua"] = "return { fromChunk = true }";
        Assert.NotNull(host.Server.start("a.lua"));
        // Neither a.lua's main nor the table returned by the chunk of b.lua may serve as a result
        // here.
        Assert.Null(host.Server.start("b.lua"));
    }

    [Fact]
    public void Chunk_errors_carry_the_at_path_name_and_line_and_a_traceback()
    {
        using var host = new ScriptHost();
        host.Files["LuaScript/Broken.lua"] = "local a = 1\n\nerror('broken here')\n";
        Assert.Null(host.Server.start("LuaScript/Broken.lua"));
        string error = Assert.Single(host.Errors);
        Assert.StartsWith("LuaScript/Broken.lua:3: broken here", error);
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void Compile_errors_carry_the_chunk_name()
    {
        using var host = new ScriptHost();
        Assert.Null(host.State.doBuffer("local x = = 1"u8.ToArray(), "@LuaScript/Syntax.lua"));
        // Only the position is checked; the rest of the text is the parser's own wording.
        Assert.StartsWith("LuaScript/Syntax.lua:1:", Assert.Single(host.Errors));
    }

    [Fact]
    public void Binary_chunks_are_refused()
    {
        using var host = new ScriptHost();
        // load gives nil for the dumped function, so the error comes from calling that nil.
        string error = host.Fail("local f = string.dump(function() return 1 end) return load(f)()");
        Assert.Contains("attempt to call a nil value", error);
        // The second result of load explains the refusal; match returns just the word found.
        Assert.Equal("binary", host.Eval("local f, e = load(string.dump(function() end)) return e and e:match('binary')"));
    }

    /// <summary>
    /// No result and a single nil both become null, so a caller cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData("return", null)]
    [InlineData("return 5", 5.0)]
    [InlineData("return 'a'", "a")]
    [InlineData("return true", true)]
    [InlineData("return nil", null)]
    public void DoBuffer_results_follow_the_none_one_several_rule(string code, object? expected)
    {
        using var host = new ScriptHost();
        Assert.Equal(expected, host.Eval(code));
    }

    [Fact]
    public void DoBuffer_with_several_results_yields_an_array_in_order()
    {
        using var host = new ScriptHost();
        // A nil between other results keeps its place as null, so positions in the array match the
        // script's return list.
        Assert.Equal(new object?[] { 1.0, null, "c" }, host.Eval("return 1, nil, 'c'"));
    }

    [Fact]
    public void Globals_get_and_set_by_name_and_dotted_path()
    {
        using var host = new ScriptHost();
        // Stored as an int, but read back below as the double 42.0.
        host.State["answer"] = 42;
        host.Eval("config = { inner = { depth = 3 } }");
        Assert.Equal(42.0, host.State["answer"]);
        Assert.Equal(3.0, host.State.getObject("config.inner.depth"));
        host.State.setObject("config.inner.depth", "deep");
        Assert.Equal("deep", host.Eval("return config.inner.depth"));
        // The path breaks off at "missing", and the result is null, not an exception.
        Assert.Null(host.State.getObject("config.missing.depth"));
        Assert.Null(host.State.getObject("nothing"));
    }
}
