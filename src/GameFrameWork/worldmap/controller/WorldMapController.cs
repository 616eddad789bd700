using System.Collections;
using Engine;
using GameFrameWork;
using Lunex;

/// <summary>
/// The world-map scene's native pieces for the scripts: pools of inactive quad objects made from
/// three templates, tile placement with a depth that keeps the diamond grid's draw order, sprite
/// sets loaded with queued callbacks, and the map-move request sent through the instruction bus.
/// </summary>
public class WorldMapController : Behaviour
{
    private static readonly Dictionary<string, Sprite> _allSpites = new();

    public GameObject? TileQuad;
    public GameObject? TileQuadDec;
    public GameObject? TileBuilding;
    public int PoolAddStep = 10;
    public int PoolSpecialAddStep = 10;
    public int PixelPreMeter = 256;
    public List<object?> SpriteNames = new();

    private readonly Dictionary<string, List<Action<object?, object?>>> spriteActList = new();
    private readonly Dictionary<string, List<object?>> actParamList = new();

    /// <summary>Every sprite loaded through <see cref="LoadSprite"/>, by sprite name + ".png".</summary>
    public static Dictionary<string, Sprite> AllSpites => _allSpites;

    /// <summary>
    /// Queues the callback for the path's sprite set and starts a load (every call starts one). The
    /// completion adds the set's sprites to <see cref="AllSpites"/> and then calls the callbacks
    /// waiting for the path, detached first so that a callback may call <see cref="LoadSprite"/> again.
    /// </summary>
    public void LoadSprite(string path, Action<object?, object?>? action, object? parm, bool priority)
    {
        if (action != null)
        {
            if (!spriteActList.TryGetValue(path, out List<Action<object?, object?>>? actions))
            {
                actions = new List<Action<object?, object?>>();
                spriteActList[path] = actions;
                actParamList[path] = new List<object?>();
            }
            actions.Add(action);
            actParamList[path].Add(parm);
        }
        if (priority)
        {
            AssetManager.LoadSpritesAsset(path, OnSpritesLoaded, path);
        }
        else
        {
            AssetManager.LoadAssetBackground(path, OnSpritesLoaded, path, true, 0);
        }
    }

    internal void OnSpritesLoaded(object? loaded, object? parm)
    {
        string path = parm as string ?? "";
        if (loaded != null)
        {
            if (loaded is not IEnumerable items || loaded is string)
            {
                throw new InvalidCastException("sprite set " + path + " did not load as an array of engine objects");
            }
            foreach (object? item in items)
            {
                if (item is not Sprite sprite)
                {
                    continue;
                }
                string key = sprite.name + ".png";
                if (_allSpites.ContainsKey(key))
                {
                    break;
                }
                _allSpites[key] = sprite;
            }
        }
        if (!spriteActList.Remove(path, out List<Action<object?, object?>>? actions))
        {
            return;
        }
        actParamList.Remove(path, out List<object?>? parms);
        for (int i = 0; i < actions.Count; i++)
        {
            actions[i]?.Invoke(path, parms != null && i < parms.Count ? parms[i] : null);
        }
    }

    /// <summary>Moves tiles[i + 1] to (x, y, x x -0.000001 + y x 0.1) from postions[2i + 1], postions[2i + 2].</summary>
    public void SetTilesPosition(LuaTable tiles, LuaTable postions)
    {
        int n = tiles.length();
        for (int i = 0; i < n; i++)
        {
            if (tiles[i + 1] is not Transform t)
            {
                throw new InvalidCastException("SetTilesPosition: tile " + (i + 1) + " is not a transform");
            }
            float x = Convert.ToSingle(postions[2 * i + 1], System.Globalization.CultureInfo.InvariantCulture);
            float y = Convert.ToSingle(postions[2 * i + 2], System.Globalization.CultureInfo.InvariantCulture);
            t.position = TileDepth.Place(x, y);
        }
    }

