using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer.Game;

namespace EndToEnd.Tests.WorldMap;

/// <summary>
/// The sample game's world map, headless, switched to through the scene manager against the local
/// game server: it shows the server's cities and resource spots of the cells it asked for (placed on
/// their cells), a drag asks for the cells coming into view and drops the far ones, and leaving the
/// mode leaves nothing of the map behind and no handler that acts on a late reply.
/// </summary>
public sealed class WorldMapTests
{
    private static readonly SampleWorldMap Map = SampleWorldMap.Default;

    /// <summary>One run of the child: its output.</summary>
    internal static async Task<string> RunAsync(string mode, string steps, string? shots = null)
    {
        using var scratch = new ScratchFolder("world-map-" + mode);
        (int exit, string output) = await ChildRun.RunAsync(WorldMapChild.Command, mode, Path.Combine(scratch.path, "data"), shots ?? Path.Combine(scratch.path, "shots"), steps);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("steps done", output);
        return output.Replace("\r", "");
    }

    /// <summary>The cells of every map-move request the server received from the map, in order (the child's own late request has k 99).</summary>
    internal static List<HashSet<(int x, int y)>> Requests(string output) =>
        output.Split('\n').Where(l => l.StartsWith("request {", StringComparison.Ordinal)).Select(l =>
        {
            using JsonDocument body = JsonDocument.Parse(l["request ".Length..]);
            return (k: body.RootElement.GetProperty("k").GetInt32(),
                cells: body.RootElement.GetProperty("coordIds").EnumerateArray().Select(k => (k.GetInt32() >> 16, k.GetInt32() & 0xFFFF)).ToHashSet());
        }).Where(r => r.k != 99).Select(r => r.cells).ToList();

    /// <summary>The labels a report printed: text and window pixel (from the lower left).</summary>
    internal static List<(string text, float x, float y)> Labels(string output, string report) =>
        Regex.Matches(output, "^label " + report + @" (.*)\|(-?\d+)\|(-?\d+)$", RegexOptions.Multiline)
            .Select(m => (m.Groups[1].Value, float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>The view a report printed: centre, half-height and aspect.</summary>
    internal static (float x, float y, float size, float aspect) View(string output, string report)
    {
        Match m = Regex.Match(output, "^view " + report + @" (\S+) (\S+) (\S+) (\S+)$", RegexOptions.Multiline);
        Assert.True(m.Success, "no view report " + report + ":\n" + output);
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3), F(4));
    }

    /// <summary>World point to window pixel (from the lower left) in a 1280 × 720 window.</summary>
    internal static (float x, float y) Screen((float x, float y, float size, float aspect) view, float wx, float wy) =>
        (640 + (wx - view.x) / view.size * 360, 360 + (wy - view.y) / view.size * 360);

    /// <summary>The label the map shows for an object of the server's map.</summary>
    private static string? LabelOf(object o) => o switch
    {
        MapCity c => c.Name + "  Lv " + c.Level.ToString(CultureInfo.InvariantCulture),
        MapResource r => char.ToUpperInvariant(r.Kind[0]) + r.Kind[1..] + " " + r.Level.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    private static IEnumerable<(string label, int x, int y, bool city)> Labelled(IEnumerable<(int x, int y)> cells) =>
        cells.SelectMany(c => Map.ObjectsAt(c.x, c.y).Where(o => o is not MapMarch).Select(o => (LabelOf(o)!, c.x, c.y, o is MapCity)));

    [Fact]
    public async Task The_map_shows_the_servers_objects_drops_far_cells_as_it_moves_and_leaves_nothing_behind()
    {
        // The last drag's request gets its reply only after the map is left.
        string output = await RunAsync("headless", "replies;report:start;drag:-1500:0;replies;report:east;stall;drag:-600:0;frames:3;leave;release;late");

        Assert.DoesNotContain("[error]", output);
        List<HashSet<(int x, int y)>> requests = Requests(output);
        Assert.True(requests.Count >= 2, "fewer than two map-move requests:\n" + output);

        // Every city and resource spot of the first request's cells has its label, under its cell.
        (float x, float y, float size, float aspect) start = View(output, "start");
        Assert.Equal((200f, -50f, 6f), (start.x, start.y, start.size));
        var expected = Labelled(requests[0]).ToList();
        Assert.Contains(expected, e => e.city);
        List<(string text, float x, float y)> shown = Labels(output, "start");
        Assert.Equal(expected.Select(e => e.label).OrderBy(t => t, StringComparer.Ordinal), shown.Select(s => s.text).OrderBy(t => t, StringComparer.Ordinal));
        foreach ((string label, int x, int y, bool city) in expected)
        {
            (float sx, float sy) = Screen(start, x, -0.5f * y);
            Assert.True(shown.Any(s => s.text == label && Math.Abs(s.x - sx) < 2 && s.y < sy && s.y > sy - 30), $"{label} is not under its cell ({x}, {y}) at ({sx}, {sy})");
        }
        Assert.Contains(output.Split('\n'), l => l.StartsWith("line start ", StringComparison.Ordinal));

        // 1500 pixels east: the new cells are asked for, the cells west of the drop range let go.
        (float x, float y, float size, float aspect) east = View(output, "east");
        Assert.Equal(225f, east.x, 2);
        var later = requests.Skip(1).SelectMany(r => r).ToList();
        Assert.DoesNotContain(later, requests[0].Contains);
        Assert.Contains((230, 100), later);
        Assert.Matches(@"\[WorldMap\] dropped \d+ cells", output);
        List<string> eastLabels = Labels(output, "east").Select(l => l.text).ToList();
        MapCity west = Map.Cities[0], kept = Map.Cities[1];
        Assert.DoesNotContain(LabelOf(west)!, eastLabels);
        Assert.Contains(LabelOf(kept)!, eastLabels);

        // Leaving the mode: nothing of the map is left, not even the wait of the request under way, and
        // its reply, and a later one, find no map.
        Assert.Contains("left scene Menu camera False quads 0 tiles 0 texts 0 lines 0 fog 0 ticked 0 atlas False updates none waits 0", output);
        Assert.True(Regex.Matches(output, @"\[WorldMap\] a map-move reply with no map open is dropped").Count >= 2, "the replies after leaving:\n" + output);
        Assert.Contains("[WorldMap] closed", output);
    }
}
