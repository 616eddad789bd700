namespace GameFrameWork.Quorvel;

/// <summary>
/// Wait bookkeeping of the sent commands, keyed by command key: pending-wait entries (a negative
/// duration) that the matching reply removes, and the earliest time a command may be sent again (a
/// positive duration). "Now" is the frame's unscaled time in milliseconds. Every operation holds the
/// manager's lock: the main thread adds, the receive thread removes.
/// </summary>
public class SocketRequestManager
{
    /// <summary>How long a pending-wait entry waits for its reply (milliseconds).</summary>
    public static float PendingWaitMilliseconds = 5000;

    private readonly object _gate = new();
    private readonly Dictionary<string, RequestData> _dic = new();
    private readonly Dictionary<string, float> _lastRequestDic = new();

    public SocketRequestManager()
    {
        Reset();
    }

    public static SocketRequestManager instance { get; } = new();

    private static float Now => TimeUtil.unscaledTime * 1000f;

    public void AddRequest(int sn, int moduleId, int cmd, int duration)
    {
        if (duration == 0)
        {
            return;
        }
        string key = CommandKey.Of(moduleId, cmd);
        lock (_gate)
        {
            if (duration < 0)
            {
                _dic[key] = new RequestData(sn, duration, Now + PendingWaitMilliseconds);
            }
            else
            {
                _lastRequestDic[key] = Now + duration;
            }
        }
    }

    /// <summary>Removes the command's pending-wait entry when it belongs to this very request.</summary>
    public void RemoveRequest(int sn, int moduleId, int cmd)
    {
        lock (_gate)
        {
            if (_dic.Count == 0)
            {
                // Most replies answer commands without a wait entry: no key to build.
                return;
            }
        }
        string key = CommandKey.Of(moduleId, cmd);
        lock (_gate)
        {
            if (_dic.TryGetValue(key, out RequestData? data) && data.sn == sn)
            {
                _dic.Remove(key);
            }
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _dic.Clear();
            _lastRequestDic.Clear();
        }
    }

    /// <summary>
    /// Milliseconds the command still has to wait before it may be sent again: for a positive duration
    /// until its interval has passed, for a negative one while its reply is pending; 0 otherwise.
    /// </summary>
    public float GetRequestCanSendTime(int moduleId, int cmd, int duration)
    {
        string key = CommandKey.Of(moduleId, cmd);
        lock (_gate)
        {
            float target = 0;
            if (duration > 0 && _lastRequestDic.TryGetValue(key, out float last))
            {
                target = last;
            }
            else if (duration < 0 && _dic.TryGetValue(key, out RequestData? data))
            {
                target = data.targetTime;
            }
            return Math.Max(0, target - Now);
        }
    }

    internal bool HasPending(int moduleId, int cmd, out int sn)
    {
        lock (_gate)
        {
            bool found = _dic.TryGetValue(CommandKey.Of(moduleId, cmd), out RequestData? data);
            sn = data?.sn ?? 0;
            return found;
        }
    }

    internal bool HasInterval(int moduleId, int cmd)
    {
        lock (_gate)
        {
            return _lastRequestDic.ContainsKey(CommandKey.Of(moduleId, cmd));
        }
    }
}
