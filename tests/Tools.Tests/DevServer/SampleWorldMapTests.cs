/*
 * Tests the sample world map twice: directly, for what the generator places and how marches
 * repeat, and through a running game server that answers map-move requests. The server tests
 * connect with a client from ServerTestBase, send a list of cell keys and compare the JSON reply
 * with what SampleWorldMap.Default holds for the same cells. That works because the map is the
 * same for the same seed and because the test clock stands still at Epoch, so march times can be
 * computed exactly.
 */
using System.Text.Json.Nodes;
using DevServer.Game;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

/// <summary>The dev server's sample world map: its generation and its answers to map-move requests.</summary>
public sealed class SampleWorldMapTests : ServerTestBase
{
    /// <summary>
    /// The expected values come from this shared map, so the server's answers have to agree with
    /// it.
    /// </summary>
    private static readonly SampleWorldMap Map = SampleWorldMap.Default;

    private static int Key(int x, int y) => SampleWorldMap.Key(x, y);

    [Fact]
    public void The_map_is_the_same_from_the_same_seed_and_holds_a_few_hundred_objects_on_free_cells()
    {
        var again = new SampleWorldMap(SampleWorldMap.Seed);
        Assert.Equal(Map.Cities, again.Cities);
        Assert.Equal(Map.Resources, again.Resources);
        // Marches are compared by ids, period and phase instead of as whole objects.
        Assert.Equal(Map.Marches.Select(m => (m.Id, m.From.Id, m.To.Id, m.PeriodMs, m.PhaseMs)), again.Marches.Select(m => (m.Id, m.From.Id, m.To.Id, m.PeriodMs, m.PhaseMs)));
        // A different seed must move the cities, otherwise the equalities above would hold even if
        // the seed were ignored.
        Assert.NotEqual(Map.Cities.Select(c => (c.X, c.Y)), new SampleWorldMap(SampleWorldMap.Seed + 1).Cities.Select(c => (c.X, c.Y)));

        Assert.Equal((150, 250, 40), (Map.Cities.Count, Map.Resources.Count, Map.Marches.Count));
        // Cities and resources are pooled, so the check also catches a resource placed on a city:
        // all 400 cells must differ.
        var cells = Map.Cities.Select(c => (c.X, c.Y)).Concat(Map.Resources.Select(r => (r.X, r.Y))).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        // The map runs from 0 to 399 in x and 0 to 199 in y, as the corner cases of Asks show, so
        // these bounds keep a margin of two at each edge.
        Assert.All(cells, c => Assert.True(SampleWorldMap.IsCell(c.X, c.Y) && c.Y >= 2 && c.Y <= 197 && c.X >= 2 && c.X <= 397, $"{c} is not a cell inside the map"));
        Assert.Equal(Map.Cities.Count, Map.Cities.Select(c => c.Name).Distinct().Count());
        Assert.All(Map.Cities, c => Assert.InRange(c.Level, 1, 25));
        Assert.All(Map.Resources, r => Assert.True(SampleWorldMap.ResourceKinds.Contains(r.Kind) && r.Level is >= 1 and <= 5, r.ToString()));
        Assert.All(Map.Marches, m => Assert.True(m.From != m.To && Map.Cities.Contains(m.From) && Map.Cities.Contains(m.To), $"march {m.Id}"));
        // A march stands on the cells of both its cities, after the city.
        Assert.All(Map.Marches, m => Assert.True(Map.ObjectsAt(m.From.X, m.From.Y).Contains(m) && Map.ObjectsAt(m.To.X, m.To.Y).Contains(m), $"march {m.Id}"));
        // The reply lists objects in the order of ObjectsAt, so a city has to be first in its cell
        // and marches come after it.
        Assert.All(Map.Cities, c => Assert.Same(c, Map.ObjectsAt(c.X, c.Y)[0]));
        // The view opens on the middle of the map: the home cities and their marches stand within a few cells of it.
        Assert.All(Map.Cities.Take(4), c => Assert.True(Math.Abs(c.X - SampleWorldMap.CentreX) <= 8 && Math.Abs(c.Y - SampleWorldMap.CentreY) <= 8, c.ToString()));
        Assert.All(Map.Marches.Take(3), m => Assert.True(Map.Cities.Take(4).Contains(m.From) && Map.Cities.Take(4).Contains(m.To), $"march {m.Id}"));
    }

