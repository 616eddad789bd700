using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// A full-screen window's blurred background: the world camera draws a white square on a dark ground;
/// on frame 2 a full-screen window is announced as about to open, so the camera's next image is shrunk to
/// 320 × 180, blurred three times and written into the background texture; on frame 4 the window's
/// background switch shows the background layer object (a quad over the whole window showing that
/// texture); on frame 5 the square turns red and moves aside. What stays on screen is the soft white
/// square of the still picture, not the live scene.
/// </summary>
public sealed class GalleryScreenshotBackground : Behaviour
{
    public const string WindowName = "UI/Gallery/FullScreenWin.prefab";
    private const int BackgroundLayer = 8;

    private MeshRenderer? _square;
    private int _frames;

    public override void Awake()
    {
        Camera world = GalleryStage.PixelCamera("World Camera", new Color(0.1f, 0.1f, 0.12f, 1f), ~(1 << BackgroundLayer));
        ScreenshotsToRT shots = world.gameObject.AddComponent<ScreenshotsToRT>();
        shots.TextureWidth = 320;
        shots.TextureHeight = 180;
        shots.BlurMaterial = new Material("Custom/TwoPassBlur");
        shots.BlurSize = 1;
        shots.BlurCount = 3;
        shots.OutputRT = new RenderTexture(320, 180, 0) { name = "ScreenShotBG" };
        _square = GalleryStage.Quad("Square", Vector2.zero, new Vector2(300, 300), new Material(Shader.UnlitColorName) { color = Color.white });

        // The background layer object and its texture, hidden until a background switch shows them.
        var background = new GameObject("ScreenShotBG") { layer = BackgroundLayer };
        Camera top = GalleryStage.PixelCamera("Background Camera", Color.black, 1 << BackgroundLayer, 1f);
        top.transform.SetParent(background.transform, true);
        MeshRenderer shown = GalleryStage.Quad("Texture", Vector2.zero, new Vector2(1280, 720), new Material(Shader.UnlitTextureName) { mainTexture = shots.OutputRT }, BackgroundLayer);
        shown.transform.SetParent(background.transform, true);
        LayerManager.instance.init();
    }

    public override void Update()
    {
        _frames++;
        if (_frames == 2)
        {
            EventManager.instance.SendEvent(WinsManager.WINDOW_LIFE_READY_OPEN, null, new object?[] { WindowName, true });
        }
        else if (_frames == 4)
        {
            new GameObject("FullScreenWin").AddComponent<ShowScreenshotBG>();
        }
        else if (_frames == 5 && _square != null)
        {
            _square.sharedMaterial!.color = Color.red;
            _square.transform.position = new Vector3(400f, 0f, 0f);
        }
    }
}
