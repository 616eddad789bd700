using System.Globalization;
using System.Text;
using Engine;

namespace Game.Gallery;

/// <summary>
/// The sample world map: 200 rows of 200 diamond cells drawn from pooled atlas tiles (grass, with a
/// sand row every ten), two cities with houses, trees, an animated banner over the second city, a
/// march line between the cities, fog over the unexplored cells east of x 26, and a camera the user
/// drags with the left mouse button and zooms with the wheel. The atlas and its description are made
/// here by code. Only the cells in view have tiles; a move rebuilds them from the pool.
/// <para>
/// Layout at the start (60 window pixels a world unit, the view centred on world (20, -20)): the first
/// city's house stands over cell (16, 36), the second's over (24, 40); the fog starts 360 pixels right
/// of the middle. <see cref="scriptedDragX"/> drags the view that many pixels during frames 3 to 6.
/// </para>
/// </summary>
public sealed class GalleryWorldMap : Behaviour
{
    public const int Rows = 200;
    public const int CellsPerRow = 200;
    public const float PixelsPerUnit = 60f;
    public const string AtlasMaterialName = "GalleryWorldMapAtlas";
    public static readonly Vector2 StartView = new(20, -20);
    public static readonly (int x, int y)[] Cities = { (16, 36), (24, 40) };
    public static readonly (int x, int y)[] Trees = { (10, 30), (13, 33), (27, 35), (8, 42), (19, 45) };
    public const float FogStartX = 26f;

    /// <summary>Window pixels to drag the view by (a scripted drag), 0 for none.</summary>
    public float scriptedDragX;

    /// <summary>
    /// Whether the map steps the worker-thread main-thread steps and the animated quads itself (true
    /// when the scene runs without the start-up component, false inside the game, which steps them).
    /// </summary>
    public bool stepsLoops = true;

    private readonly List<QuadTile> _tiles = new();
    private readonly Dictionary<(int, int), QuadTile> _shown = new();
    private GameObject? _template;
    private GameObject? _tilePrefab;
    private Camera? _camera;
    private Vector2 _lastBuiltView = new(float.NaN, float.NaN);
    private float _lastBuiltSize;
    private Vector3 _dragStart;
    private bool _dragging;
    private int _frame;

    public int visibleTiles => _shown.Count;

    /// <summary>The camera that shows the map.</summary>
    public Camera? mapCamera => _camera;

