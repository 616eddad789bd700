using Engine;

/// <summary>The fog camera's image step: hands each frame to the fog material as "_MainTex" and passes it on unchanged.</summary>
public class FogCameraController : Behaviour
{
    public Material? material;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        material?.SetTexture(Material.MainTexId, source);
        Graphics.Blit(source, destination);
    }
}
