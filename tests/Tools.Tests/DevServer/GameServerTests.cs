/*
 * Tests the game server's normal behaviour over real connections: the sample commands, registered
 * handlers, request recording, damaged input, zipping, pushes and shutdown. Each test talks to the
 * Server of the base class through a TestClient and then checks the decoded reply, the recorded
 * requests or the log. Commands are addressed by a pair of numbers; 1/1 is login, and 1/2 and 1/3
 * return the server time. Several assertions expect client id 1 or user id 10001, so each test
 * needs a fresh server. State codes used throughout are 0 for success, 2 for an unusable request,
 * 7 for no handler and -1 for a handler that threw.
 */
using System.Text;
using System.Text.Json.Nodes;
using DevServer.Game;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

public class GameServerTests : ServerTestBase
{
    /// <summary>
    /// The time at which the test clock starts, in milliseconds since 1970. Replies and records
    /// carry it unchanged until a test advances the clock.
    /// </summary>
    private const double Now = 1700000000000.0;

    /// <summary>
    /// Works on the unzipped body and needs a JSON object; an empty body, as in error replies,
    /// makes it throw.
    /// </summary>
    private static JsonObject JsonOf(TestReply reply) => JsonNode.Parse(reply.Body)!.AsObject();

    [Fact]
    public async Task LoginGivesEachDeviceItsOwnStableUser()
    {
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 1, "{\"deviceId\":\"dev-1\"}");
        TestReply first = await client.ReadReplyAsync();
        await client.SendRequestAsync(2, 1, 1, "{\"deviceId\":\"dev-2\"}");
        TestReply second = await client.ReadReplyAsync();
        // The first device logs in again after another one, so its id must come from the device
        // and not from the latest login.
        await client.SendRequestAsync(3, 1, 1, "{\"deviceId\":\"dev-1\"}");
        TestReply again = await client.ReadReplyAsync();

