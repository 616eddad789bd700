using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// The shooting arena seen through the shooting camera rig: a small arena, the hero (blue) in the middle of the
/// screen behind a wall piece, a monster (red) to its left and a bullet (yellow) to its right. The rig's centre ray
/// meets the wall piece, so the rig turns it see-through ("CLIPMASK_ON" of the see-through wall program, which the
/// arena registers itself, discards it); a second wall piece off the centre ray stays solid grey. The screen x of
/// each checked point is logged as "[ShootingArena] name x".
/// </summary>
public sealed class GalleryShootingArena : Behaviour
{
    private Camera? _camera;

    public override void Awake()
    {
        GameObject root = ShootingArena.Build(10, new[] { (1, 1, 1, 1) });
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        ShootingArena.Block(root, "seeThrough", new Vector3(10f, 2f, 2f), new Vector3(2f, 4f, 0.5f), grey);
        ShootingArena.Block(root, "solid", new Vector3(14.5f, 2f, 2f), new Vector3(2f, 4f, 0.5f), grey);
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(10f, 0f, 8f);
        Figure(hero.transform, Color.blue);
        Figure(new GameObject("monster").transform, Color.red).parent!.position = new Vector3(7f, 0f, 8f);
        Figure(new GameObject("bullet").transform, Color.yellow, 0.6f).parent!.position = new Vector3(13f, 0f, 8f);

        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(10f, 6f, -8f);
        rig.transform.LookAt(new Vector3(10f, 0f, 8f));
        var camGo = new GameObject("camera");
        camGo.transform.SetParent(rig.transform, false);
        _camera = camGo.AddComponent<Camera>();
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(0.1f, 0.1f, 0.15f, 1f);
        _camera.nearClipPlane = 0.3f;
        _camera.farClipPlane = 100f;
        ShootingCameraControl control = rig.AddComponent<ShootingCameraControl>();
        control.focusObj = hero.transform;
    }

    public override void Start()
    {
        Report("hero", new Vector3(10f, 0f, 8f));
        Report("monster", new Vector3(7f, 0f, 8f));
        Report("bullet", new Vector3(13f, 0f, 8f));
        Report("solid", new Vector3(17.2f, 0f, 8f));
    }

    private void Report(string name, Vector3 world)
    {
        Vector3 p = _camera!.WorldToScreenPoint(world);
        Debug.Log("[ShootingArena] " + name + " " + ((int)MathF.Round(p.x - Screen.width / 2f)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A cube of the colour standing on the point of <paramref name="at"/>.</summary>
    private static Transform Figure(Transform at, Color color, float size = 1f)
    {
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.SetParent(at, false);
        cube.transform.localPosition = new Vector3(0f, size / 2f, 0f);
        cube.transform.localScale = new Vector3(size, size, size);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color = color;
        return cube.transform;
    }
}