    /// <summary>
    /// A march repeats without end. Its current run starts at now - (now + phase) mod period and
    /// ends one period later: phase 1000 at time 0 gives -1000 to 299,000. At exactly 120,000 with
    /// a period of 120,000 the next run has begun, so the start counts as inside and the end does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0L, 300_000L, 0.0, 0.0, 300_000.0)]
    [InlineData(0L, 300_000L, 1000.0, 0.0, 300_000.0)]
    [InlineData(1000L, 300_000L, 0.0, -1000.0, 299_000.0)]
    [InlineData(0L, 120_000L, 119_999.5, 0.0, 120_000.0)]
    [InlineData(0L, 120_000L, 120_000.0, 120_000.0, 240_000.0)]
    public void A_march_under_way_started_within_one_period_before_now(long phase, long period, double now, double start, double end)
    {
        var origin = new MapCity(1, 10, 10, "A", 1);
        // The cities are 6 apart in x and 8 in y, so the straight distance is 10.
        var march = new MapMarch(1, origin, origin with { Id = 2, X = 16, Y = 18 }, period, phase);

        Assert.Equal((start, end), march.At(now));
        Assert.Equal(10.0, march.Distance);
        // Speed is cells per hour: 10 cells in 300,000 ms make 120, and in 120,000 ms make 300.
        Assert.Equal(10.0 * 3_600_000 / period, march.Speed, 6);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the cells asked for and the cells expected
    /// back.
    /// </summary>
    public static TheoryData<string, (int x, int y)[], (int x, int y)[]> Asks()
    {
        MapCity home = Map.Cities[0];
        MapResource spot = Map.Resources[0];
        (int, int) empty = FirstEmpty();
        // In the third row (-2, 10), (400, 10) and (10, 200) lie outside the map. (11, 10) lies
        // between cells, since x and y of a cell are both even or both odd. These are dropped
        // without an error and only (0, 0) is answered, while an empty cell inside the map is
        // still answered.
        return new()
        {
            { "a city, a resource spot and an empty cell", new[] { (home.X, home.Y), (spot.X, spot.Y), empty }, new[] { (home.X, home.Y), (spot.X, spot.Y), empty } },
            { "the four corners", new[] { (0, 0), (398, 0), (1, 199), (399, 199) }, new[] { (0, 0), (398, 0), (1, 199), (399, 199) } },
            { "past each edge and between the cells", new[] { (-2, 10), (400, 10), (10, 200), (11, 10), (0, 0) }, new[] { (0, 0) } },
            { "nothing", Array.Empty<(int, int)>(), Array.Empty<(int, int)>() },
        };
    }

    [Theory]
    [MemberData(nameof(Asks))]
    public async Task A_map_move_answers_every_asked_cell_of_the_map_with_what_stands_on_it(string what, (int x, int y)[] asked, (int x, int y)[] answered)
    {
        TestClient client = await ConnectAsync();
        string keys = string.Join(",", asked.Select(c => Key(c.x, c.y)));

        // The values of k, x and y only have to come back unchanged; the coordIds decide which
        // cells are answered.
        await client.SendRequestAsync(3, SampleWorldMap.WorldMapModule, SampleWorldMap.MapMoveCmd, "{\"k\":5,\"x\":200,\"y\":100,\"coordIds\":[" + keys + "]}");
        TestReply reply = await client.ReadReplyAsync();

        // Assert.True is used instead of Assert.Equal so that the failure message can name the
        // case.
        Assert.True(reply.StateCode == 0, what);
        JsonObject body = JsonNode.Parse(reply.Body)!.AsObject();
        Assert.Equal((5, 200, 100), ((int)body["k"]!, (int)body["x"]!, (int)body["y"]!));
        JsonArray cells = body["cells"]!.AsArray();
        // The answer keeps the order of the question, so the cells are compared as a sequence.
        Assert.Equal(answered, cells.Select(c => ((int)c!["x"]!, (int)c["y"]!)).ToArray());
        // No test here advances the clock, so the server works with this same time and the march
        // times below can be compared exactly.
        double now = Epoch.ToUnixTimeMilliseconds();
        foreach (JsonNode? cell in cells)
        {
            int x = (int)cell!["x"]!, y = (int)cell["y"]!;
            Assert.Equal(Key(x, y), (int)cell["coordId"]!);
            JsonArray objects = cell["objects"]!.AsArray();
            IReadOnlyList<object> expected = Map.ObjectsAt(x, y);
            // An empty cell comes back with an empty objects array, which this count covers.
            Assert.Equal(expected.Count, objects.Count);
            for (int i = 0; i < objects.Count; i++)
            {
                JsonNode o = objects[i]!;
                // The runtime type of the expected object decides which JSON shape to check; a
                // march is sent as "army" and its owner is the name of the city it left.
                switch (expected[i])
                {
                    case MapCity c:
                        Assert.Equal(("city", c.Id, c.Name, c.Level), ((string)o["type"]!, (int)o["id"]!, (string)o["name"]!, (int)o["level"]!));
                        break;
                    case MapResource r:
                        Assert.Equal(("resource", r.Id, r.Kind, r.Level), ((string)o["type"]!, (int)o["id"]!, (string)o["kind"]!, (int)o["level"]!));
                        break;
                    case MapMarch m:
                        Assert.Equal(("army", m.Id, m.From.Name), ((string)o["type"]!, (int)o["id"]!, (string)o["owner"]!));
                        Assert.Equal((m.From.X, m.From.Y, m.To.X, m.To.Y), ((int)o["from"]![0]!, (int)o["from"]![1]!, (int)o["to"]![0]!, (int)o["to"]![1]!));
                        Assert.Equal(m.At(now), ((double)o["startTime"]!, (double)o["endTime"]!));
                        Assert.Equal(m.Speed, (double)o["speed"]!, 3);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The rows are a missing list, a key that is text, a key with a fraction, a body that is no
    /// object, and no body at all. Each gets a reply with the error state, so the client is not
    /// left waiting.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":1,\"x\":0,\"y\":0}")]
    [InlineData("{\"coordIds\":[1,\"two\"]}")]
    [InlineData("{\"coordIds\":[1.5]}")]
    [InlineData("[1,2]")]
    [InlineData(null)]
    public async Task A_request_without_a_list_of_whole_cell_keys_is_a_resolve_error(string? json)
    {
        TestClient client = await ConnectAsync();

        await client.SendRequestAsync(4, SampleWorldMap.WorldMapModule, SampleWorldMap.MapMoveCmd, json);
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(StateCodes.ResolveError, reply.StateCode);
    }

    /// <summary>
    /// The limit itself is still accepted and one more is refused as a whole, not cut down to the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(SampleWorldMap.MaxCellsPerRequest, 0)]
    [InlineData(SampleWorldMap.MaxCellsPerRequest + 1, StateCodes.ResolveError)]
    public async Task A_request_may_ask_for_at_most_the_limit_of_cells(int count, sbyte state)
    {
        TestClient client = await ConnectAsync();
        // The remainder keeps x between 0 and 398 in row 0, so every key names a real cell and the
        // count alone decides the result. At i = 200 the keys start again from x = 0.
        string keys = string.Join(",", Enumerable.Range(0, count).Select(i => Key(2 * (i % 200), 0)));

        await client.SendRequestAsync(6, SampleWorldMap.WorldMapModule, SampleWorldMap.MapMoveCmd, "{\"k\":1,\"x\":0,\"y\":0,\"coordIds\":[" + keys + "]}");
        TestReply reply = await client.ReadReplyAsync();

        Assert.Equal(state, reply.StateCode);
    }

    /// <summary>
    /// Walks row 2 in steps of two, because with an even y a cell needs an even x. The loop has no
    /// other end, so it relies on that row having a free cell.
    /// </summary>
    private static (int x, int y) FirstEmpty()
    {
        for (int x = 2; ; x += 2)
        {
            if (Map.ObjectsAt(x, 2).Count == 0)
            {
                return (x, 2);
            }
        }
    }
}
