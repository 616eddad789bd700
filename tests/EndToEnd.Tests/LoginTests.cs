/*
 * Starts the sample game against a server and judges its login from what it prints and sends. Some
 * tests run the game directly, against its own local server, an in-process server with a fixed
 * reply, or a bare TCP listener that reads the raw request bytes. The others run a named scenario
 * in a child process through RunChildAsync and read only the text it returns. For those, Timed and
 * At turn the child's stamped lines into seconds, so that reconnect pauses can be measured, and
 * LoginNames picks the names out of the logged login requests.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer.Protocol;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game logs in to a game server as soon as it is connected, with the player's name, and
/// keeps its connection: an unreachable server shows a failure and a Retry button, a lost or silent
/// connection is made again and the game logs in again (the scenarios run in <see cref="LoginChild"/>).
/// </summary>
public sealed class LoginTests
{
    /// <summary>Frames to run: the start-up, the connection and the login take well under a second of them.</summary>
    public static int Frames { get; set; } = 150;

    /// <summary>
    /// Computed on each read, so a change to Frames counts from the next game start.
    /// </summary>
    private static string FramesText => Frames.ToString(CultureInfo.InvariantCulture);

    /// <summary>The frames count from the login reply (the hot update and the connection before it take wall time).</summary>
    public static readonly string[] AfterLoginReply = { "--frames-after", "[GameLuaMain] login reply" };

    [Fact]
    public async Task With_the_local_server_the_game_logs_in_and_logs_the_reply()
    {
        await using GameProcess game = GameProcess.Start(["--dev-server", "--frames", FramesText, .. AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains("[GameLuaMain] connected; logging in as desktop-", output);
        // Checked only up to "serverTime=", since the value after it differs from run to run.
        Assert.Contains("[GameLuaMain] login reply: userId=10001 name=Player10001 serverTime=", output);
        Assert.DoesNotContain("[error]", output);
    }

    /// <summary>
    /// The bodies go from partly filled to not an object at all. A serverTime that is text ("soon")
    /// or far beyond a 64-bit integer (1.5e300) is logged as none, and a bare 5 takes a different
    /// log line. The case with an object as userId pins only the serverTime part of the line.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":7,\"name\":\"Seven\"}", "userId=7 name=Seven serverTime=none")]
    [InlineData("{\"serverTime\":\"soon\"}", "userId=nil name=nil serverTime=none")]
    [InlineData("{\"serverTime\":1.5e300,\"userId\":{}}", "serverTime=none")]
    [InlineData("{}", "userId=nil name=nil serverTime=none")]
    [InlineData("[]", "userId=nil name=nil serverTime=none")]
    [InlineData("5", "login reply without data: 5")]
    public async Task A_login_reply_with_fields_missing_is_taken_as_far_as_it_goes(string body, string logged)
    {
        await using var server = new DevServer.Game.GameServer();
        // Answers the same pair 1, 1 that the frame test below finds as Dest and Cmd of the login
        // request.
        server.Handle(1, 1, _ => DevServer.Game.ServerReply.Text(body));
        server.Start();
        // The server has to be started before this line, because its port goes into the game's
        // arguments.
        await using GameProcess game = GameProcess.Start(["--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--frames", FramesText, .. AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains(logged, output);
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public async Task With_any_server_the_first_request_is_a_well_formed_login_frame()
    {
        // Port 0 lets the system pick a free port; the real number can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // AfterLoginReply is left out here: this listener never answers, so a frame count waiting
        // for the login reply would never begin.
        await using GameProcess game = GameProcess.Start("--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--frames", FramesText);

        // One time limit covers both the accept and the reading of the frame, so a game that never
        // connects or sends too little fails the test instead of hanging it.
        using var accept = new CancellationTokenSource(GameProcess.Limit);
        using Socket client = await listener.AcceptSocketAsync(accept.Token);
        byte[] frame = await ReadFrameAsync(client, accept.Token);
        (int exitCode, string output) = await game.WaitAsync();

        // The constant is above int.MaxValue, so the cast compiles only as unchecked; the bits are
        // what is compared.
        Assert.Equal(unchecked((int)0x91201314), BinaryPrimitives.ReadInt32BigEndian(frame));
        // The length leaves out the first 8 bytes (magic and length) but counts the checksum: a
        // frame of 100 bytes carries 92.
        Assert.Equal(frame.Length - 8, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4)));
        // The checksum stands in bytes 8 to 11 and covers what follows it, from byte 12 to the
        // end.
        Assert.Equal(FrameChecksum.Compute(frame.AsSpan(12)), BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(8)));
        RequestFrame request = RequestFrameReader.Decode(frame);
        Assert.Null(request.Problem);
        Assert.Equal((1, 1, 1, (byte)0), (request.Sn, request.Dest, request.Cmd, request.BodyFormat));
        using JsonDocument body = JsonDocument.Parse(request.JsonBytes);
        Assert.StartsWith("desktop-", body.RootElement.GetProperty("deviceId").GetString());
        Assert.True(exitCode == 0, $"the game exited with {exitCode}:\n{output}");
    }

    [Fact]
    public async Task An_unreachable_server_shows_a_failure_with_retry_and_one_log_line_and_retry_connects_once_it_is_up()
    {
        string output = await RunChildAsync("unreachable");

        string[] lines = output.Split('\n');
        // Comparing the filtered list with a single element proves both the exact text and that
        // the failure is logged once.
        Assert.Equal(["Socket回调Connect后错误: Connection refused"], lines.Where(l => l.Contains("Connect后错误", StringComparison.Ordinal)));
        // Lines that start this way are .NET stack trace lines; the failure must be logged without
        // one.
        Assert.DoesNotContain(lines, l => l.StartsWith("   at ", StringComparison.Ordinal));
        Assert.Contains("status \"Cannot reach the game server.\", login button False, retry button True, name field \"Your name\"; indicator \"Game server unreachable\"", output);
        int retry = output.IndexOf("clicking RetryBtn", StringComparison.Ordinal);
        // IndexOf gives -1 when the click is missing, and the slices below would then throw
        // without showing the output.
        Assert.True(retry > 0, output);
        // Searched only from the click on, so that a status shown earlier cannot satisfy the
        // check.
        Assert.Contains("status \"Signed in as Player10001\", login button True, retry button False", output[retry..]);
        Assert.Contains("indicator hidden", output[retry..]);
    }

    [Fact]
    public async Task The_typed_name_is_the_players_name_and_the_next_start_shows_it_and_logs_in_with_it()
    {
        // Owned by this test and passed to both runs: the second one can find the typed name only
        // in the folder the first one left, so their order matters.
        using var scratch = new ScratchFolder("login-name");

        string typed = await RunChildAsync("name", scratch.path);
        string later = await RunChildAsync("stored", scratch.path);

        // The first login (on connect) has no name yet; the button's carries the typed one, and the server answers with it.
        Assert.Equal([null, LoginChild.TypedName], LoginNames(typed));
        // The space after the name ends it, so a longer name that begins the same way does not
        // match.
        Assert.Contains("[GameLuaMain] login reply: userId=10001 name=Player10001 ", typed);
        Assert.Contains("[GameLuaMain] login reply: userId=10001 name=" + LoginChild.TypedName + " ", typed);
        Assert.Contains("status \"Signed in as " + LoginChild.TypedName + "\"", typed);
        // The next start: the name stands in the field and the login on connect carries it.
        Assert.Equal([LoginChild.TypedName], LoginNames(later));
        Assert.Contains("status \"Signed in as " + LoginChild.TypedName + "\", login button True, retry button False, name field \"" + LoginChild.TypedName + "\"", later);
        Assert.DoesNotContain("name=Player", later);
    }

    /// <summary>The names of the login requests the child's server received, in order (null: none).</summary>
    private static List<string?> LoginNames(string output) =>
        Regex.Matches(output, "^login request (.*)$", RegexOptions.Multiline)
            .Select(m =>
            {
                using JsonDocument body = JsonDocument.Parse(m.Groups[1].Value);
                Assert.StartsWith("desktop-", body.RootElement.GetProperty("deviceId").GetString());
                // A request without a name yields null, which is how the caller tells it from one
                // with an empty name.
                return body.RootElement.TryGetProperty("name", out JsonElement name) ? name.GetString() : null;
            })
            .ToList();

    [Fact]
    public async Task A_dropped_connection_is_made_again_after_a_growing_pause_and_the_open_screen_goes_on()
    {
        string output = await RunChildAsync("drop");

        List<(double at, string text)> lines = Timed(output);
        double dropped = At(lines, "step: the server drops the connection");
        Assert.True(At(lines, "connection lost (DISCONNECT -10013): reconnecting in 1 s") >= dropped, output);
        Assert.Contains("step: logged in again; main menu open True; the server stops", output);
        // The server stays away: each pause doubles; the attempt comes when its pause is over.
        double stopped = At(lines, "the server stops");
        // Drops the earlier loss, whose 1 s pause would otherwise be counted among the pauses
        // below.
        List<(double at, string text)> after = lines.Where(l => l.at >= stopped).ToList();
        var pauses = new List<int>();
        for (int i = 0; i < after.Count; i++)
        {
            // Accepts a lost connection as well as a failed attempt, since both announce a pause;
            // group 2 is its length in seconds.
            Match m = Regex.Match(after[i].text, @"^\[Connection\] connection lost \((DISCONNECT|CONNECT_FAIL) -?\d+\): reconnecting in (\d+) s$");
            if (!m.Success)
            {
                continue;
            }
            int pause = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            pauses.Add(pause);
            (double at, string text) attempt = after.Skip(i + 1).First(l => l.text.StartsWith("[Connection] connecting to the game server", StringComparison.Ordinal));
            // The bounds grow with the pause: 1 s allows 0.95 to 1.10 s, 4 s allows 3.95 to 4.19
            // s.
            Assert.InRange(attempt.at - after[i].at, pause - 0.05, pause * 1.03 + 0.07);
        }
        // Exactly three pauses, 7 s together: the attempt after the third must succeed, or a
        // fourth would be listed.
        Assert.Equal([1, 2, 4], pauses);
        Assert.Contains(after, l => l.text.Contains("indicator \"Offline: next attempt in 4 s\"", StringComparison.Ordinal));
        // The line break sets this last login apart from the earlier step line, which goes on with
        // "; the server stops".
        Assert.Contains("step: logged in again; main menu open True\n", output);
        // One login at the start, one after the drop and one after the server's return.
        Assert.Equal(3, Regex.Matches(output, @"\[GameLuaMain\] login reply: userId=10001 ").Count);
    }

    [Fact]
    public async Task A_server_silent_for_15_s_while_requests_wait_counts_as_dropped_and_the_game_logs_in_again()
    {
        string output = await RunChildAsync("silent");

        List<(double at, string text)> lines = Timed(output);
        double stalled = At(lines, "step: the server stops answering");
        // Guards against a false alarm: nothing may be reported as silent while the server still
        // answers.
        Assert.DoesNotContain(lines, l => l.at < stalled && l.text.Contains("silent", StringComparison.Ordinal));
        Match m = Regex.Match(output, @"step: dropped ([\d.]+) s after the server last wrote");
        Assert.True(m.Success, output);
        // 15 s of silence with a request waiting; at most a heartbeat's 5 s pass before one waits.
        Assert.InRange(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 15.0, 21.0);
        Assert.Contains("[Connection] connection lost (DISCONNECT -1006): reconnecting in 1 s", output);
        Assert.Contains("step: logged in again; main menu open True", output);
    }

    /// <summary>Runs a scenario of <see cref="LoginChild"/> on <paramref name="data"/> (a fresh folder when null); it must end with 0.</summary>
    private static async Task<string> RunChildAsync(string scenario, string? data = null)
    {
        using ScratchFolder? scratch = data == null ? new ScratchFolder("login-" + scenario) : null;
        (int exit, string output) = await ChildRun.RunAsync(LoginChild.Command, scenario, data ?? scratch!.path);
        Assert.True(exit == 0, $"the child exited with {exit}:\n{output}");
        // An exit code of 0 is not enough; the scenario must also have reached its last step.
        Assert.Contains("step: done", output);
        return output;
    }

    /// <summary>The child's lines "at SECONDS: TEXT".</summary>
    private static List<(double at, string text)> Timed(string output) =>
        Regex.Matches(output, @"^at ([\d.]+): (.*)$", RegexOptions.Multiline)
            .Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value.TrimEnd('\r')))
            .ToList();

    /// <summary>
    /// Gives the time of the first line that contains the text, so a fragment that occurs several
    /// times means its earliest occurrence. Without a match the test fails and prints the lines;
    /// the return after Assert.Fail only satisfies the compiler.
    /// </summary>
    private static double At(List<(double at, string text)> lines, string text)
    {
        foreach ((double at, string line) in lines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return at;
            }
        }
        Assert.Fail("no line holds \"" + text + "\":\n" + string.Join('\n', lines.Select(l => l.text)));
        return 0;
    }

    /// <summary>Reads one whole frame: the 8 bytes of magic and length, then as many bytes as the length says.</summary>
    private static async Task<byte[]> ReadFrameAsync(Socket client, CancellationToken cancellation)
    {
        byte[] head = new byte[8];
        await ReadExactlyAsync(client, head, cancellation);
        int length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
        // Checked before the array is made, so a negative or huge length fails here and not in the
        // allocation or in a long wait for bytes.
        Assert.InRange(length, 21, 1 << 20);
        byte[] frame = new byte[8 + length];
        // The head is kept in the result, so the callers' offsets count from the frame's first
        // byte.
        head.CopyTo(frame, 0);
        await ReadExactlyAsync(client, frame.AsMemory(8), cancellation);
        return frame;
    }

    private static async Task ReadExactlyAsync(Socket client, Memory<byte> buffer, CancellationToken cancellation)
    {
        // TCP may deliver fewer bytes than asked for: if 3 of 8 arrive, the buffer shrinks to the
        // 5 still open and the loop reads again. A read of 0 means the other side has closed, and
        // without the check the loop would never end.
        while (buffer.Length > 0)
        {
            int read = await client.ReceiveAsync(buffer, SocketFlags.None, cancellation);
            Assert.True(read > 0, "the game closed the connection before the frame was whole");
            buffer = buffer[read..];
        }
    }
}
