using Engine;

namespace GameFrameWork;

/// <summary>A scene component that keeps the assets chosen for it in the scene referenced, so they stay loaded while it exists.</summary>
public class ExtendAssetMono : Behaviour
{
    public List<EngineObject> assetList = new();

    /// <summary>Shaders of the UI toolkit.</summary>
    public List<EngineObject> tessraShaderList = new();
}