    public GameObject[] CreateBackQuad(string terrianImgName, GameObject template, int pixelPreMeter)
    {
        int n = terrianImgName.Length > 1 && terrianImgName.IndexOf("1-1", 1, StringComparison.Ordinal) > 0 ? PoolSpecialAddStep : PoolAddStep;
        var result = new GameObject[Math.Max(0, n)];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = Copy(TileQuad, go =>
            {
                QuadTile? tile = go.GetComponent<QuadTile>();
                if (tile != null)
                {
                    tile.TexturePackPrefab = template;
                    tile.PixelsPreUnit = pixelPreMeter;
                    tile.TileResName = terrianImgName;
                    tile.ReInit();
                }
            });
        }
        return result;
    }

    public GameObject[] CreateDecQuad(string[] decImgName, GameObject template, bool isSoil, int vx, int vy, int pixelPreMeter) =>
        Pool(TileQuadDec, PoolAddStep, q =>
        {
            q.PixelsPreUnit = pixelPreMeter;
            q.TexturePackPrefab = template;
            q.SourceOrigin = new Vector2(vx, vy);
            q.SpriteNames = decImgName;
            q.ReInit();
        });

    public GameObject[] CreateBuildingQuad(string[] imgName, GameObject template, int pixelPreMeter) =>
        Pool(TileBuilding, PoolAddStep, q =>
        {
            q.TexturePackPrefab = template;
            q.PixelsPreUnit = pixelPreMeter;
            q.SpriteNames = imgName;
        });

    public GameObject[] CreateMonsterQuad(string[] imgName, int pixelPreMeter, int vx, int vy, GameObject template) =>
        Pool(TileBuilding, PoolAddStep, q =>
        {
            SetUpFigure(q, imgName, pixelPreMeter, vx, vy, template);
            q.enabled = true;
            q.ReInit();
        });

    /// <summary>num copies in an array of <see cref="PoolAddStep"/> slots; a larger num is cut to the step (logged).</summary>
    public GameObject?[] CreateWonderQuad(string[] imgName, int vx, int vy, GameObject template, int pixelPreMeter, int num)
    {
        var result = new GameObject?[Math.Max(0, PoolAddStep)];
        if (num > result.Length)
        {
            LogManager.instance.LogError("CreateWonderQuad: num " + num + " is more than the pool step " + result.Length + "; making " + result.Length);
            num = result.Length;
        }
        for (int i = 0; i < num; i++)
        {
            result[i] = Copy(TileBuilding, go =>
            {
                QuadSprite? q = go.GetComponent<QuadSprite>();
                if (q != null)
                {
                    SetUpFigure(q, imgName, pixelPreMeter, vx, vy, template);
                    q.ReInit();
                }
            });
        }
        return result;
    }

    /// <summary>
    /// Sends the map-move request ("k", "x", "y", "coordIds") through the instruction bus. A y list
    /// shorter than the x list is logged and nothing is sent.
    /// </summary>
    public void MapMoveSend(int moduleId, int cmd, int k, int x, int y, int[] xList, int[] yList, bool showLoading, int duration)
    {
        Hashtable? body = MapMoveRequest.Build(k, x, y, xList, yList);
        if (body == null)
        {
            return;
        }
        AppFrame.instance.SimpleInstrSend(moduleId, cmd, body, null, showLoading, duration);
    }

    public void Clear()
    {
        _allSpites.Clear();
        SpriteNames.Clear();
        spriteActList.Clear();
        actParamList.Clear();
    }

    private static void SetUpFigure(QuadSprite q, string[] imgName, int pixelPreMeter, int vx, int vy, GameObject template)
    {
        q.TexturePackPrefab = template;
        q.PixelsPreUnit = pixelPreMeter;
        q.SpriteNames = imgName;
        q.SourceOrigin = new Vector2(vx, vy);
    }

    private static GameObject[] Pool(GameObject? source, int count, Action<QuadSprite> setUp)
    {
        var result = new GameObject[Math.Max(0, count)];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = Copy(source, go =>
            {
                QuadSprite? q = go.GetComponent<QuadSprite>();
                if (q != null)
                {
                    setUp(q);
                }
            });
        }
        return result;
    }

    private static GameObject Copy(GameObject? source, Action<GameObject> setUp)
    {
        if (source == null)
        {
            throw new InvalidOperationException("WorldMapController: a pool template is not set");
        }
        GameObject go = Instantiate(source);
        setUp(go);
        go.SetActive(false);
        return go;
    }
}
