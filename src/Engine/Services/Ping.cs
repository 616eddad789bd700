using System.Net;

namespace Engine;

/// <summary>
/// The engine's ping object: one ICMP echo to an address, started when it is made. It reports whether
/// an answer came (<see cref="isDone"/>) and its round-trip time (<see cref="time"/>); a probe that is
/// never answered never becomes done, and the caller gives it up when it likes. Release it with
/// <see cref="DestroyPing"/>. The echoes go through <see cref="pinger"/>, which tests replace.
/// </summary>
public sealed class Ping
{
    /// <summary>How long the platform waits for one echo before it stops listening.</summary>
    public static int EchoTimeoutMs = 5000;

    /// <summary>Sends the echoes; the .NET ping by default.</summary>
    public static IPinger pinger = new SystemPinger();

    private readonly CancellationTokenSource _cancel = new();
    private volatile int _time = -1;
    private volatile bool _isDone;

    public Ping(string address)
    {
        ip = address ?? "";
        IPinger sender = pinger;
        _ = RunAsync(sender);
    }

    /// <summary>The address probed.</summary>
    public string ip { get; }

    /// <summary>True once the echo was answered.</summary>
    public bool isDone => _isDone;

    /// <summary>The round-trip time in milliseconds; -1 until answered.</summary>
    public int time => _time;

    /// <summary>Releases the probe; a late answer is ignored.</summary>
    public void DestroyPing()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(IPinger sender)
    {
        try
        {
            long? roundTrip = await sender.SendAsync(ip, EchoTimeoutMs, _cancel.Token).ConfigureAwait(false);
            if (roundTrip != null && !_cancel.IsCancellationRequested)
            {
                _time = (int)Math.Clamp(roundTrip.Value, 0, int.MaxValue);
                _isDone = true;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.PingException or ArgumentException or InvalidOperationException)
        {
            // An echo that cannot be sent is one that is never answered.
        }
    }
}

/// <summary>Sends one ICMP echo: the round-trip milliseconds, or null when no answer came.</summary>
public interface IPinger
{
    Task<long?> SendAsync(string address, int timeoutMs, CancellationToken token);
}

/// <summary>The .NET ping.</summary>
public sealed class SystemPinger : IPinger
{
    public async Task<long?> SendAsync(string address, int timeoutMs, CancellationToken token)
    {
        if (!IPAddress.TryParse(address, out IPAddress? target))
        {
            return null;
        }
        using var ping = new System.Net.NetworkInformation.Ping();
        System.Net.NetworkInformation.PingReply reply = await ping
            .SendPingAsync(target, TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)), null, null, token).ConfigureAwait(false);
        return reply.Status == System.Net.NetworkInformation.IPStatus.Success ? reply.RoundtripTime : null;
    }
}
