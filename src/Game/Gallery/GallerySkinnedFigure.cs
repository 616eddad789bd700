using Engine;

namespace Game.Gallery;

/// <summary>
/// A soldier of the content builder's models drawn through its skinned mesh renderer (skinned on the
/// CPU each frame, not baked): its "walk" clip stands still at <see cref="firstPose"/> of its length
/// until frame <see cref="switchFrame"/>, then at <see cref="secondPose"/>, so two shots show the legs
/// in two places while the figure stays where it is.
/// </summary>
public sealed class GallerySkinnedFigure : Behaviour
{
    public float firstPose = 0f;
    public float secondPose = 0.25f;
    public int switchFrame = 20;

    private AnimationState? _walk;
    private int _frames;

    public override void Awake()
    {
        GalleryStage.PixelCamera("Camera", new Color(0.25f, 0.45f, 0.25f, 1f));
        byte[] glb = File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "Models", "soldier.glb"));
        GameObject fig = GltfModel.Load(glb, "soldier", new Material(Shader.UnlitTextureName));
        // Deep enough that the turned figure (as wide as deep) lies between the camera's clip planes.
        fig.transform.position = new Vector3(0f, -200f, 40f);
        fig.transform.localScale = new Vector3(220f, 220f, 220f);
        fig.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
        Animation anim = fig.GetComponent<Animation>()!;
        anim.Play("walk");
        _walk = anim["walk"]!;
        _walk.speed = 0f;
        Pose(firstPose);
    }

    public override void Update()
    {
        if (++_frames == switchFrame)
        {
            Pose(secondPose);
        }
    }

    private void Pose(float share)
    {
        if (_walk != null)
        {
            _walk.time = share * _walk.length;
        }
    }
}
