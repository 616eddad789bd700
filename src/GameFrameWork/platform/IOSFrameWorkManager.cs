/// <summary>The iOS counterpart of the Android plug-in bridge; it has nothing to do on this build.</summary>
public class IOSFrameWorkManager
{
    public IOSFrameWorkManager()
    {
    }
}
