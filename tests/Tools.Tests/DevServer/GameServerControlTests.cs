/*
 * Exercises the controls that make the game server misbehave on purpose: splitting, joining,
 * garbage, false lengths, stalls and dropped connections. Most tests arm a control on Server,
 * connect a client, send server-time requests and examine the bytes or decoded replies that
 * arrive. A further plain request often follows, to show that the control has worn off and the
 * stream is still aligned. Server, Clock, Log and Safety come from the base class; time moves only
 * through Clock.Advance, so delays need no real waiting. Waiting for recorded requests before
 * checking or moving the clock keeps the order of events fixed.
 */
using System.Buffers.Binary;
using DevServer.Game;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

public class GameServerControlTests : ServerTestBase
{
    /// <summary>Reply frame of the server-time command: 47 bytes of head plus {"serverTime":1700000000000}.</summary>
    private const int TimeReplyLength = 47 + 28;

    /// <summary>
    /// The 75 bytes make 75 pieces of 1, 11 pieces of 7 (the last holds 5) or 2 pieces of 40 and
    /// 35.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public async Task SplitReplyArrivesPieceByPieceAndReassembles(int pieceSize)
    {
        Server.SplitNextReplies(pieceSize, replies: 1, pieceDelay: TimeSpan.FromSeconds(1));
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        var received = new List<byte>();
        // Rounds up, so that a shorter last piece is counted: (75 + 7 - 1) / 7 = 11.
        int pieces = (TimeReplyLength + pieceSize - 1) / pieceSize;
        for (int piece = 0; piece < pieces; piece++)
        {
            if (piece > 0)
            {
                // The writer waits on the clock between pieces: nothing more is on the way until it moves.
                await Clock.WaitForPendingTimersAsync(1, Safety);
                Assert.Equal(0, client.Stream.Socket.Available);
                Clock.Advance(TimeSpan.FromSeconds(1));
            }
            // The last read is capped at the bytes still missing; asking for a full piece would
            // wait for bytes that never come.
            received.AddRange(await client.ReadExactlyAsync(Math.Min(pieceSize, TimeReplyLength - received.Count)));
        }
        // Only one reply was to be split. This one must arrive without the clock being moved.
        await client.SendRequestAsync(2, 1, 2);
        TestReply next = await client.ReadReplyAsync();

        // The marker and the length field take the first 8 bytes, and the length counts only what
        // follows them, so 67 is passed for a 75-byte frame.
        TestReply reply = TestReplyReader.Decode(TimeReplyLength - 8, received.Skip(8).ToArray(), []);
        Assert.Equal((1, (sbyte)0), (reply.Sn, reply.StateCode));
        Assert.Equal("{\"serverTime\":1700000000000}", reply.Text);
        Assert.Equal(2, next.Sn);
    }

    [Fact]
    public async Task SplitWithoutDelayStillDeliversWholeFrames()
    {
        // Two of the three replies are split and the third goes out whole, so the reader also
        // crosses the point where splitting ends.
        Server.SplitNextReplies(3, replies: 2);
        TestClient client = await ConnectAsync();

        for (int sn = 1; sn <= 3; sn++)
        {
            await client.SendRequestAsync(sn, 1, 2);
        }

        var sns = new List<int>();
        for (int n = 0; n < 3; n++)
        {
            sns.Add((await client.ReadReplyAsync()).Sn);
        }

        Assert.Equal([1, 2, 3], sns);
    }

