/*
 * Tests the faults that the dev server's chaos mode puts on its connections: spoiled reply frames,
 * dropped or reset connections and stalled replies. Frame faults are checked twice, first on bytes
 * in memory and then over a real socket, and both paths end in CheckGarbled, which compares the
 * spoiled bytes with the frame they came from. Tests on a live server start chaos with pauses of a
 * day, inject the fault they want and move a manual clock by hand, so the order of request, wait
 * and clock step decides what each one proves. The schedule test instead lets a seeded run draw
 * its own faults and compares whole runs.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using DevServer.Game;
using DevServer.Protocol;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

public class ChaosModeTests : ServerTestBase
{
    /// <summary>A pause between faults that a test's clock never reaches, so only the faults a test makes happen.</summary>
    private static readonly ChaosSettings Quiet = new(7) { MinInterval = TimeSpan.FromDays(1), MaxInterval = TimeSpan.FromDays(1) };

    /// <summary>
    /// Picked by FrameGarble's own test, so a new garbling fault joins the in-memory theory by
    /// itself and fails there until CheckGarbled has a case for it.
    /// </summary>
    private static readonly ChaosFault[] GarbleFaults = Enum.GetValues<ChaosFault>().Where(FrameGarble.Garbles).ToArray();

    /// <summary>
    /// Crosses each garble with three body shapes, because a fault that cuts or replaces the body
    /// has to work on an empty one too. Seven garbles would give 21 cases.
    /// </summary>
    public static TheoryData<ChaosFault, string> GarblesOfFrames()
    {
        var data = new TheoryData<ChaosFault, string>();
        foreach (ChaosFault fault in GarbleFaults)
        {
            foreach (string body in new[] { "json", "empty", "zipped" })
            {
                data.Add(fault, body);
            }
        }
        return data;
    }

    /// <summary>
    /// Encodes a reply with the named body; a name other than "json" or "zipped" gives the empty
    /// one. The list of 300 numbers makes the plain JSON 1127 bytes long, so a cut to half leaves
    /// 563 bytes to compare.
    /// </summary>
    private static byte[] Frame(string body)
    {
        byte[] json = Encoding.UTF8.GetBytes("{\"serverTime\":1700000000000,\"list\":[" + string.Join(",", Enumerable.Range(0, 300)) + "]}");
        (bool zipped, byte[] wire) = body switch
        {
            "json" => (false, json),
            "zipped" => (true, BodyZip.Compress(json)),
            _ => (false, Array.Empty<byte>()),
        };
        return ReplyFrameWriter.Encode(new ReplyFrame(5, 20, 1, 0, 0, 1700000000000, 1700000000001, zipped, wire));
    }

    [Theory]
    [MemberData(nameof(GarblesOfFrames))]
    public void A_garble_changes_only_what_it_names(ChaosFault fault, string body)
    {
        byte[] frame = Frame(body);
        FrameGarble garble = FrameGarble.Draw(fault, new Random(11));

        byte[] garbled = garble.Apply(frame);

        CheckGarbled(fault, frame, garbled);
        // A second draw from an equal seed must give equal bytes: the garble may take its
        // randomness only from the Random passed in, or a chaos run could not be repeated from its
        // seed.
        Assert.Equal(garbled, FrameGarble.Draw(fault, new Random(11)).Apply(frame));
    }

    /// <summary>What <paramref name="fault"/> made of <paramref name="frame"/>, field by field.</summary>
    private static void CheckGarbled(ChaosFault fault, byte[] frame, byte[] garbled)
    {
        // The frame's numbers are big-endian. The offsets used below are 0 for the magic, 4 for
        // the length, 8 for the checksum, 12 for the first checksummed byte, 42 for the zipped
        // flag and 43 for the body length.
        int Int(byte[] b, int at) => BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at));
        // Looks at each byte offset, not just at multiples of four. The last start is Length - 4,
        // and the Max keeps the count from going negative for arrays under three bytes.
        bool HasMagic(byte[] b) => Enumerable.Range(0, Math.Max(0, b.Length - 3)).Any(i => Int(b, i) == PacketLayout.Magic);
        // Every field but the one named: the bytes with the named field's bytes taken out.
        byte[] Without(byte[] b, int at) => [.. b[..at], .. b[(at + 4)..]];
        int bodyLength = frame.Length - PacketLayout.ReplyFrameHeadLength;
        switch (fault)
        {
            case ChaosFault.WrongMagic:
                Assert.NotEqual(PacketLayout.Magic, Int(garbled, 0));
                Assert.Equal(Without(frame, 0), Without(garbled, 0));
                break;
            case ChaosFault.ShortLength:
                // The length is below what the checksum and reply head alone take up, so no body,
                // not even an empty one, could make it valid.
                Assert.InRange(Int(garbled, 4), 0, PacketLayout.ChecksumLength + PacketLayout.ReplyHeadLength - 1);
                Assert.Equal(Without(frame, 4), Without(garbled, 4));
                break;
            case ChaosFault.LongLength:
                // The length field counts the bytes after itself, hence the 8 for magic and
                // length. A larger value makes a reader wait for bytes that belong to the next
                // frame or never come.
                Assert.True(Int(garbled, 4) > garbled.Length - 8, "the length field promises no more than the frame holds");
                Assert.Equal(Without(frame, 4), Without(garbled, 4));
                break;
            case ChaosFault.BadChecksum:
                // The checksum covers the bytes from 12 on, which leaves out the magic, the length
                // and the checksum itself.
                Assert.NotEqual(FrameChecksum.Compute(garbled.AsSpan(12)), Int(garbled, 8));
                Assert.Equal(Without(frame, 8), Without(garbled, 8));
                break;
            case ChaosFault.TruncatedBody:
                // The outer length and checksum are right for the shortened frame, so only the
                // body length inside the head gives the cut away.
                Assert.Equal(garbled.Length - 8, Int(garbled, 4));
                Assert.Equal(FrameChecksum.Compute(garbled.AsSpan(12)), Int(garbled, 8));
                // This must hold for an empty body too: nothing is left to cut there, so the field
                // has to claim at least one byte that is absent.
                Assert.True(Int(garbled, 43) > garbled.Length - PacketLayout.ReplyFrameHeadLength, "the body length fits the frame");
                // These 31 bytes run from 12 to 42, stopping just short of the body length.
                Assert.Equal(frame.AsSpan(12, 31).ToArray(), garbled.AsSpan(12, 31).ToArray());
                Assert.Equal(frame.AsSpan(PacketLayout.ReplyFrameHeadLength, bodyLength / 2).ToArray(), garbled[PacketLayout.ReplyFrameHeadLength..]);
                break;
            case ChaosFault.NotZlib:
                byte[] wire = garbled[PacketLayout.ReplyFrameHeadLength..];
                // The flag says zipped, and both lengths and the checksum agree with the new body,
                // so a reader gets as far as decompressing before anything fails. The comparison
                // of the old head therefore stops before the flag, at byte 41.
                Assert.Equal((1, wire.Length, garbled.Length - 8), (garbled[42], Int(garbled, 43), Int(garbled, 4)));
                Assert.Equal(FrameChecksum.Compute(garbled.AsSpan(12)), Int(garbled, 8));
                Assert.NotEmpty(wire);
                Assert.ThrowsAny<InvalidDataException>(() => BodyZip.Decompress(wire));
                Assert.Equal(frame.AsSpan(12, 30).ToArray(), garbled.AsSpan(12, 30).ToArray());
                break;
            case ChaosFault.RandomBytes:
                Assert.InRange(garbled.Length, 8, 256);
                // With a magic among them, a reader searching for the next frame could take these
                // bytes for the start of one.
                Assert.False(HasMagic(garbled), "the random bytes hold the magic");
                break;
            default:
                Assert.Fail("not a garble: " + fault);
                break;
        }
    }

    [Theory]
    [InlineData(ChaosFault.WrongMagic, true)]
    [InlineData(ChaosFault.ShortLength, false)]
    [InlineData(ChaosFault.LongLength, false)]
    [InlineData(ChaosFault.BadChecksum, false)]
    [InlineData(ChaosFault.TruncatedBody, false)]
    [InlineData(ChaosFault.NotZlib, false)]
    [InlineData(ChaosFault.RandomBytes, true)]
    public async Task A_garble_hits_the_next_reply_alone_and_holds_the_writes_behind_it_where_they_would_change_it(ChaosFault fault, bool holds)
    {
        // The first exchange shows that replies are intact before the fault; the injected garble
        // then waits for the second reply.
        ChaosMode chaos = Server.StartChaos(Quiet);
        TestClient client = await ConnectAsync();
        await client.SendRequestAsync(1, 1, 2);
        TestReply plain = await client.ReadReplyAsync();
        Assert.Empty(plain.SkippedBefore);

        chaos.Inject(fault);
        await client.SendRequestAsync(2, 1, 2);
        // The garbled frame counts as sent, so the count reaches 2 once it is out and its bytes
        // can be read apart from the third reply.
        await Server.WaitForFramesSentAsync(2, Safety);
        byte[] garbled = await ReadAvailableAsync(client);
        await client.SendRequestAsync(3, 1, 2);
        // Once the server has the third request, silence on the socket means that the writer is
        // holding the reply, not that the request is still on its way.
        await Server.WaitForRequestsAsync(3, Safety);
        if (holds)
        {
            // The writer waits on the server clock behind the garbled bytes (beside the chaos mode's own timer).
            await Clock.WaitForPendingTimersAsync(2, Safety);
            Assert.Equal(2, Server.FramesSent);
            Assert.Equal(0, client.Stream.Socket.Available);
            Clock.Advance(Quiet.HoldAfterGarble);
        }
        // A 47-byte head and the 28 bytes of {"serverTime":1700000000000} make 75.
        byte[] next = await client.ReadExactlyAsync(75);

        // The frame the server would have sent for request 2. Both timestamps equal Epoch because
        // the clock is not moved until the garbled bytes have been read.
        byte[] expected = ReplyFrameWriter.Encode(new ReplyFrame(2, 1, 2, 0, 0, Epoch.ToUnixTimeMilliseconds(), Epoch.ToUnixTimeMilliseconds(), false,
            Encoding.UTF8.GetBytes("{\"serverTime\":1700000000000}")));
        CheckGarbled(fault, expected, garbled);
        Assert.Equal((PacketLayout.Magic, 3), (BinaryPrimitives.ReadInt32BigEndian(next), BinaryPrimitives.ReadInt32BigEndian(next.AsSpan(12))));
        Assert.Contains(Log, l => l.Text.StartsWith("chaos: " + fault + ": the next reply frame goes out with ", StringComparison.Ordinal));
    }

    /// <summary>Everything that has arrived (at least one byte), without waiting for more.</summary>
    private static async Task<byte[]> ReadAvailableAsync(TestClient client)
    {
        var got = new List<byte>();
        while (got.Count == 0 || client.Stream.Socket.Available > 0)
        {
            // Asks for at least one byte, so the first read waits for data; an empty buffer would
            // come back with nothing.
            byte[] chunk = new byte[Math.Max(1, client.Stream.Socket.Available)];
            int n = await client.Stream.ReadAsync(chunk, client.Cancellation);
            got.AddRange(chunk[..n]);
        }
        return got.ToArray();
    }

    [Theory]
    [InlineData(ChaosFault.Drop)]
    [InlineData(ChaosFault.Reset)]
    public async Task A_drop_ends_the_connection_cleanly_and_a_reset_resets_it(ChaosFault fault)
    {
        ChaosMode chaos = Server.StartChaos(Quiet);
        TestClient client = await ConnectAsync();

        ChaosEvent made = chaos.Inject(fault);

        if (fault == ChaosFault.Drop)
        {
            Assert.Empty(await client.ReadToEndAsync());
        }
        else
        {
            // A reset shows up as a failed read with the socket error inside, where a clean close
            // just ends the stream.
            IOException e = await Assert.ThrowsAsync<IOException>(client.ReadToEndAsync);
            Assert.Equal(SocketError.ConnectionReset, Assert.IsType<SocketException>(e.InnerException).SocketErrorCode);
        }
        Assert.False(made.Skipped);
        Assert.EndsWith("of client 1", made.Detail);
        Assert.Equal(1, chaos.Count(fault));
        // The fault costs one connection only: the server must still accept and answer a new
        // client.
        TestClient again = await ConnectAsync();
        await again.SendRequestAsync(1, 1, 2);
        Assert.Equal(1, (await again.ReadReplyAsync()).Sn);
    }

    [Fact]
    public async Task A_drop_or_reset_with_no_connection_open_is_left_out()
    {
        ChaosMode chaos = Server.StartChaos(Quiet);

        ChaosEvent drop = chaos.Inject(ChaosFault.Drop);
        ChaosEvent reset = chaos.Inject(ChaosFault.Reset);

        Assert.True(drop.Skipped && reset.Skipped);
        // A skipped fault is returned as an event but not counted, and it is not saved up either:
        // the client that connects afterwards is served normally.
        Assert.Equal(0, chaos.Count(ChaosFault.Drop) + chaos.Count(ChaosFault.Reset));
        Assert.Contains(Log, l => l.Text == "chaos: Drop: no connection is open: left out");
        TestClient client = await ConnectAsync();
        await client.SendRequestAsync(1, 1, 2);
        Assert.Equal(1, (await client.ReadReplyAsync()).Sn);
    }

    [Theory]
    [InlineData(ChaosFault.ShortStall, 2, 10)]
    [InlineData(ChaosFault.LongStall, 21, 28)]
    public async Task A_stall_holds_the_replies_for_a_time_within_its_range(ChaosFault fault, int min, int max)
    {
        ChaosMode chaos = Server.StartChaos(Quiet);
        TestClient client = await ConnectAsync();

        chaos.Inject(fault);
        await client.SendRequestAsync(1, 1, 2);
        // The request has to arrive before the clock moves, or the lack of a reply would say
        // nothing about the stall.
        await Server.WaitForRequestsAsync(1, Safety);
        // One millisecond short of the minimum the stall must still hold. The second step ends one
        // millisecond short of the maximum, and the reply must be out by then: for the short stall
        // that is 1.999 s and then 9.999 s.
        Clock.Advance(TimeSpan.FromSeconds(min) - TimeSpan.FromMilliseconds(1));
        Assert.True(Server.IsStalled);
        Assert.Equal(0, Server.FramesSent);
        Clock.Advance(TimeSpan.FromSeconds(max - min));
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(1, reply.Sn);
        Assert.False(Server.IsStalled);
    }

    [Fact]
    public async Task The_seed_gives_the_same_faults_at_the_same_times_within_the_range()
    {
        var settings = new ChaosSettings(42) { MinInterval = TimeSpan.FromSeconds(3), MaxInterval = TimeSpan.FromSeconds(8) };
        List<ChaosEvent> first = await RunScheduleAsync(settings, 40);
        List<ChaosEvent> again = await RunScheduleAsync(settings, 40);
        List<ChaosEvent> other = await RunScheduleAsync(settings with { Seed = 43 }, 40);

        Assert.Equal(first.Select(e => (e.Time, e.Fault, e.Detail)), again.Select(e => (e.Time, e.Fault, e.Detail)));
        Assert.NotEqual(first.Select(e => e.Fault), other.Select(e => e.Fault));
        // The first pause is counted from Epoch, where the run's clock starts, so that 40 events
        // give 40 pauses to check.
        TimeSpan[] pauses = first.Zip(first.Skip(1), (a, b) => b.Time - a.Time).Prepend(first[0].Time - Epoch).ToArray();
        Assert.All(pauses, p => Assert.InRange(p, settings.MinInterval, settings.MaxInterval));
        Assert.True(first.Select(e => e.Fault).Distinct().Count() >= 8, "40 faults drawn from 11 come out as fewer than 8 kinds");
    }

    /// <summary>The first <paramref name="count"/> faults of a server of its own, its clock moved 0.1 s at a time.</summary>
    private static async Task<List<ChaosEvent>> RunScheduleAsync(ChaosSettings settings, int count)
    {
        var clock = new ManualTimeProvider(Epoch);
        await using var server = new GameServer(clock);
        server.Start(0);
        ChaosMode chaos = server.StartChaos(settings);
        // Only moving the clock makes faults happen, so the loop steps until enough are recorded.
        // No client ever connects to this server, which keeps the runs alike but for their
        // settings.
        while (chaos.Events.Count < count)
        {
            // Stalls run timers of their own: the chaos mode's one is there whatever else waits.
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        // A single step may record more than one event, so the list is cut to the same length for
        // each run.
        return chaos.Events.Take(count).ToList();
    }
}
