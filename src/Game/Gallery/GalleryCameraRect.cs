using Engine;

namespace Game.Gallery;

/// <summary>
/// A camera that draws over the whole window on a white ground for its first frames, then only into
/// the window's right half on a blue one, with a red square in the middle of its view: from then on
/// the left half shows the frame's own black clear, never the white of the earlier frames.
/// </summary>
public sealed class GalleryCameraRect : Behaviour
{
    /// <summary>The frame from which the camera draws into the right half only.</summary>
    public const int HalfFromFrame = 4;

    private Camera? _camera;
    private int _frames;

    public override void Awake()
    {
        _camera = GalleryStage.PixelCamera("Camera", Color.white);
        GalleryStage.Quad("Red", Vector2.zero, new Vector2(200, 200), new Material(Shader.UnlitColorName) { color = Color.red });
    }

    public override void Update()
    {
        if (_camera != null && ++_frames == HalfFromFrame)
        {
            _camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            _camera.backgroundColor = Color.blue;
        }
    }
}
