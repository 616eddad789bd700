namespace GameFrameWork;

/// <summary>
/// The client's estimate of the game server's clock and its once-per-second tick. The scripts pass
/// the server time they learn to <see cref="UpdateTime"/>; between updates the estimate runs on with
/// the frame's unscaled time, so it does not move within a frame. Main thread only.
/// </summary>
public class ServerTimeManager
{
    private static ServerTimeManager? _instance;

    private double _lastUpdateTime;
    private double _lastUpdateClientTime;
    private bool _isSending = true;
    private readonly Dictionary<string, Action<object?>> _timeCountAction = new();
    private readonly Dictionary<string, object?> _timeCountParm = new();
    private readonly Kelmo_Timer.Handle _timeHandler = new();

    /// <summary>Seconds of unscaled time between two ticks.</summary>
    public static float TickInterval = 1f;

    /// <summary>How long (milliseconds) without an update before the scripts are asked for one.</summary>
    public uint updateTime = 15000;

    public ServerTimeManager()
    {
    }

    public static ServerTimeManager instance => _instance ??= new ServerTimeManager();

    /// <summary>Server time in milliseconds; 0 before the first update with a positive time.</summary>
    public double curTime => _lastUpdateTime <= 0 ? 0 : _lastUpdateTime + passUpdateTime;

    /// <summary>Milliseconds of unscaled frame time since the last update, truncated toward zero.</summary>
    internal int passUpdateTime => (int)((TimeUtil.unscaledTime - _lastUpdateClientTime) * 1000.0);

    /// <summary>
    /// (Re)starts the tick: cancels the clock's own timer event, then schedules <see cref="TimeCount"/>
    /// every second of unscaled time without end. Start-up calls it once, after a restart has cancelled
    /// every timer event.
    /// </summary>
    public void InitTime()
    {
        _timeHandler.Cancel();
        Kelmo_Timer.In(TickInterval, TimeCount, -1, _timeHandler, true);
    }

    /// <summary>Clears the pending request; a positive time becomes the server time as of this frame.</summary>
    public void UpdateTime(double time)
    {
        _isSending = false;
        if (time > 0)
        {
            _lastUpdateTime = time;
            _lastUpdateClientTime = TimeUtil.unscaledTime;
        }
    }

    /// <summary>Registers a per-second callback and its argument under a key, replacing both when the key exists.</summary>
    public void AddTimeCountEvent(string key, Action<object?> action, object? parm)
    {
        _timeCountAction[key] = action;
        _timeCountParm[key] = parm;
    }

    /// <summary>Removes a per-second callback; an unknown key is no error.</summary>
    public void RemoveTimeCountEvent(string key)
    {
        _timeCountAction.Remove(key);
        _timeCountParm.Remove(key);
    }

    /// <summary>
    /// The one-second tick: writes the kept log, runs the per-second callbacks registered when the tick
    /// began (skipping any removed meanwhile), then asks the scripts once for a fresh server time when
    /// the last update is older than <see cref="updateTime"/>.
    /// </summary>
    public void TimeCount()
    {
        LogManager.instance.WriteLog(false);
        string[] keys = [.. _timeCountAction.Keys];
        foreach (string key in keys)
        {
            if (_timeCountAction.TryGetValue(key, out Action<object?>? action))
            {
                _timeCountParm.TryGetValue(key, out object? parm);
                action(parm);
            }
        }
        if (_lastUpdateTime > 0 && !_isSending && passUpdateTime > updateTime)
        {
            _isSending = true;
            EventManager.instance.SendEvent(GameEventType.GAME_SERVER_TIME_UPDATE, null, null);
        }
    }

    /// <summary>A fresh clock for the next test.</summary>
    internal static void ResetForTests() => _instance = null;
}