    [Fact]
    public async Task JoinedRepliesWaitForEachOtherAndArriveInOrder()
    {
        Server.JoinNextReplies(3);
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        await client.SendRequestAsync(2, 1, 2);
        // Both requests have reached the server by now, so a count of zero frames means the
        // replies are being held, not that the requests are late.
        await Server.WaitForRequestsAsync(2, Safety);
        Assert.Equal(0, Server.FramesSent);
        await client.SendRequestAsync(3, 1, 2);
        byte[] all = await client.ReadExactlyAsync(3 * TimeReplyLength);
        await Server.WaitForFramesSentAsync(3, Safety);

        // The sequence number sits 12 bytes into a frame, after marker, length and checksum, so it
        // is read at 12, 87 and 162.
        int[] sns = Enumerable.Range(0, 3).Select(i => BinaryPrimitives.ReadInt32BigEndian(all.AsSpan(i * TimeReplyLength + 12))).ToArray();
        Assert.Equal([1, 2, 3], sns);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0x91201314u, BinaryPrimitives.ReadUInt32BigEndian(all.AsSpan(i * TimeReplyLength))));
    }

    /// <summary>
    /// Null asks for the server's default garbage, which starts like the frame marker and then
    /// breaks off. The last case is a complete marker with a negative length (-2), so a reader that
    /// trusts the marker alone would lose its place.
    /// </summary>
    public static TheoryData<byte[]?, byte[]> Garbage => new()
    {
        { null, [0x91, 0x20, 0x13, 0x00, 0xFF] },
        { [0x00], [0x00] },
        { [0x91, 0x20, 0x13, 0x14, 0xFF, 0xFF, 0xFF, 0xFE, 0x01], [0x91, 0x20, 0x13, 0x14, 0xFF, 0xFF, 0xFF, 0xFE, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task GarbageGoesOutOnceBeforeTheNextFrame(byte[]? garbage, byte[] expected)
    {
        Server.SendGarbageBeforeNextReply(garbage);
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        await client.SendRequestAsync(2, 1, 2);
        TestReply first = await client.ReadReplyAsync();
        TestReply second = await client.ReadReplyAsync();

        Assert.Equal(expected, first.SkippedBefore);
        Assert.Equal(1, first.Sn);
        // The garbage is used up by the first reply, so nothing may be skipped before the second.
        Assert.Empty(second.SkippedBefore);
        Assert.Equal(2, second.Sn);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public async Task OversizedLengthReplacesTheLengthFieldOfOneFrame(int lengthField)
    {
        Server.SendOversizedLengthInNextReply(lengthField);
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        await client.SendRequestAsync(2, 1, 2);
        // Read by byte count, because the length field of this frame is false and can't be used to
        // find its end. The frame itself keeps its 75 bytes.
        byte[] first = await client.ReadExactlyAsync(TimeReplyLength);
        TestReply second = await client.ReadReplyAsync();

        Assert.Equal(0x91201314u, BinaryPrimitives.ReadUInt32BigEndian(first));
        Assert.Equal(lengthField, BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(12)));
        // The second frame parses with its true length of 67, which shows that just one frame was
        // altered.
        Assert.Equal((TimeReplyLength - 8, 2), (second.FrameLength, second.Sn));
    }

    [Fact]
    public async Task StalledServerReadsAndRecordsButWritesOnlyOnceReleased()
    {
        TestClient client = await ConnectAsync();
        Server.Stall();

        await client.SendRequestAsync(1, 1, 2);
        await client.SendRequestAsync(2, 1, 1, "{\"deviceId\":\"d\"}");
        await Server.WaitForRequestsAsync(2, Safety);
        // A push during the stall is queued behind the two replies and keeps that place when
        // released. It carries sequence number 0, as it answers no request.
        Server.Push(9, 9, ServerReply.Empty);
        Assert.True(Server.IsStalled);
        Assert.Equal(0, Server.FramesSent);
        Assert.Equal(0, client.Stream.Socket.Available);

        Server.Release();
        TestReply[] replies = [await client.ReadReplyAsync(), await client.ReadReplyAsync(), await client.ReadReplyAsync()];

        Assert.False(Server.IsStalled);
        Assert.Equal([(1, 1, 2), (2, 1, 1), (0, 9, 9)], replies.Select(r => (r.Sn, r.Dest, r.Cmd)));
    }

    [Fact]
    public async Task TimedStallEndsWhenTheServerClockPassesIt()
    {
        TestClient client = await ConnectAsync();
        Server.Stall(TimeSpan.FromSeconds(5));

        await client.SendRequestAsync(1, 1, 2);
        // The request must be in before the clock moves; otherwise the reply might be made after
        // the stall has ended and prove nothing.
        await Server.WaitForRequestsAsync(1, Safety);
        Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.True(Server.IsStalled);
        Assert.Equal(0, Server.FramesSent);
        // 4 + 1 seconds reaches the limit of 5 exactly, and that is enough to end the stall.
        Clock.Advance(TimeSpan.FromSeconds(1));
        TestReply reply = await client.ReadReplyAsync();

        Assert.False(Server.IsStalled);
        Assert.Equal(1, reply.Sn);
    }

    [Fact]
    public async Task ReleaseEndsATimedStallEarly()
    {
        TestClient client = await ConnectAsync();
        Server.Stall(TimeSpan.FromMinutes(10));

        await client.SendRequestAsync(1, 1, 2);
        await Server.WaitForRequestsAsync(1, Safety);
        // The clock never moves here, so only this call can let the reply out.
        Server.Release();

        Assert.Equal(1, (await client.ReadReplyAsync()).Sn);
        Assert.False(Server.IsStalled);
    }

    [Fact]
    public async Task DropClosesEveryConnectionAndNewOnesAreStillServed()
    {
        TestClient a = await ConnectAsync();
        TestClient b = await ConnectAsync();

        Server.DropConnections();

        Assert.Empty(await a.ReadToEndAsync());
        Assert.Empty(await b.ReadToEndAsync());
        Assert.Contains(Log, l => l.Text.Contains("dropped by the server"));
        // Dropping affects the connections open at that moment; the listener goes on accepting.
        TestClient c = await ConnectAsync();
        await c.SendRequestAsync(1, 1, 2);
        Assert.Equal(1, (await c.ReadReplyAsync()).Sn);
    }

    [Fact]
    public async Task ConnectionsThatEndedLeaveNothingBehindOnTheRunningServer()
    {
        // The helper is a separate method so that its local references to sessions and signals
        // don't stay in this method, where they could keep the objects alive through the
        // collection.
        WeakReference[] stops = await ConnectAndDropAsync(3);
        // Sessions leave the list some time after the drop, so the test polls until it is empty;
        // Safety cancels the wait if that never happens.
        while (Server.Clients.Count > 0)
        {
            await Task.Delay(5, Safety);
        }

        // The second collection picks up objects that became unreachable only after their
        // finalizers ran.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(stops, stop => Assert.False(stop.IsAlive, "an ended connection's stop signal is still held by the server"));
    }

    /// <summary>Connects <paramref name="count"/> clients and drops them; weak references to the sessions' stop signals.</summary>
    private async Task<WeakReference[]> ConnectAndDropAsync(int count)
    {
        for (int i = 0; i < count; i++)
        {
            await ConnectAsync();
        }
        // The private field is found by name, so renaming _stop in ClientSession breaks this test
        // at run time, not at compile time.
        var field = typeof(ClientSession).GetField("_stop", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The signals must be collected before the drop, while the sessions are still listed.
        WeakReference[] stops = Server.Clients.Select(c => new WeakReference(field.GetValue(c))).ToArray();
        Server.DropConnections();
        return stops;
    }

    /// <summary>
    /// Null cuts the reply in half, 75 / 2 = 37 bytes. A count beyond the frame is capped at its 75
    /// bytes, and 0 closes without sending any.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(0, 0)]
    [InlineData(null, TimeReplyLength / 2)]
    [InlineData(1000, TimeReplyLength)]
    public async Task DropInTheMiddleOfAReplySendsPartOfItThenCloses(int? bytesBeforeDrop, int expected)
    {
        Server.DropInNextReply(bytesBeforeDrop);
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        byte[] got = await client.ReadToEndAsync();

        Assert.Equal(expected, got.Length);
        if (expected >= 4)
        {
            Assert.Equal(0x91201314u, BinaryPrimitives.ReadUInt32BigEndian(got));
        }
    }

    [Fact]
    public async Task ControlsCombineOnOneWrite()
    {
        // Joined, the write is 2 garbage bytes and two frames of 75, 152 bytes in all, cut into
        // pieces of 5. Frame borders therefore fall inside pieces.
        Server.JoinNextReplies(2);
        Server.SendGarbageBeforeNextReply([0xEE, 0xEE]);
        Server.SplitNextReplies(5);
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(1, 1, 2);
        await client.SendRequestAsync(2, 1, 2);
        TestReply first = await client.ReadReplyAsync();
        TestReply second = await client.ReadReplyAsync();

        Assert.Equal(new byte[] { 0xEE, 0xEE }, first.SkippedBefore);
        Assert.Equal([1, 2], [first.Sn, second.Sn]);
    }

    /// <summary>
    /// The limits are at least 1 for piece size and split count, 2 for a join and 0 for a drop.
    /// Empty garbage is refused, although null is valid and selects the default.
    /// </summary>
    [Fact]
    public void ControlArgumentsOutOfRangeAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.SplitNextReplies(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.SplitNextReplies(4, replies: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.JoinNextReplies(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.SendGarbageBeforeNextReply([]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Server.DropInNextReply(-1));
    }
}
