using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// The CPU time of one frame of the window backend, apart from the buffer swap (which is done between
/// iterations): collecting the cameras' passes and submitting them. Needs a display: run under a
/// virtual X server, e.g. <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project
/// bench/Benchmarks -- --filter '*WindowFrame*'</c>.
/// <list type="bullet">
/// <item><see cref="AtlasQuads"/>: 5,000 quads of one atlas, each in its own renderer and mesh, plus
/// 2,000 quad renderers with a colour of their own (property block), all wound clockwise.</item>
/// <item><see cref="ScrollingMesh"/>: one mesh of 20,000 quads whose uv is rewritten every frame.</item>
/// </list>
/// <see cref="Collect"/> is the frame's share before any GL call, so that <see cref="Frame"/> minus it is
/// the time spent submitting (the driver's own work included). <see cref="WholeFrame"/> is the frame as
/// the engine loop draws it, buffer swap included, against <see cref="Raw"/>: a plain window-library
/// program drawing the same draw items (collected once) straight into the window.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmUpFrames, iterationCount: 30, invocationCount: 1)]
[MinColumn]
[MedianColumn]
public class WindowFrameBenchmarks : WholeFrameBenchmarkBase
{
    /// <summary>The triangles of every generated quad: clockwise, as the world map winds them.</summary>
    private static readonly int[] QuadTriangles = { 1, 2, 3, 2, 1, 0 };

    private Mesh? _bigMesh;
    private Vector2[] _bigUv = Array.Empty<Vector2>();
    private int _frame;

    [Params("AtlasQuads", "ScrollingMesh")]
    public string Scene { get; set; } = "AtlasQuads";

    [GlobalSetup(Targets = new[] { nameof(Frame), nameof(Collect) })]
    public void Setup()
    {
        OpenWindow();
        var camGo = new GameObject("Camera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 36f;
        cam.transform.position = new Vector3(64f, 36f, -10f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        if (Scene == "AtlasQuads")
        {
            BuildAtlasQuads();
        }
        else
        {
            BuildScrollingMesh();
        }
        loop!.RunFrames(3, 1.0 / 30.0);
    }

    protected override void SetupScene() => Setup();

    private static void BuildAtlasQuads()
    {
        var atlas = new Texture2D(256, 256) { name = "Atlas" };
        Color32[] px = atlas.rawPixels;
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = new Color32((byte)(i & 255), (byte)((i >> 8) & 255), 128, 255);
        }
        atlas.Apply();
        var atlasMaterial = new Material(Shader.UnlitTransparentName) { mainTexture = atlas, name = "AtlasMaterial" };
        var colorMaterial = new Material(Shader.UnlitTextureName) { mainTexture = Texture2D.whiteTexture, name = "Tinted" };
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 7000; i++)
        {
            bool tinted = i >= 5000;
            var go = new GameObject("Q" + i);
            go.transform.position = new Vector3(i % 128, (i / 128) % 72, 0f);
            var mesh = new Mesh();
            float u = (i % 16) / 16f, v = (i / 16 % 16) / 16f, s = 1f / 16f;
            mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0.9f, 0), new Vector3(0.9f, 0, 0), new Vector3(0.9f, 0.9f, 0) };
            mesh.uv = new[] { new Vector2(u, v), new Vector2(u, v + s), new Vector2(u + s, v), new Vector2(u + s, v + s) };
            mesh.triangles = QuadTriangles;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = tinted ? colorMaterial : atlasMaterial;
            if (tinted)
            {
                block.SetColor(Material.ColorId, new Color((i % 7) / 7f, (i % 5) / 5f, (i % 3) / 3f, 1f));
                r.SetPropertyBlock(block);
            }
        }
    }

    private void BuildScrollingMesh()
    {
        const int quads = 20000;
        var verts = new Vector3[quads * 4];
        var tris = new int[quads * 6];
        _bigUv = new Vector2[quads * 4];
        for (int q = 0; q < quads; q++)
        {
            float x = q % 200 * 0.64f, y = q / 200 * 0.72f;
            verts[q * 4] = new Vector3(x, y, 0);
            verts[q * 4 + 1] = new Vector3(x, y + 0.6f, 0);
            verts[q * 4 + 2] = new Vector3(x + 0.6f, y, 0);
            verts[q * 4 + 3] = new Vector3(x + 0.6f, y + 0.6f, 0);
            for (int k = 0; k < 6; k++)
            {
                tris[q * 6 + k] = q * 4 + QuadTriangles[k];
            }
        }
        _bigMesh = new Mesh();
        _bigMesh.vertices = verts;
        _bigMesh.uv = _bigUv;
        _bigMesh.triangles = tris;
        var tex = new Texture2D(64, 64) { name = "Stripes", wrapMode = TextureWrapMode.Repeat };
        Color32[] px = tex.rawPixels;
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = (i / 4 % 2 == 0) ? new Color32(255, 200, 40, 255) : new Color32(40, 60, 200, 255);
        }
        tex.Apply();
        var go = new GameObject("Big");
        go.AddComponent<MeshFilter>().sharedMesh = _bigMesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitTextureName) { mainTexture = tex };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DisposeRaw();
        loop?.Dispose();
    }

    /// <summary>One frame: (for the big mesh, the uv scroll) the passes collected and submitted.</summary>
    [Benchmark]
    public int Frame()
    {
        return Submit(Gather());
    }

    /// <summary>The part of a frame before any GL call: (for the big mesh, the uv scroll) the passes collected.</summary>
    [Benchmark]
    public int Collect() => Gather().passes.Count;

    protected override RenderFrame Gather()
    {
        if (_bigMesh != null)
        {
            float offset = ++_frame * 0.01f;
            for (int q = 0; q < _bigUv.Length; q += 4)
            {
                _bigUv[q] = new Vector2(offset, 0);
                _bigUv[q + 1] = new Vector2(offset, 1);
                _bigUv[q + 2] = new Vector2(offset + 1, 0);
                _bigUv[q + 3] = new Vector2(offset + 1, 1);
            }
            _bigMesh.uv = _bigUv;
        }
        return RenderPipeline.Collect();
    }
}