    public override void Awake()
    {
        WorldMapPrograms.EnsureRegistered();
        _camera = new GameObject("MapCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.orthographicSize = 360f / PixelsPerUnit;
        _camera.nearClipPlane = 0.3f;
        _camera.farClipPlane = 200f;
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(0.1f, 0.2f, 0.35f, 1);
        _camera.transform.position = new Vector3(StartView.x, StartView.y, -50f);

        _template = new GameObject("AtlasTemplate");
        _template.SetActive(false);
        var pack = _template.AddComponent<TexturePackMaterial>();
        pack.material = new Material(Shader.UnlitTransparentName) { name = AtlasMaterialName, mainTexture = GalleryWorldMapArt.Atlas() };
        pack.textureJsonConfig = GalleryWorldMapArt.AtlasDescription();

        _tilePrefab = new GameObject("TileQuad");
        _tilePrefab.AddComponent<QuadTile>();
        _tilePrefab.SetActive(false);

        foreach ((int x, int y) city in Cities)
        {
            Figure("House", city, new[] { "house" }, new Vector2(64, 112), 64);
        }
        foreach ((int x, int y) tree in Trees)
        {
            Figure("Tree", tree, new[] { "tree" }, new Vector2(32, 60), 64);
        }
        QuadSprite banner = Figure("Banner", Cities[1], new[] { "banner0", "banner1", "banner2", "banner3" }, new Vector2(16, 80), 32);
        banner.FPS = 4;
        banner.ReInit();

        MarchLine();
        Fog();
        RebuildTiles();
    }

    private QuadSprite Figure(string name, (int x, int y) cell, string[] frames, Vector2 origin, int pixelsPerUnit)
    {
        var go = new GameObject(name);
        Vector3 p = TileDepth.Place(cell.x, -0.5f * cell.y);
        go.transform.position = new Vector3(p.x, p.y, p.z - 0.05f);
        var quad = go.AddComponent<QuadSprite>();
        quad.TexturePackPrefab = _template;
        quad.PixelsPreUnit = pixelsPerUnit;
        quad.SourceOrigin = origin;
        quad.SpriteNames = frames;
        quad.ReInit();
        return quad;
    }

    private void MarchLine()
    {
        var layer = new GameObject("MarchLines").AddComponent<LineSegmentController>();
        layer.FollowCamera = _camera;
        var go = new GameObject("March");
        go.transform.SetParent(layer.transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(WorldMapPrograms.MarchLineName) { mainTexture = GalleryWorldMapArt.LineTexture(), renderQueue = 3100 };
        var army = GameObject.CreatePrimitive(PrimitiveType.Quad);
        army.name = "ArmyObject";
        army.transform.SetParent(go.transform, false);
        army.transform.localScale = new Vector3(0.4f, 0.4f, 1);
        army.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.UnlitColorName) { color = new Color(1f, 0.9f, 0.2f, 1), renderQueue = 3150 };
        var line = go.AddComponent<LineSegmentSetting>();
        line.VisibleCon = false;
        line.LineHeight = 0.2f;
        line.SetPosition(Cities[0].x, Cities[0].y, Cities[1].x, Cities[1].y, Cities[0].y, Cities[1].y);
        // A march of 8 cells at 1 cell a second that began at the server's time now.
        double now = GameFrameWork.ServerTimeManager.instance.curTime;
        line.SetArmyTime(now, now + 8000, now + 8000, 3600);
    }

    private void Fog()
    {
        var layer = new GameObject("Fog").AddComponent<FogFollowCamera>();
        layer.FollowCamera = _camera;
        var go = new GameObject("Unexplored");
        go.SetActive(false);
        go.transform.SetParent(layer.transform, false);
        go.transform.localPosition = new Vector3(FogStartX + 100, -50, 0);
        go.transform.localScale = new Vector3(200, 200, 1);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(WorldMapPrograms.FogPatchName) { renderQueue = 3200 };
        go.AddComponent<FogElementSetting>().mValue = 0;
        go.SetActive(true);
    }

    public override void Update()
    {
        _frame++;
        if (scriptedDragX != 0 && _frame >= 3 && _frame <= 6)
        {
            // A drag of the same kind the mouse makes: press in the middle, move in three steps, release.
            var middle = new Vector3(640, 360, 0);
            if (_frame == 3)
            {
                PointerDown(middle);
            }
            else
            {
                PointerMove(middle + new Vector3(scriptedDragX * (_frame - 3) / 3f, 0, 0));
            }
            if (_frame == 6)
            {
                _dragging = false;
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            PointerDown(Input.mousePosition);
        }
        else if (Input.GetMouseButton(0) && _dragging)
        {
            PointerMove(Input.mousePosition);
        }
        else
        {
            _dragging = false;
        }
        float wheel = Input.mouseScrollDelta.y;
        if (wheel != 0 && _camera != null)
        {
            _camera.orthographicSize = Mathf.Clamp(_camera.orthographicSize * MathF.Pow(0.9f, wheel), 3f, 20f);
        }
        RebuildTiles();
    }

    public override void LateUpdate()
    {
        // Without the start-up component the scene steps the map's central loops itself.
        if (stepsLoops)
        {
            ThreadMonoBehavior.StaticUpdate();
            WorldMapUpdateManager.Update();
        }
    }

    private void PointerDown(Vector3 screen)
    {
        _dragging = true;
        _dragStart = screen;
    }

    // The content follows the pointer: the view moves the other way by the pointer's travel in world units.
    private void PointerMove(Vector3 screen)
    {
        if (_camera == null)
        {
            return;
        }
        float metres = GeomUtil.ConvertPixelLenToMeter(1, _camera.orthographicSize, Screen.height);
        Vector3 d = (screen - _dragStart) * metres;
        _dragStart = screen;
        _camera.transform.position -= new Vector3(d.x, d.y, 0);
    }

    private void RebuildTiles()
    {
        if (_camera == null)
        {
            return;
        }
        Vector3 c = _camera.transform.position;
        var view = new Vector2(c.x, c.y);
        if (view == _lastBuiltView && _camera.orthographicSize == _lastBuiltSize)
        {
            return;
        }
        _lastBuiltView = view;
        _lastBuiltSize = _camera.orthographicSize;
        float halfH = _camera.orthographicSize, halfW = halfH * _camera.aspect;
        int rowMin = Math.Max(0, (int)MathF.Floor(-(c.y + halfH) * 2) - 1);
        int rowMax = Math.Min(Rows - 1, (int)MathF.Ceiling(-(c.y - halfH) * 2) + 1);
        int xMin = (int)MathF.Floor(c.x - halfW) - 1, xMax = (int)MathF.Ceiling(c.x + halfW) + 1;
        var wanted = new HashSet<(int, int)>();
        for (int cy = rowMin; cy <= rowMax; cy++)
        {
            for (int cx = Math.Max(cy & 1, xMin - ((xMin - cy) & 1)); cx <= Math.Min(2 * CellsPerRow - 1, xMax); cx += 2)
            {
                if (((cx + cy) & 1) == 0 && cx >= 0)
                {
                    wanted.Add((cx, cy));
                }
            }
        }
        var free = new Stack<QuadTile>();
        foreach (((int, int) key, QuadTile tile) in _shown.ToList())
        {
            if (!wanted.Contains(key))
            {
                _shown.Remove(key);
                tile.gameObject.SetActive(false);
                free.Push(tile);
            }
        }
        foreach ((int cx, int cy) in wanted)
        {
            if (_shown.ContainsKey((cx, cy)))
            {
                continue;
            }
            QuadTile tile = free.Count > 0 ? free.Pop() : NewTile();
            tile.transform.position = TileDepth.Place(cx, -0.5f * cy);
            string frame = cy % 10 == 5 ? "sand" : "grass";
            if (tile.TileResName != frame || tile.TextureConfig == null)
            {
                tile.TexturePackPrefab = _template;
                tile.TileResName = frame;
                tile.ReInit();
            }
            tile.gameObject.SetActive(true);
            _shown[(cx, cy)] = tile;
        }
        foreach (QuadTile spare in free)
        {
            _tiles.Remove(spare);
            Destroy(spare.gameObject);
        }
    }

    private QuadTile NewTile()
    {
        GameObject go = Instantiate(_tilePrefab!);
        go.name = "Tile";
        var tile = go.GetComponent<QuadTile>()!;
        _tiles.Add(tile);
        return tile;
    }
}

/// <summary>The sample world map's images, drawn by code: the atlas with its description, and the march-line texture.</summary>
internal static class GalleryWorldMapArt
{
    public const int Size = 512;

    // name, x, y, w, h (atlas pixels, y down), trimmed source x, y, source w, h, colour
    private static readonly (string name, int x, int y, int w, int h, int sx, int sy, int sw, int sh, Color32 color)[] Frames =
    {
        ("grass", 0, 0, 256, 128, 0, 0, 256, 128, new Color32(70, 150, 60, 255)),
        ("sand", 256, 0, 256, 128, 0, 0, 256, 128, new Color32(205, 185, 110, 255)),
        ("house", 0, 128, 96, 96, 16, 16, 128, 128, new Color32(200, 40, 40, 255)),
        ("tree", 128, 128, 48, 56, 8, 4, 64, 64, new Color32(20, 90, 30, 255)),
        ("banner0", 192, 128, 32, 32, 0, 0, 32, 32, new Color32(250, 220, 40, 255)),
        ("banner1", 224, 128, 32, 32, 0, 0, 32, 32, new Color32(250, 140, 30, 255)),
        ("banner2", 256, 128, 32, 32, 0, 0, 32, 32, new Color32(220, 40, 200, 255)),
        ("banner3", 288, 128, 32, 32, 0, 0, 32, 32, new Color32(40, 220, 220, 255)),
    };

    public static Texture2D Atlas()
    {
        var pixels = new Color32[Size * Size];
        foreach (var f in Frames)
        {
            for (int y = 0; y < f.h; y++)
            {
                for (int x = 0; x < f.w; x++)
                {
                    // A little shading so that the tiles' diamonds show; row 0 of the texture is at the bottom.
                    int shade = ((x / 8) + (y / 8)) % 2 == 0 ? 0 : 12;
                    Color32 c = f.color;
                    pixels[(Size - 1 - (f.y + y)) * Size + f.x + x] = new Color32((byte)Math.Max(0, c.r - shade), (byte)Math.Max(0, c.g - shade), (byte)Math.Max(0, c.b - shade), 255);
                }
            }
        }
        var tex = new Texture2D(Size, Size) { name = "GalleryWorldMapAtlas" };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    public static string AtlasDescription()
    {
        var sb = new StringBuilder("{\"frames\":{");
        for (int i = 0; i < Frames.Length; i++)
        {
            var f = Frames[i];
            sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"\"{f.name}\":{{\"frame\":{{\"x\":{f.x},\"y\":{f.y},\"w\":{f.w},\"h\":{f.h}}},\"rotated\":false,\"trimmed\":{(f.w != f.sw ? "true" : "false")},"
                + $"\"spriteSourceSize\":{{\"x\":{f.sx},\"y\":{f.sy},\"w\":{f.w},\"h\":{f.h}}},\"sourceSize\":{{\"w\":{f.sw},\"h\":{f.sh}}}}}");
        }
        sb.Append(CultureInfo.InvariantCulture, $"}},\"meta\":{{\"app\":\"gallery\",\"image\":\"atlas.png\",\"size\":{{\"w\":{Size},\"h\":{Size}}},\"scale\":\"1\"}}}}");
        return sb.ToString();
    }

    /// <summary>Four horizontal bands (one per line type), each light with a darker stripe across the strip.</summary>
    public static Texture2D LineTexture()
    {
        const int n = 64;
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool stripe = x < 16;
                pixels[y * n + x] = stripe ? new Color32(40, 120, 220, 255) : new Color32(120, 210, 255, 255);
            }
        }
        var tex = new Texture2D(n, n) { name = "GalleryMarchLine" };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
