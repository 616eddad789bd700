namespace GameFrameWork;

/// <summary>One latency sample: the address and the round-trip milliseconds (-1: no answer in time).</summary>
public class PingVO
{
    public string ip = "";

    public int time;

    public string ToUploadString() => time.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool isPingOut() => time == -1;

    public void Init()
    {
        ip = "";
        time = 0;
    }
}
