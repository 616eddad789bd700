using Engine;

/// <summary>
/// Sprites of an atlas that waits for its on-demand material tell the atlas material loader, which
/// shows them a loading indicator until the material is there.
/// </summary>
public partial class UISprite
{
    /// <summary>Frames between two checks of a waiting sprite.</summary>
    public static int MaterialCheckInterval = 10;

    [NonSerialized] private bool _waitingForMaterial;
    [NonSerialized] private int _lastMaterialCheck;

    /// <summary>The sprite waits for its atlas's material.</summary>
    public bool isWaitingForMaterial => _waitingForMaterial;

    public override void OnEnable()
    {
        base.OnEnable();
        IAtlasMaterialLoader? loader = UIAtlas.materialLoader;
        if (mAtlas != null && mAtlas.waitsForMaterial)
        {
            _waitingForMaterial = true;
            _lastMaterialCheck = Time.frameCount;
            loader?.AddSprite(this);
        }
        else
        {
            _waitingForMaterial = false;
            loader?.RemoveSprite(this);
        }
    }

    public override void OnDestroy()
    {
        UIAtlas.materialLoader?.RemoveSprite(this);
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!_waitingForMaterial || Time.frameCount - _lastMaterialCheck < MaterialCheckInterval)
        {
            return;
        }
        _lastMaterialCheck = Time.frameCount;
        UIAtlas.materialLoader?.CheckSprite(this);
        if (mAtlas == null || mAtlas.CheckMaterial())
        {
            _waitingForMaterial = false;
        }
    }
}
