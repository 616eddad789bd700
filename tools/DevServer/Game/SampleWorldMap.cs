using System.Text.Json.Nodes;

namespace DevServer.Game;

/// <summary>
/// The sample game's world map on the server: module 20, command 1 answers a map-move request
/// {"k", "x", "y", "coordIds": [cell keys]} with the objects standing on each asked cell:
/// {"k", "x", "y", "cells": [{"coordId", "x", "y", "objects": [{"type", "id"}]}]}. Cell keys are
/// (x &lt;&lt; 16) | y; the map holds two cities and a few trees (the same as the client's sample map).
/// </summary>
public static class SampleWorldMap
{
    public const int WorldMapModule = 20;
    public const int MapMoveCmd = 1;

    private static readonly Dictionary<int, (string type, int id)> Objects = new()
    {
        [Key(16, 36)] = ("city", 1),
        [Key(24, 40)] = ("city", 2),
        [Key(10, 30)] = ("tree", 101),
        [Key(13, 33)] = ("tree", 102),
        [Key(27, 35)] = ("tree", 103),
        [Key(8, 42)] = ("tree", 104),
        [Key(19, 45)] = ("tree", 105),
    };

    public static void Register(GameServer server) => server.Handle(WorldMapModule, MapMoveCmd, MapMove);

    public static int Key(int x, int y) => (x << 16) | y;

    private static ServerReply MapMove(ServerRequest request)
    {
        if (request.Body is not JsonObject body || body["coordIds"] is not JsonArray ids)
        {
            return ServerReply.Error(StateCodes.ResolveError);
        }
        var cells = new List<object>();
        foreach (JsonNode? node in ids)
        {
            if (node is not JsonValue v || !v.TryGetValue(out int key))
            {
                return ServerReply.Error(StateCodes.ResolveError);
            }
            var objects = new List<object>();
            if (Objects.TryGetValue(key, out (string type, int id) o))
            {
                objects.Add(new Dictionary<string, object> { ["type"] = o.type, ["id"] = o.id });
            }
            cells.Add(new Dictionary<string, object> { ["coordId"] = key, ["x"] = key >> 16, ["y"] = key & 0xFFFF, ["objects"] = objects });
        }
        return ServerReply.Json(new Dictionary<string, object?>
        {
            ["k"] = Number(body, "k"),
            ["x"] = Number(body, "x"),
            ["y"] = Number(body, "y"),
            ["cells"] = cells,
        });
    }

    private static int Number(JsonObject body, string name) => body[name] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
}
