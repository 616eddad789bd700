/// <summary>One running or waiting shader property motion.</summary>
public class MotionData
{
    public object? srcValue;
    public object? targetValue;
    public float needTime;
    public float motionStartTime;
}
