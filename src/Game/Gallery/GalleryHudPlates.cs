using System.Globalization;
using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// Name plates over a small 3D scene: a perspective main camera looks down at three unlit boxes, and
/// the HUD window of the scene (found through its instance) keeps a plate of its own over the top of
/// each box. Two frames after it bound them it logs where each plate stands, in pixels from the
/// window's centre (x right, y up).
/// </summary>
public sealed class GalleryHudPlates : Behaviour
{
    /// <summary>The boxes: name, centre, size and colour.</summary>
    public static readonly (string name, Vector3 center, Vector3 size, Color color)[] Boxes =
    {
        ("Keep", new Vector3(-4f, 1.5f, 1f), new Vector3(2.4f, 3f, 2.4f), new Color(0.75f, 0.7f, 0.6f, 1f)),
        ("Barracks", new Vector3(1f, 0.75f, -1f), new Vector3(3f, 1.5f, 2f), new Color(0.7f, 0.35f, 0.25f, 1f)),
        ("Tower", new Vector3(5f, 2f, 2f), new Vector3(1.2f, 4f, 1.2f), new Color(0.5f, 0.5f, 0.6f, 1f)),
    };

    private readonly List<GameObject> _plates = new();
    private int _frames = -1;

    public override void Awake()
    {
        var camera = new GameObject("HudCamera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 7f, -14f);
        camera.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        Camera cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.35f, 0.5f, 0.7f, 1f);
        cam.cullingMask = ~(1 << TessraLayer.value);
        cam.depth = -1f;
        Box("Ground", new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 14f), new Color(0.3f, 0.5f, 0.25f, 1f));
        foreach ((string name, Vector3 center, Vector3 size, Color color) in Boxes)
        {
            Box(name, center, size, color);
        }
    }

    public override void Update()
    {
        HUDWindow? hud = HUDWindow.instance;
        if (_frames < 0 && hud != null)
        {
            foreach ((string name, Vector3 center, Vector3 size, Color _) in Boxes)
            {
                var top = new GameObject(name + "Top");
                top.transform.position = center + new Vector3(0f, size.y / 2f + 0.6f, 0f);
                GameObject? plate = hud.transform.Find(name)?.gameObject;
                if (plate != null)
                {
                    hud.AddHudUi(plate, top.transform, false);
                    _plates.Add(plate);
                }
            }
            _frames = 0;
        }
        else if (_frames >= 0 && ++_frames == 2)
        {
            foreach (GameObject plate in _plates)
            {
                Vector3 p = plate.transform.localPosition + plate.transform.parent!.localPosition;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GalleryHudPlates] plate {0} at {1:0} {2:0} scale {3:0.00}",
                    plate.name, p.x, p.y, plate.transform.localScale.x));
            }
        }
    }

    private static void Box(string name, Vector3 center, Vector3 size, Color color)
    {
        GameObject box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.name = name;
        box.transform.position = center;
        box.transform.localScale = size;
        box.GetComponent<MeshRenderer>()!.sharedMaterial!.color = color;
    }
}
