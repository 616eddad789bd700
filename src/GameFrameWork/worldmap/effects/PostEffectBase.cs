using Engine;

/// <summary>
/// Base of the full-screen camera effects: at creation a material is made from <see cref="shader"/>
/// when the device supports it (with the values of the template material <see cref="_material"/>);
/// without one the effects pass the image through. The made material belongs to the component and is
/// destroyed with it.
/// </summary>
public class PostEffectBase : Behaviour
{
    public Shader? shader;
    public Material? _material;

    protected Material? _runUseMaterial;

    public Material? _Material => _runUseMaterial;

    public override void Awake() => CreateMaterial();

    /// <summary>The creation step.</summary>
    protected virtual void CreateMaterial()
    {
        EffectPrograms.Ensure();
        if (shader != null && shader.isSupported)
        {
            var m = new Material(shader) { name = shader.name + " (effect)" };
            if (_material != null)
            {
                m.CopyPropertiesFromMaterial(_material);
            }
            _runUseMaterial = m;
        }
    }

    /// <summary>
    /// The shared start of an image pass: past its life time the effect copies the image and turns
    /// itself off; without a material it copies the image. True when the pass is done that way.
    /// </summary>
    protected bool PassThrough(RenderTexture source, RenderTexture? destination, float elapsed, float lifeTime)
    {
        if (elapsed > lifeTime)
        {
            Graphics.Blit(source, destination);
            enabled = false;
            return true;
        }
        if (_runUseMaterial == null)
        {
            Graphics.Blit(source, destination);
            return true;
        }
        return false;
    }

    public override void OnDestroy()
    {
        if (_runUseMaterial != null)
        {
            Destroy(_runUseMaterial);
            _runUseMaterial = null;
        }
    }
}
