using Engine;

/// <summary>The full-screen fog quad in front of the map camera, built once from the camera's view at creation.</summary>
public class WorldMapFogController : Behaviour
{
    public Camera? worldCamera;
    internal Mesh? screenMesh;

    public override void Awake()
    {
        WorldMapPrograms.EnsureRegistered();
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null || worldCamera == null)
        {
            return;
        }
        float h = 2 * worldCamera.orthographicSize;
        float w = h * worldCamera.aspect;
        screenMesh = FogQuad.Build(new Mesh(), w, h, null);
        filter.sharedMesh = screenMesh;
    }
}
