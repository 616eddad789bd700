namespace GameFrameWork.Quorvel;

/// <summary>A pending-wait entry of one command.</summary>
public class RequestData
{
    public RequestData(int sn, int duration, float targetTime)
    {
        this.sn = sn;
        this.duration = duration;
        this.targetTime = targetTime;
    }

    public int sn;
    public int duration;

    /// <summary>Frame time in milliseconds until which the command waits for its reply.</summary>
    public float targetTime;
}
