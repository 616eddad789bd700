using Engine;

namespace GameFrameWork;

/// <summary>One kept background picture: the window it belongs to and its texture.</summary>
public class TextureInfoData
{
    public string textureName = "";
    public RenderTexture? texture;
}
