/*
 * Sends a map move from WorldMapController to the local server over a real NetScope connection,
 * then checks both the request the server recorded and the Lua reply the client collected. The
 * script host is built first because the network scope is given it, and it is disposed last. Each
 * test connects, registers its receiver, sends, and pumps until one reply has arrived.
 */
using System.Collections;
using DevServer.Game;
using Engine;
using Lunex;
using GameFrameWork.Tests.Net.Support;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>Map-move requests from the world-map controller as the local game server receives and answers them.</summary>
public sealed class MapMoveServerTests : IDisposable
{
    private readonly Script.ScriptHostScope _host = new();
    private readonly NetScope _net;

    public MapMoveServerTests()
    {
        _net = new NetScope(startServer: true, host: _host);
        _host.StartInterpreter();
        _host.Eval("require 'cjson'");
    }

    public void Dispose()
    {
        _net.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A key packs a cell as x * 65536 + y, so (1, 3) gives 65539 and (194, 96) gives 12714080.
    /// With no cells the list must still be sent, as [].
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3, 4 }, "[65539,131076]")]
    [InlineData(new[] { 194, 206, 0 }, new[] { 96, 98, 0 }, "[12714080,13500514,0]")]
    [InlineData(new int[0], new int[0], "[]")]
    public void The_server_receives_the_cell_keys_and_answers_with_each_cells_objects(int[] xs, int[] ys, string keys)
    {
        _net.WithHandlers().ConnectAndWait();
        List<Instruction> got = _net.Receive(SampleWorldMap.WorldMapModule, SampleWorldMap.MapMoveCmd);
        var controller = new GameObject("map").AddComponent<WorldMapController>();

        controller.MapMoveSend(SampleWorldMap.WorldMapModule, SampleWorldMap.MapMoveCmd, 7, 20, 38, xs, ys, false, 0);
        _net.PumpUntil(() => got.Count == 1, "the map-move reply");

        var request = Assert.Single(_net.Server.Requests);
        Assert.True(request.ChecksumValid);
        var body = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(request.Json)!;
        // The body holds k, x, y and coordIds only; the false and 0 passed last add no field.
        Assert.Equal(4, body.Count);
        Assert.Equal((7, 20, 38), ((int)body["k"]!, (int)body["x"]!, (int)body["y"]!));
        Assert.Equal(keys, body["coordIds"]!.ToJsonString());
        var reply = Assert.IsType<LuaTable>(got[0].serverData);
        Assert.Equal(7L, Convert.ToInt64(reply["k"]));
        var cells = Assert.IsType<LuaTable>(reply["cells"]);
        Assert.Equal(xs.Length, cells.length());
        int cities = 0;
        for (int i = 1; i <= cells.length(); i++)
        {
            var cell = (LuaTable)cells[i]!;
            // Lua tables count from 1 and the arrays from 0, so cell i answers xs[i - 1]: the
            // reply has to keep the request's order.
            Assert.Equal((long)GeomUtil.ConvertPointToKey(xs[i - 1], ys[i - 1]), Convert.ToInt64(cell["coordId"]));
            var objects = (LuaTable)cell["objects"]!;
            for (int j = 1; j <= objects.length(); j++)
            {
                cities += (string?)((LuaTable)objects[j]!)["type"] == "city" ? 1 : 0;
            }
        }
        Assert.Equal(Enumerable.Range(0, xs.Length).Count(i => SampleWorldMap.Default.ObjectsAt(xs[i], ys[i]).Any(o => o is MapCity)), cities);
    }
}
