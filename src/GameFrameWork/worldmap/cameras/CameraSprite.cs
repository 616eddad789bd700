using Engine;

/// <summary>Keeps the last image its camera produced and passes it on unchanged.</summary>
public class CameraSprite : Behaviour
{
    public RenderTexture? source;
    public string cameraName = "";

    public override void OnRenderImage(RenderTexture src, RenderTexture? destination)
    {
        source = src;
        Graphics.Blit(src, destination);
    }
}