        // The casts make the tuple types match, since the state code is an sbyte and the body
        // format a byte.
        Assert.Equal((1, 1, 1, (sbyte)0, (byte)0, false), (first.Sn, first.Dest, first.Cmd, first.StateCode, first.BodyFormat, first.Zipped));
        Assert.Equal((Now, Now), (first.RequestServerTime, first.ServerDoTime));
        JsonObject login = JsonOf(first);
        Assert.Equal(10001, (long)login["userId"]!);
        Assert.Equal("Player10001", (string)login["name"]!);
        Assert.Equal(1700000000000, (long)login["serverTime"]!);
        Assert.Equal(10002, (long)JsonOf(second)["userId"]!);
        Assert.Equal(3, again.Sn);
        Assert.Equal(10001, (long)JsonOf(again)["userId"]!);
    }

    /// <summary>The name of a login request, as JSON, and the name answered (null: refused with state 2).</summary>
    [Theory]
    [InlineData("\"Ada\"", "Ada")]
    [InlineData("\"  Ada Lovelace \"", "Ada Lovelace")]
    [InlineData("\"\"", "Player10001")]
    [InlineData("\"   \"", "Player10001")]
    [InlineData("null", "Player10001")]
    [InlineData("\"12345678901234567890\"", "12345678901234567890")]
    [InlineData("\"123456789012345678901\"", null)]
    [InlineData("7", null)]
    [InlineData("{}", null)]
    public async Task LoginAnswersWithTheNameAskedFor(string name, string? answered)
    {
        TestClient client = await ConnectAsync();

        // The name is inserted as a raw JSON value, so the data can also supply null, a number or
        // an object. Names are trimmed, blank or null ones become "Player" plus the user id, and
        // 20 characters are accepted but 21 are not.
        await client.SendRequestAsync(1, 1, 1, "{\"deviceId\":\"dev-1\",\"name\":" + name + "}");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(answered == null ? 2 : 0, reply.StateCode);
        Assert.Equal(answered, answered == null ? null : (string)JsonOf(reply)["name"]!);
    }

    /// <summary>The server time and the heartbeat answer alike.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task ServerTimeFollowsTheServerClock(int cmd)
    {
        TestClient client = await ConnectAsync();
        // Moved after connecting, so the answer of 1700000002500 shows that the time is taken per
        // request and not when the connection opens.
        Clock.Advance(TimeSpan.FromMilliseconds(2500));

        await client.SendRequestAsync(4, 1, cmd);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal((4, 0), (reply.Sn, (int)reply.StateCode));
        Assert.Equal(1700000002500, (long)JsonOf(reply)["serverTime"]!);
        Assert.Equal(1700000002500.0, reply.RequestServerTime);
        Assert.Equal(1700000002500.0, reply.ServerDoTime);
    }

    /// <summary>
    /// Covers no body at all, a missing, empty or non-text deviceId, and JSON that isn't an object.
    /// All give state 2 with an empty body rather than an exception in the handler.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"deviceId\":\"\"}")]
    [InlineData("{\"deviceId\":5}")]
    [InlineData("[\"dev-1\"]")]
    public async Task LoginWithoutADeviceIdIsAResolveError(string? json)
    {
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 1, json);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(2, reply.StateCode);
        Assert.Empty(reply.Body);
    }

    /// <summary>
    /// The values include both signs and -128, the lowest sbyte, so a state code must survive the
    /// trip as one signed byte. An error reply may still carry a body.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(100)]
    [InlineData(-128)]
    public async Task HandlerAnswersWithAnyStateCode(sbyte state)
    {
        Server.Handle(7, 3, _ => ServerReply.Error(state, new { reason = "refused" }));
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(11, 7, 3, "{}");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal((11, 7, 3, state), (reply.Sn, reply.Dest, reply.Cmd, reply.StateCode));
        Assert.Equal("{\"reason\":\"refused\"}", reply.Text);
    }

    [Fact]
    public async Task HandlerSeesTheRequestAndCanAnswerText()
    {
        ServerRequest? seen = null;
        Server.Handle(3, 4, request =>
        {
            // Runs on the server's side, but before the reply is sent, so once the client has read
            // the reply the variable is set.
            seen = request;
            return ServerReply.Text("42");
        });
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(5, 3, 4, "{\"a\":[1,2],\"b\":\"命令\"}");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal("42", reply.Text);
        Assert.NotNull(seen);
        Assert.Equal((5, 3, 4), (seen.Sn, seen.Dest, seen.Cmd));
        Assert.Equal("命令", seen.GetString("b"));
        Assert.Equal(2, seen.Body!["a"]!.AsArray().Count);
        Assert.Equal(1, seen.Client.Id);
    }

    [Fact]
    public async Task UnknownCommandIsAnsweredWithState7()
    {
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(8, 99, 1, "{}");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal((8, 99, 1, (sbyte)7), (reply.Sn, reply.Dest, reply.Cmd, reply.StateCode));
        // The log names the unknown command by its two numbers joined with an underscore.
        Assert.Contains(Log, l => l.Level == ServerLogLevel.Warning && l.Text.Contains("99_1"));
    }

    [Fact]
    public async Task FailingHandlerIsAnsweredWithStateMinusOne()
    {
        // The exception must not end the connection: the client still gets an answer, and the
        // message goes to the log.
        Server.Handle(2, 2, _ => throw new InvalidOperationException("broken handler"));
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 2, 2);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(-1, reply.StateCode);
        Assert.Contains(Log, l => l.Level == ServerLogLevel.Error && l.Text.Contains("broken handler"));
    }

    [Fact]
    public async Task HandlerReturningNothingSendsNothingAndMayPushLater()
    {
        ClientSession? session = null;
        Server.Handle(2, 5, request =>
        {
            session = request.Client;
            return null;
        });
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 2, 5);
        await Server.WaitForRequestsAsync(1, Safety);
        // Since this reply is the first thing the client reads, nothing can have been sent for
        // request 1.
        await client.SendRequestAsync(2, 1, 2);
        TestReply reply = await client.ReadReplyAsync();
        // A handler that returned null can keep the session and answer later, but as a push, with
        // sequence number 0 instead of the request's own.
        session!.Push(2, 6, ServerReply.Json(new { done = true }));
        TestReply push = await client.ReadReplyAsync();

        Assert.Equal(2, reply.Sn);
        Assert.Equal((0, 2, 6), (push.Sn, push.Dest, push.Cmd));
        Assert.Equal("{\"done\":true}", push.Text);
    }

    [Fact]
    public async Task MalformedJsonIsAResolveError()
    {
        TestClient client = await ConnectAsync();

        // The JSON breaks off after the colon, so parsing fails before login can look for a device
        // id.
        await client.SendRequestAsync(1, 1, 1, "{\"deviceId\":");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(2, reply.StateCode);
        Assert.Contains(Log, l => l.Text.Contains("not JSON"));
    }

    [Fact]
    public async Task BadChecksumIsRecordedLoggedAndAnsweredAsAResolveError()
    {
        TestClient client = await ConnectAsync();

        // A false checksum of 7 replaces the computed one. The frame is otherwise well formed, so
        // the server can still answer with its sequence number.
        await client.SendAsync(TestRequests.Build(1, 1, 1, "{\"deviceId\":\"d\"}", checksum: 7));
        TestReply bad = await client.ReadReplyAsync();
        // Goes over the same connection, which must stay usable after a bad checksum.
        await client.SendRequestAsync(2, 1, 1, "{\"deviceId\":\"d\"}");
        TestReply good = await client.ReadReplyAsync();

        Assert.Equal((1, (sbyte)2), (bad.Sn, bad.StateCode));
        Assert.Equal((2, (sbyte)0), (good.Sn, good.StateCode));
        Assert.Equal([false, true], Server.Requests.Select(r => r.ChecksumValid));
        Assert.Equal(7, Server.Requests[0].Frame.Checksum);
        Assert.Contains(Log, l => l.Level == ServerLogLevel.Warning && l.Text.Contains("checksum"));
    }

    [Fact]
    public async Task EveryRequestFrameIsRecordedAsSent()
    {
        TestClient client = await ConnectAsync();
        byte[] frame = TestRequests.Build(9, 1, 1, "{\"deviceId\":\"x\"}");

        await client.SendAsync(frame);
        await client.SendRequestAsync(10, 1, 2);
        await Server.WaitForRequestsAsync(2, Safety);

        IReadOnlyList<RecordedRequest> requests = Server.Requests;
        Assert.Equal([(9, 1, 1), (10, 1, 2)], requests.Select(r => (r.Sn, r.Dest, r.Cmd)));
        // A request without a body is recorded with an empty string, not null.
        Assert.Equal(["{\"deviceId\":\"x\"}", ""], requests.Select(r => r.Json));
        Assert.Equal(frame, requests[0].Frame.Raw);
        Assert.All(requests, r => Assert.Equal(1, r.ClientId));
        Assert.All(requests, r => Assert.Equal(Now, r.ReceivedAt));
    }

    [Fact]
    public async Task RecordKeepsOnlyTheNewestFrames()
    {
        Server.MaxRecordedRequests = 2;
        TestClient client = await ConnectAsync();

        for (int sn = 1; sn <= 4; sn++)
        {
            await client.SendRequestAsync(sn, 1, 2);
        }
        await Server.WaitForRequestsAsync(4, Safety);

        // The total keeps counting all four requests while the list holds only the newest two,
        // oldest first.
        Assert.Equal(4, Server.RequestCount);
        Assert.Equal([3, 4], Server.Requests.Select(r => r.Sn));
    }

    [Fact]
    public async Task RequestWrittenOneByteAtATimeIsAnsweredOnce()
    {
        TestClient client = await ConnectAsync();
        byte[] frame = TestRequests.Build(3, 1, 1, "{\"deviceId\":\"slow\"}");

        // Splits the frame at every possible point, marker and length included, so the server has
        // to collect bytes across reads.
        foreach (byte b in frame)
        {
            await client.SendAsync([b]);
        }
        await client.SendRequestAsync(4, 1, 2);

        Assert.Equal(3, (await client.ReadReplyAsync()).Sn);
        Assert.Equal(4, (await client.ReadReplyAsync()).Sn);
        await Server.WaitForRequestsAsync(2, Safety);
        // Exactly two requests: the slow frame wasn't handled twice, and none of its bytes were
        // left over as another frame.
        Assert.Equal(2, Server.RequestCount);
    }

    [Fact]
    public async Task StrayBytesBeforeARequestAreSkippedAndLogged()
    {
        TestClient client = await ConnectAsync();

        // The stray bytes end in 91 20, the start of a marker, and the real marker follows
        // directly. The server must resume at the second 91 and not skip past it, which makes 3
        // skipped bytes.
        await client.SendAsync([0x01, 0x91, 0x20, .. TestRequests.Build(6, 1, 2)]);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal((6, (sbyte)0), (reply.Sn, reply.StateCode));
        Assert.Contains(Log, l => l.Level == ServerLogLevel.Warning && l.Text.Contains("skipped 3 stray bytes"));
    }

    [Fact]
    public async Task RequestLengthAboveTheLimitDropsTheConnection()
    {
        Server.Handle(1, 1, _ => ServerReply.Empty);
        TestClient client = await ConnectAsync();

        // Only 12 bytes are sent, with a length of int.MaxValue. The server has to refuse on the
        // length alone, without waiting for the rest or reserving room for it.
        await client.SendAsync(Convert.FromHexString("91201314" + "7FFFFFFF" + "00000000"));

        Assert.Empty(await client.ReadToEndAsync());
        Assert.Contains(Log, l => l.Level == ServerLogLevel.Error && l.Text.Contains("above the limit"));
    }

    /// <summary>
    /// The threshold itself is not zipped: 1024 bytes go out plain, 1025 zipped.
    /// </summary>
    [Theory]
    [InlineData(1024, false)]
    [InlineData(1025, true)]
    [InlineData(70000, true)]
    public async Task BodiesAboveTheThresholdAreZipped(int size, bool zipped)
    {
        // Repeating the alphabet gives ASCII text, one byte per character, that shrinks when
        // zipped; the last assertion relies on both.
        string text = string.Concat(Enumerable.Range(0, size).Select(i => (char)('a' + i % 26)));
        Server.Handle(4, 1, _ => ServerReply.Text(text));
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 4, 1);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(zipped, reply.Zipped);
        Assert.Equal(text, reply.Text);
        Assert.Equal(zipped, reply.WireBody.Length < size);
    }

    /// <summary>
    /// The reply's own setting beats the size rule in both directions: 10 bytes are zipped and 5000
    /// are not.
    /// </summary>
    [Theory]
    [InlineData(true, 10, true)]
    [InlineData(false, 5000, false)]
    public async Task ReplyCanForceOrRefuseZipping(bool zip, int size, bool zipped)
    {
        byte[] body = Encoding.UTF8.GetBytes(new string('z', size));
        Server.Handle(4, 2, _ => new ServerReply { Body = body, Zip = zip });
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 4, 2);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(zipped, reply.Zipped);
        Assert.Equal(body, reply.Body);
    }

    [Fact]
    public async Task ReplyCanCarryItsOwnFormatAndTimes()
    {
        // Times set on the reply replace the server clock's values, and a negative one is sent as
        // it is.
        Server.Handle(4, 3, _ => new ServerReply { Body = [1, 2], BodyFormat = 1, RequestServerTime = 1.25, ServerDoTime = -3 });
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 4, 3);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal((1, 1.25, -3.0), ((int)reply.BodyFormat, reply.RequestServerTime, reply.ServerDoTime));
        Assert.Equal(new byte[] { 1, 2 }, reply.Body);
    }

    [Fact]
    public async Task PushReachesEveryClient()
    {
        TestClient a = await ConnectAsync();
        TestClient b = await ConnectAsync();

        Server.Push(6, 1, ServerReply.Json(new { notice = "服务器维护" }));
        TestReply[] pushes = [await a.ReadReplyAsync(), await b.ReadReplyAsync()];

        Assert.All(pushes, p =>
        {
            Assert.Equal((0, 6, 1, (sbyte)0), (p.Sn, p.Dest, p.Cmd, p.StateCode));
            Assert.Equal("{\"notice\":\"服务器维护\"}", p.Text);
        });
    }

    [Fact]
    public async Task SeveralClientsGetTheirOwnRepliesInOrder()
    {
        const int perClient = 20;
        TestClient[] clients = new TestClient[4];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = await ConnectAsync();
        }

        // Sends all 20 requests before reading anything, so replies pile up and their order is
        // really tested. The index gives each client its own device id.
        async Task<int[]> Run(TestClient client, int index)
        {
            for (int sn = 1; sn <= perClient; sn++)
            {
                await client.SendRequestAsync(sn, 1, 1, $"{{\"deviceId\":\"device-{index}\"}}");
            }
            var seen = new List<int>();
            for (int n = 0; n < perClient; n++)
            {
                TestReply reply = await client.ReadReplyAsync();
                // The name is built from the user id, so a mixture of two clients' answers would
                // show here.
                Assert.Equal($"Player{JsonOf(reply)["userId"]}", (string)JsonOf(reply)["name"]!);
                seen.Add(reply.Sn);
            }
            return [.. seen];
        }

        int[][] results = await Task.WhenAll(clients.Select(Run));
        await Server.WaitForRequestsAsync(4 * perClient, Safety);

        Assert.All(results, sns => Assert.Equal(Enumerable.Range(1, perClient), sns));
        Assert.Equal(4 * perClient, Server.RequestCount);
        Assert.Equal(4, Server.Requests.Select(r => r.ClientId).Distinct().Count());
        // Each client sent the same JSON every time, so more than one distinct text under a client
        // id would mean that records were mixed up.
        Assert.All(Server.Requests.GroupBy(r => r.ClientId), g => Assert.Single(g.Select(r => r.Json).Distinct()));
    }

    [Fact]
    public async Task RegisteredHandlerReplacesTheSampleAnswer()
    {
        Server.Handle(1, 1, _ => ServerReply.Json(new { userId = 1 }));
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 1, "{\"deviceId\":\"d\"}");

        Assert.Equal("{\"userId\":1}", (await client.ReadReplyAsync()).Text);
        Assert.True(Server.RemoveHandler(1, 1));
        await client.SendRequestAsync(2, 1, 1, "{\"deviceId\":\"d\"}");
        // Removing the handler doesn't bring the sample login back; the command is now unknown and
        // gives state 7.
        Assert.Equal(7, (await client.ReadReplyAsync()).StateCode);
    }

    [Fact]
    public async Task StopClosesConnectionsAndStartingTwiceIsRefused()
    {
        TestClient client = await ConnectAsync();

        Assert.Throws<InvalidOperationException>(() => Server.Start(0));
        await Server.StopAsync();
        // A second stop must be harmless, whereas a second start while running throws.
        await Server.StopAsync();

        Assert.False(Server.IsRunning);
        Assert.Empty(await client.ReadToEndAsync());
    }
}
