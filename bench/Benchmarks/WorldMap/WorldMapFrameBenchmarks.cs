using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Benchmarks.WorldMap;

/// <summary>
/// A frame of a world map of 5,000 ground tiles of one atlas, 1,225 of them in the camera's view, 20
/// march lines and a fog patch (<see cref="BuildScene"/>), as the frame loop runs it (the central main-thread steps and the quad ticker, then on the
/// null backend a whole engine frame; on the window backend the passes collected and submitted, the
/// buffer swap done between iterations), and the rebuild of all 5,000 tiles after a one-screen move (new positions and frames, then
/// <c>ReInit</c>). "Null" runs headless; "Window" needs a display (run under a virtual X server:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- --filter '*WorldMap*'</c>).
/// The whole window frame against a plain program drawing the same items is
/// <see cref="WorldMapWindowFrameBenchmarks"/>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class WorldMapFrameBenchmarks
{
    private const int Columns = 100;
    private const int RowsOfTiles = 50;

    private EngineLoop? _loop;
    private RaylibBackend? _window;
    private readonly List<QuadTile> _tiles = new();
    private float _shift;

    [Params("Null", "Window")]
    public string Backend { get; set; } = "Null";

    [GlobalSetup]
    public void Setup()
    {
        _window = Backend == "Window" ? new RaylibBackend(1280, 720, "bench") : null;
        IRenderBackend backend = _window ?? (IRenderBackend)new NullBackend(1280, 720);
        _loop = new EngineLoop(new ManualClock(), backend);
        _tiles.AddRange(BuildScene());
        _loop.RunFrames(3, 1.0 / 30.0);
    }

    /// <summary>
    /// The map: 5,000 ground tiles of one atlas (100 columns, 50 rows), 20 march lines and a fog patch,
    /// under a camera that sees 1,225 of the tiles (answered in the order of the rows).
    /// </summary>
    internal static List<QuadTile> BuildScene()
    {
        var tiles = new List<QuadTile>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 13f;
        cam.transform.position = new Vector3(Columns, -RowsOfTiles / 4f, -50f);
        cam.farClipPlane = 200f;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var atlas = new Texture2D(512, 512) { name = "BenchAtlas" };
        atlas.Apply();
        var template = new GameObject("Atlas");
        template.SetActive(false);
        var pack = template.AddComponent<TexturePackMaterial>();
        pack.material = new Material(Shader.UnlitTransparentName) { name = "BenchAtlas", mainTexture = atlas };
        pack.textureJsonConfig = "{\"frames\":{"
            + "\"grass\":{\"frame\":{\"x\":0,\"y\":0,\"w\":256,\"h\":128},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":128},\"sourceSize\":{\"w\":256,\"h\":128}},"
            + "\"sand\":{\"frame\":{\"x\":256,\"y\":0,\"w\":256,\"h\":128},\"rotated\":false,\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0,\"w\":256,\"h\":128},\"sourceSize\":{\"w\":256,\"h\":128}}"
            + "},\"meta\":{\"size\":{\"w\":512,\"h\":512}}}";
        for (int cy = 0; cy < RowsOfTiles; cy++)
        {
            for (int i = 0; i < Columns; i++)
            {
                var go = new GameObject("Tile");
                var tile = go.AddComponent<QuadTile>();
                tile.TexturePackPrefab = template;
                tile.TileResName = (i + cy) % 7 == 0 ? "sand" : "grass";
                tile.ReInit();
                go.transform.position = TileDepth.Place(2 * i + (cy & 1), -0.5f * cy);
                tiles.Add(tile);
            }
        }
        var lineMaterial = new Material(WorldMapPrograms.MarchLineName) { renderQueue = 3100 };
        for (int l = 0; l < 20; l++)
        {
            var go = new GameObject("March");
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sharedMaterial = lineMaterial;
            new GameObject("ArmyObject").transform.SetParent(go.transform, false);
            var line = go.AddComponent<LineSegmentSetting>();
            line.VisibleCon = false;
            line.SetPosition(10 + l * 8, 4 + l, 30 + l * 7, 40 - l, 4 + l, 40 - l);
            line.SetArmyTime(0, 60000, 60000, 3600);
        }
        var fog = new GameObject("Fog");
        fog.SetActive(false);
        fog.transform.position = new Vector3(Columns + 40, -RowsOfTiles / 4f, -40f);
        fog.transform.localScale = new Vector3(60, 60, 1);
        fog.AddComponent<MeshFilter>();
        fog.AddComponent<MeshRenderer>().sharedMaterial = new Material(WorldMapPrograms.FogPatchName) { renderQueue = 3200 };
        fog.AddComponent<FogElementSetting>();
        fog.SetActive(true);
        return tiles;
    }

    [IterationSetup]
    public void BeginFrame()
    {
        if (_window != null)
        {
            Raylib.BeginDrawing();
        }
    }

    [IterationCleanup]
    public void EndFrame()
    {
        if (_window != null)
        {
            Raylib.EndDrawing();
        }
    }

    [Benchmark]
    public void Frame()
    {
        ThreadMonoBehavior.StaticUpdate();
        WorldMapUpdateManager.Update();
        if (_window == null)
        {
            _loop!.RunFrame(1.0 / 30.0);
            return;
        }
        RenderFrame frame = RenderPipeline.Collect();
        foreach (CameraPass pass in frame.passes)
        {
            _window.RenderPass(pass);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void RebuildAfterOneScreenMove()
    {
        _shift += 26f;
        int k = 0;
        foreach (QuadTile tile in _tiles)
        {
            int cy = k / Columns, i = k % Columns;
            tile.transform.position = TileDepth.Place(2 * i + (cy & 1) + _shift, -0.5f * cy);
            tile.TileResName = ((i + cy + (int)_shift) % 7) == 0 ? "sand" : "grass";
            tile.ReInit();
            k++;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();
}
