using System.Text.Json.Nodes;

namespace DevServer.Game;

/// <summary>
/// The sample game's world map on the server: 200 rows of 200 diamond cells holding player cities,
/// resource spots and armies marching between cities, generated from a fixed seed so that every
/// server (and every test) has the same map. A cell (x, y) has 0 &lt;= y &lt; 200, 0 &lt;= x &lt; 400 and
/// an even x + y (the rows are shifted by half a cell); its key is (x &lt;&lt; 16) | y.
/// <para>
/// Module 20, command 1 answers a map-move request {"k", "x", "y", "coordIds": [cell keys]} with
/// {"k", "x", "y", "cells": [{"coordId", "x", "y", "objects": [...]}]}: one entry for every asked key
/// that names a cell of the map (other keys are left out), in the order asked. Objects:
/// {"type": "city", "id", "name", "level"}, {"type": "resource", "id", "kind", "level"} and
/// {"type": "army", "id", "owner", "from": [x, y], "to": [x, y], "startTime", "endTime", "speed"}
/// (times in server-clock milliseconds, the speed in cells an hour); an army is listed on the cells
/// of both its cities.
/// </para>
/// </summary>
public sealed class SampleWorldMap
{
    public const int WorldMapModule = 20;
    public const int MapMoveCmd = 1;

    public const int Rows = 200;
    public const int CellsPerRow = 200;

    /// <summary>The most cell keys one request may ask for; more is a resolve error.</summary>
    public const int MaxCellsPerRequest = 4096;

    /// <summary>The cell in the middle of the map, where the sample's view opens.</summary>
    public const int CentreX = 200;
    public const int CentreY = 100;

    public const ulong Seed = 20240611;

    public static readonly string[] ResourceKinds = { "wood", "stone", "iron", "food" };

    private static readonly Lazy<SampleWorldMap> Shared = new(() => new SampleWorldMap(Seed));

    private static readonly string[] NameStarts =
    {
        "Al", "Bren", "Cor", "Dun", "El", "Fen", "Gar", "Hal", "Ist", "Jor", "Kel", "Lor", "Mar",
        "Nor", "Os", "Pel", "Quin", "Ros", "Sel", "Tor", "Ul", "Var", "Wen", "Yor", "Zan",
    };

    private static readonly string[] NameEnds = { "a", "en", "ic", "or", "us", "wyn", "dal", "mir", "eth", "ric" };

    private readonly Dictionary<int, List<object>> _byCell = new();

    /// <summary>The map of <paramref name="seed"/>: four home cities near the centre with three marches between them, then the rest at random.</summary>
    public SampleWorldMap(ulong seed, int cities = 150, int resources = 250, int marches = 40)
    {
        var random = new MapRandom(seed);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var cityList = new List<MapCity>();
        var resourceList = new List<MapResource>();
        var marchList = new List<MapMarch>();

        (int dx, int dy, int level)[] home = { (-6, -4, 12), (6, -2, 18), (-2, 6, 7), (8, 8, 24) };
        foreach ((int dx, int dy, int level) in home)
        {
            cityList.Add(new MapCity(cityList.Count + 1, CentreX + dx, CentreY + dy, NewName(random, names), level));
        }
        foreach (MapCity c in cityList)
        {
            Place(c.X, c.Y, c);
        }
        while (cityList.Count < cities)
        {
            (int x, int y) = FreeCell(random, 3f);
            var city = new MapCity(cityList.Count + 1, x, y, NewName(random, names), random.Range(1, 25));
            cityList.Add(city);
            Place(x, y, city);
        }
        while (resourceList.Count < resources)
        {
            (int x, int y) = FreeCell(random, 2f);
            var spot = new MapResource(1001 + resourceList.Count, x, y, random.Pick(ResourceKinds), random.Range(1, 5));
            resourceList.Add(spot);
            Place(x, y, spot);
        }

        (int from, int to)[] homeMarches = { (0, 1), (2, 1), (3, 0) };
        foreach ((int from, int to) in homeMarches)
        {
            marchList.Add(new MapMarch(2001 + marchList.Count, cityList[from], cityList[to], 300_000, random.Range(0, 299_999)));
        }
        while (marchList.Count < marches)
        {
            MapCity from = random.Pick(cityList), to = random.Pick(cityList);
            double d = WorldDistance(from.X, from.Y, to.X, to.Y);
            if (from == to || d < 6 || d > 40)
            {
                continue;
            }
            long period = random.Range(120, 600) * 1000L;
            marchList.Add(new MapMarch(2001 + marchList.Count, from, to, period, random.Range(0, (int)period - 1)));
        }
        foreach (MapMarch m in marchList)
        {
            Place(m.From.X, m.From.Y, m);
            Place(m.To.X, m.To.Y, m);
        }

        Cities = cityList;
        Resources = resourceList;
        Marches = marchList;
    }

