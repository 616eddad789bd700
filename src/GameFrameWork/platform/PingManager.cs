using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Measures the round-trip time to the game server with series of ICMP echo probes and reports each
/// series to the scripts ("UPLOAD_INFO"). The scripts name the host (<see cref="StartGetIp"/>) and a
/// fallback address (<see cref="InitExtraIP"/>); from then on a pass runs every <see cref="updateTime"/>
/// ticks. Lives on the persistent object "PingManager". Times are ticks (100 ns) of the engine's
/// monotonic clock, so a change of the wall clock neither stalls nor hurries the probes.
/// </summary>
public class PingManager : Behaviour
{
    /// <summary>The name of the component's persistent scene object.</summary>
    public const string OBJECT_NAME = "PingManager";

    /// <summary>Restarts in a series after its first probe (a series holds this many samples plus one).</summary>
    public static int SeriesRestarts = 90;

    /// <summary>Resolves a host to its addresses, in the resolver's order; tests replace it.</summary>
    internal static Func<string, IPAddress[]> resolve = Dns.GetHostAddresses;

    public static PingManager? instance;

    /// <summary>Ticks after which a probe counts as lost (5 s).</summary>
    public static double TIMEOUT = 50000000;

    private string _ip = "";
    private string _extraIp = "";
    private CustomPing? _ping;
    private readonly List<string> _ipList = new();
    private string _ipAllString = "";
    private double preTime;

    // preTime is 0: the next frame runs a pass whatever the clock reads.
    private bool _passDue = true;

    /// <summary>Idle samples for reuse.</summary>
    public List<PingVO> cacheList = new();

    /// <summary>Ticks between passes (3 s).</summary>
    public double updateTime = 30000000;

    /// <summary>The last series' samples text.</summary>
    public StringBuilder allPing = new(200);

    /// <summary>All addresses of the host joined by "|".</summary>
    public string ipAllString => _ipAllString;

    /// <summary>The address probed.</summary>
    internal string ip => _ip;

    internal CustomPing? runningSeries => _ping;

    /// <summary>The engine's monotonic clock in ticks of 100 ns.</summary>
    internal static double NowTicks() => Time.realtimeSinceStartupAsDouble * 1e7;

    public override void Awake()
    {
        instance = this;
    }

    /// <summary>Resolves the host and chooses its first IPv4 address, unless an address was chosen before.</summary>
    public void StartGetIp(string serverIp)
    {
        preTime = 0;
        _passDue = true;
        if (_ip.Length > 0)
        {
            return;
        }
        _ipList.Clear();
        _ipAllString = "";
        _ip = "";
        foreach (IPAddress address in resolve(serverIp))
        {
            string text = address.ToString();
            _ipList.Add(text);
            if (address.AddressFamily == AddressFamily.InterNetwork && _ip.Length == 0)
            {
                _ip = text;
            }
            _ipAllString = _ipAllString.Length == 0 ? text : _ipAllString + CustomPing.FENGE + text;
        }
    }

    public void InitExtraIP(string extraIp)
    {
        _extraIp = extraIp ?? "";
    }

    /// <summary>A pooled sample, or a new one.</summary>
    public PingVO GetPingVO()
    {
        if (cacheList.Count > 0)
        {
            PingVO first = cacheList[0];
            cacheList.RemoveAt(0);
            return first;
        }
        return new PingVO();
    }

    /// <summary>Resets the samples, pools them and empties the list.</summary>
    public void DestroyPingList(List<PingVO> list)
    {
        foreach (PingVO sample in list)
        {
            sample.Init();
            cacheList.Add(sample);
        }
        list.Clear();
    }

    public override void Update()
    {
        double now = NowTicks();
        if (!_passDue && now - preTime < updateTime)
        {
            return;
        }
        _passDue = false;
        Pass(now);
    }

    public override void OnDestroy()
    {
        if (_ping != null)
        {
            _ping.Destroy();
            _ping = null;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Pass(double now)
    {
        preTime = now;
        if (_ping == null)
        {
            if (_ip.Length > 0)
            {
                _ping = new CustomPing(_ip);
            }
            return;
        }
        if (!_ping.UpdatePing())
        {
            return;
        }
        if (_ping.pingTime < SeriesRestarts)
        {
            _ping.ReCreate();
            return;
        }
        if (!_ping.Destroy() && _extraIp.Length > 0)
        {
            _ip = _extraIp;
        }
        _ping = null;
    }
}
