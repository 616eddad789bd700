using System.Globalization;
using Engine;
using GameFrameWork;

/// <summary>Turns on its camera's depth texture on devices with GPU skinning and enough memory (or a non-zero login type).</summary>
public class MainCityCameraDepth : Behaviour
{
    public override void Start()
    {
        bool isGpuSkin = GameGlobalData.instance.getLuaData("UserDeviceInfo.isGpuSkin") is true;
        double memoryLevel = GameGlobalData.instance.getLuaData("UserDeviceInfo.memoryLevel") switch
        {
            double d => d,
            IConvertible c and not string and not bool => Convert.ToDouble(c, CultureInfo.InvariantCulture),
            _ => 0,
        };
        Camera? cam = GetComponent<Camera>();
        if (WantsDepth(isGpuSkin, memoryLevel, PlatformManager.instance.loginType) && cam != null)
        {
            cam.depthTextureMode |= DepthTextureMode.Depth;
        }
    }

    internal static bool WantsDepth(bool isGpuSkin, double memoryLevel, int loginType) => isGpuSkin && (memoryLevel > 2 || loginType != 0);
}