    /// <summary>The map every server uses.</summary>
    public static SampleWorldMap Default => Shared.Value;

    public IReadOnlyList<MapCity> Cities { get; }

    public IReadOnlyList<MapResource> Resources { get; }

    public IReadOnlyList<MapMarch> Marches { get; }

    public static void Register(GameServer server) => server.Handle(WorldMapModule, MapMoveCmd, Default.MapMove);

    public static int Key(int x, int y) => (x << 16) | y;

    /// <summary>Whether (x, y) is a cell of the map.</summary>
    public static bool IsCell(int x, int y) => y >= 0 && y < Rows && x >= 0 && x < 2 * CellsPerRow && ((x + y) & 1) == 0;

    /// <summary>What stands on a cell (cities, resource spots and marches from or to it), in the order generated.</summary>
    public IReadOnlyList<object> ObjectsAt(int x, int y) =>
        _byCell.TryGetValue(Key(x, y), out List<object>? list) ? list : Array.Empty<object>();

    /// <summary>The reply's body for the cell keys asked, with the marches' times at <paramref name="now"/>.</summary>
    public List<object> CellsFor(IEnumerable<int> keys, double now)
    {
        var cells = new List<object>();
        foreach (int key in keys)
        {
            int x = key >> 16, y = key & 0xFFFF;
            if (!IsCell(x, y))
            {
                continue;
            }
            cells.Add(new Dictionary<string, object>
            {
                ["coordId"] = key,
                ["x"] = x,
                ["y"] = y,
                ["objects"] = ObjectsAt(x, y).Select(o => Describe(o, now)).ToList(),
            });
        }
        return cells;
    }

    private ServerReply MapMove(ServerRequest request)
    {
        if (request.Body is not JsonObject body || body["coordIds"] is not JsonArray ids || ids.Count > MaxCellsPerRequest)
        {
            return ServerReply.Error(StateCodes.ResolveError);
        }
        var keys = new List<int>(ids.Count);
        foreach (JsonNode? node in ids)
        {
            if (node is not JsonValue v || !v.TryGetValue(out int key))
            {
                return ServerReply.Error(StateCodes.ResolveError);
            }
            keys.Add(key);
        }
        return ServerReply.Json(new Dictionary<string, object?>
        {
            ["k"] = Number(body, "k"),
            ["x"] = Number(body, "x"),
            ["y"] = Number(body, "y"),
            ["cells"] = CellsFor(keys, request.ReceivedAt),
        });
    }

    private static Dictionary<string, object> Describe(object o, double now)
    {
        switch (o)
        {
            case MapCity c:
                return new() { ["type"] = "city", ["id"] = c.Id, ["name"] = c.Name, ["level"] = c.Level };
            case MapResource r:
                return new() { ["type"] = "resource", ["id"] = r.Id, ["kind"] = r.Kind, ["level"] = r.Level };
            default:
                var m = (MapMarch)o;
                (double start, double end) = m.At(now);
                return new()
                {
                    ["type"] = "army", ["id"] = m.Id, ["owner"] = m.From.Name,
                    ["from"] = new[] { m.From.X, m.From.Y }, ["to"] = new[] { m.To.X, m.To.Y },
                    ["startTime"] = start, ["endTime"] = end, ["speed"] = Math.Round(m.Speed, 3),
                };
        }
    }

    private void Place(int x, int y, object o)
    {
        int key = Key(x, y);
        if (!_byCell.TryGetValue(key, out List<object>? list))
        {
            _byCell[key] = list = new List<object>();
        }
        list.Add(o);
    }

    // A cell at least two rows and columns in from the edges, at least `spacing` world units from every city and spot.
    private (int x, int y) FreeCell(MapRandom random, float spacing)
    {
        while (true)
        {
            int y = random.Range(2, Rows - 3);
            int x = 2 * random.Range(1, CellsPerRow - 2) + (y & 1);
            if (!_byCell.Keys.Any(k => WorldDistance(x, y, k >> 16, k & 0xFFFF) < spacing))
            {
                return (x, y);
            }
        }
    }

    // Cell (x, y) lies at world (x, -y / 2).
    private static double WorldDistance(int x1, int y1, int x2, int y2) =>
        Math.Sqrt((double)(x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1) / 4.0);

    private static string NewName(MapRandom random, HashSet<string> taken)
    {
        while (true)
        {
            string name = random.Pick(NameStarts) + random.Pick(NameEnds);
            if (taken.Add(name))
            {
                return name;
            }
        }
    }

    private static int Number(JsonObject body, string name) => body[name] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
}
