using Engine;

namespace GameFrameWork;

/// <summary>UI, engine and file services for the scripts.</summary>
public partial class LuaManager
{
    /// <summary>The development-machine folder of the configuration tables read by <see cref="GetFileData"/>, below the application data folder.</summary>
    public static string BaseDataSourceFolder = "/ResourcesData/GameData/basedb_F/basedata";

    /// <summary>Kept by <see cref="Test1"/>.</summary>
    public static List<int>? lista;

    /// <summary>Counted up by <see cref="Test1"/>.</summary>
    public static int a;

    /// <summary>Anchors the UI element's four edges to <paramref name="go"/> with these pixel offsets.</summary>
    public static void SetIntAnchor(UIRect rect, GameObject go, int left, int bottom, int right, int top)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetAnchor(go, left, bottom, right, top);
    }

    /// <summary>True when the UI toolkit's event camera finds a UI element at the pointer.</summary>
    public static bool IsOverUI() => UICamera.isOverUI;

    /// <summary>
    /// The nearest hit of a physics ray of unlimited length from <paramref name="origin"/> along
    /// <paramref name="direction"/>; a miss gives an empty record (no collider).
    /// </summary>
    public static RaycastHit GetRaycaseHitInfo(Vector3 origin, Vector3 direction)
    {
        Physics.Raycast(origin, direction, out RaycastHit hit, float.PositiveInfinity);
        return hit;
    }

    /// <summary>
    /// The object's rectangle in its own coordinates, boxed: a widget's whole rectangle (or its drawn
    /// part when it draws only a region), else the bounds of the active widgets under the object; the
    /// rectangle at (0, 0) of size 1 x 1 for no object.
    /// </summary>
    public static object GetWidgetFun(GameObject? box)
    {
        var rect = new Rect(0f, 0f, 1f, 1f);
        if (box == null)
        {
            return rect;
        }
        Vector2 center;
        Vector2 size;
        UIWidget? widget = box.GetComponent<UIWidget>();
        if (widget != null)
        {
            if (widget.drawRegion == new Vector4(0f, 0f, 1f, 1f))
            {
                Vector3[] corners = widget.localCorners;
                center = new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
                size = new Vector2(corners[2].x - corners[0].x, corners[2].y - corners[0].y);
            }
            else
            {
                Vector4 d = widget.drawingDimensions;
                center = new Vector2((d.x + d.z) / 2f, (d.y + d.w) / 2f);
                size = new Vector2(d.z - d.x, d.w - d.y);
            }
        }
        else
        {
            Bounds bounds = UIMath.CalculateRelativeWidgetBounds(box.transform);
            center = new Vector2(bounds.center.x, bounds.center.y);
            size = new Vector2(bounds.size.x, bounds.size.y);
        }
        rect.size = size;
        rect.center = center;
        return rect;
    }

    /// <summary>Sets the particle system's simulation speed.</summary>
    public static void SetParticeSystemSpeed(ParticleSystem p, float speed)
    {
        ArgumentNullException.ThrowIfNull(p);
        ParticleSystem.MainModule main = p.main;
        main.simulationSpeed = speed;
    }

    /// <summary>
    /// Creates the directory (and its parents) when it does not exist; only inside the data folder
    /// (<see cref="ScriptFileAccess"/>), any other path is an error.
    /// </summary>
    public static void CreateDirectory(string path)
    {
        string full = ScriptFileAccess.Require("CreateDirectory", path, Lunex.LuaFileAccess.Write);
        if (!Directory.Exists(full))
        {
            Directory.CreateDirectory(full);
        }
    }

    /// <summary>
    /// Development-machine tool: the names (without folder and extension) of the files directly inside
    /// the application data folder + <see cref="BaseDataSourceFolder"/>. The folder exists only on the
    /// development machine; elsewhere the call fails.
    /// </summary>
    public static string[] GetFileData()
    {
        string[] files = Directory.GetFiles(Application.dataPath + BaseDataSourceFolder);
        var names = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            string path = ReplaceWin(files[i]).Replace('\\', '/');
            string name = path[(path.LastIndexOf('/') + 1)..];
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            names[i] = dot >= 0 ? name[..dot] : name;
        }
        return names;
    }

    /// <summary>Returns the path unchanged; not offered to the scripts.</summary>
    internal static string ReplaceWin(string path) => path;

    /// <summary>Timing probe: fills <see cref="lista"/> with 0 to 999 on the first call and adds 1 to <see cref="a"/> once per item at every call.</summary>
    public static object? Test1(GameObject? obj)
    {
        if (lista == null)
        {
            lista = new List<int>(1000);
            for (int i = 0; i < 1000; i++)
            {
                lista.Add(i);
            }
        }
        foreach (int _ in lista)
        {
            a++;
        }
        return null;
    }
}
