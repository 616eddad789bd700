using Engine;
using Game.Gallery;
using GameFrameWork;

namespace Game.Modes;

/// <summary>
/// Sends the sample world map's map-move requests: once the map is shown, and again each time the
/// view's centre has moved <see cref="moveCells"/> cells or more since the last request. A request asks
/// for the map's cells within <see cref="radius"/> cells of the centre, through the world-map
/// controller on the same object and the instruction bus.
/// </summary>
public sealed class WorldMapMoves : Behaviour
{
    public const int ModuleId = 20;
    public const int MapMoveCmd = 1;

    /// <summary>How far, in cells, the view's centre moves before a new request.</summary>
    public int moveCells = 4;

    /// <summary>The half size, in cells, of the square of cells a request asks for.</summary>
    public int radius = 6;

    private GalleryWorldMap? _map;
    private WorldMapController? _controller;
    private (int x, int y)? _sentAt;
    private int _sequence;

    public override void Awake()
    {
        _map = GetComponent<GalleryWorldMap>();
        _controller = GetComponent<WorldMapController>() ?? gameObject.AddComponent<WorldMapController>();
    }

    public override void Update()
    {
        Camera? camera = _map?.mapCamera;
        if (camera == null || _controller == null)
        {
            return;
        }
        Vector3 c = camera.transform.position;
        (int x, int y) centre = ((int)MathF.Round(c.x), (int)MathF.Round(-2f * c.y));
        if (_sentAt is { } last && Math.Max(Math.Abs(centre.x - last.x), Math.Abs(centre.y - last.y)) < moveCells)
        {
            return;
        }
        _sentAt = centre;
        var xs = new List<int>();
        var ys = new List<int>();
        for (int y = Math.Max(0, centre.y - radius); y <= Math.Min(GalleryWorldMap.Rows - 1, centre.y + radius); y++)
        {
            for (int x = Math.Max(0, centre.x - radius); x <= Math.Min(2 * GalleryWorldMap.CellsPerRow - 1, centre.x + radius); x++)
            {
                if (((x + y) & 1) == 0)
                {
                    xs.Add(x);
                    ys.Add(y);
                }
            }
        }
        _sequence++;
        LogManager.instance.LogNormal($"[WorldMap] map move {_sequence} to ({centre.x}, {centre.y}): {xs.Count} cells");
        _controller.MapMoveSend(ModuleId, MapMoveCmd, _sequence, centre.x, centre.y, xs.ToArray(), ys.ToArray(), false, 0);
    }
}
