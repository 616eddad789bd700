using Engine;

/// <summary>Gives its object's renderer a stored lightmap slot and scale-offset at creation, then removes itself while playing.</summary>
public class MeshLightmapSetting : Behaviour
{
    public int lightmapIndex;

    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    public override void Awake()
    {
        Renderer? r = GetComponent<Renderer>();
        if (r != null)
        {
            r.lightmapIndex = lightmapIndex;
            r.lightmapScaleOffset = lightmapScaleOffset;
        }
        if (Application.isPlaying)
        {
            Destroy(this);
        }
    }
}
