using Engine;

namespace GameFrameWork;

/// <summary>
/// One series of probes towards one address: a probe is restarted after each sample until the series
/// ends; the samples are then reported as one text. Times are ticks (100 ns) of the engine's
/// monotonic clock.
/// </summary>
public class CustomPing
{
    /// <summary>The separator of the report text.</summary>
    public const string FENGE = "|";

    private Ping? _ping;
    private readonly string _ip;
    private double _startTime;

    /// <summary>Probes started after the first.</summary>
    public int pingTime;

    /// <summary>The series' samples.</summary>
    public readonly List<PingVO> list = new();

    public CustomPing(string remoteIp)
    {
        _ip = remoteIp ?? "";
        _ping = new Ping(_ip);
        _startTime = PingManager.NowTicks();
    }

    public int RoundTripTime => _ping?.time ?? -1;

    public bool IsDone => _ping != null && _ping.isDone;

    /// <summary>Ticks since the current probe began.</summary>
    public double TimeSinceCreation => PingManager.NowTicks() - _startTime;

    /// <summary>Takes a sample when the probe was answered or has timed out.</summary>
    public bool UpdatePing()
    {
        if (_ping == null)
        {
            return false;
        }
        if (IsDone)
        {
            AddSample(RoundTripTime);
            return true;
        }
        if (TimeSinceCreation >= PingManager.TIMEOUT)
        {
            AddSample(-1);
            return true;
        }
        return false;
    }

    /// <summary>Starts the next probe to the same address.</summary>
    public void ReCreate()
    {
        pingTime += 1;
        if (_ping != null)
        {
            _ping.DestroyPing();
            _ping = new Ping(_ip);
            _startTime = PingManager.NowTicks();
        }
    }

    /// <summary>Ends the series: reports the samples when some probe was answered; answers whether one was.</summary>
    public bool Destroy()
    {
        PingManager? manager = PingManager.instance;
        if (list.Count == 0)
        {
            ReleasePing();
            return true;
        }
        var text = manager != null ? manager.allPing : new System.Text.StringBuilder();
        text.Clear();
        string address = "";
        bool answered = false;
        for (int i = 0; i < list.Count; i++)
        {
            PingVO sample = list[i];
            if (i > 0)
            {
                text.Append(FENGE);
            }
            text.Append(sample.ToUploadString());
            if (address.Length == 0 && !string.IsNullOrEmpty(sample.ip))
            {
                address = sample.ip;
            }
            answered |= sample.time != -1;
        }
        if (answered)
        {
            EventManager.instance.SendEvent(GameEventType.UPLOAD_INFO, null,
                new object?[] { BigDataType.PING_TIME, text.ToString(), manager?.ipAllString ?? "", address });
        }
        ReleasePing();
        if (manager != null)
        {
            manager.DestroyPingList(list);
        }
        else
        {
            list.Clear();
        }
        return answered;
    }

    private void AddSample(int time)
    {
        PingVO sample = PingManager.instance != null ? PingManager.instance.GetPingVO() : new PingVO();
        sample.ip = _ip;
        sample.time = time;
        list.Add(sample);
    }

    private void ReleasePing()
    {
        _ping?.DestroyPing();
        _ping = null;
    }
}
