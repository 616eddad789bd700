using System.Collections;
using System.Globalization;
using System.Net;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The scripts' two ways to send diagnostic data out: a log text forwarded to the crash reporter as
/// a handled exception, and a form the scripts filled posted to an address of their choice with the
/// device id added ("uuid"). Also a millisecond timestamp and a stream copy. Keeps no state.
/// </summary>
public class LogUpLoadManager
{
    /// <summary>Bytes copied at a time by <see cref="CopyStream"/>.</summary>
    public const int COPY_CHUNK = 2000;

    /// <summary>
    /// The address the scripts post their logs to with <see cref="UpLoadInfo"/> (a setting: the desktop
    /// host takes it from its command line or its settings file, or points it at its local endpoint);
    /// empty when none is configured: no address is built in.
    /// </summary>
    public static string UploadUrl = "";

    /// <summary>The wall clock the timestamp reads; tests replace it.</summary>
    internal static Func<DateTime> utcNow = () => DateTime.UtcNow;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static LogUpLoadManager instance { get; } = new LogUpLoadManager();

    /// <summary>Forwards <paramref name="log"/> to the crash reporter under the name <paramref name="id"/>; nothing when id, date or log is empty.</summary>
    public void UpLoadLog(string? url, string? id, string? date, string? log, string? keyStr)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(date) || string.IsNullOrEmpty(log))
        {
            return;
        }
        try
        {
            CrashReporter.ReportException(id, GetNowTime(), log);
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("UpLoadLog: the crash reporter failed: " + e.Message);
        }
    }

    /// <summary>
    /// Posts <paramref name="newForm"/> with "uuid" = the device id to <paramref name="url"/> over the next
    /// frames; nothing for an empty address. The device id travels only encrypted: the address must be
    /// https, or plain http to this machine (127.0.0.0/8, ::1, localhost); any other address is refused
    /// with a logged error and the form is left as it was.
    /// </summary>
    public void UpLoadInfo(string? url, HttpForm? newForm)
    {
        if (string.IsNullOrEmpty(url) || newForm == null)
        {
            return;
        }
        string? refusal = RefusalOf(url);
        if (refusal != null)
        {
            LogManager.instance.LogError("上报信息接口WWWUpLoadInfo：" + url + " " + refusal + "; the form (with the device id) was not sent");
            return;
        }
        Behaviour host = UpdateHooks.Host();
        host.StartRoutine(PostForm(url, newForm));
    }

    /// <summary>Why the device id may not go to <paramref name="url"/>, or null when it may.</summary>
    internal static string? RefusalOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "is not an absolute address";
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri))
        {
            return null;
        }
        return "is not https (plain http goes only to 127.0.0.0/8, ::1 or localhost)";
    }

    private static bool IsLoopbackHost(Uri uri)
    {
        string host = uri.Host.Trim('[', ']');
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            return host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
        }
        if (!IPAddress.TryParse(host, out IPAddress? address))
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return IPAddress.IsLoopback(address);
    }

    /// <summary>The current time as whole milliseconds since 1970-01-01 UTC (halves to even).</summary>
    public static string GetNowTime() => MillisecondsOf(utcNow());

    internal static string MillisecondsOf(DateTime utc) =>
        Math.Round((utc.ToUniversalTime() - Epoch).TotalMilliseconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Copies <paramref name="input"/> to <paramref name="output"/> in chunks of 2000 bytes, then flushes.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        byte[] buffer = new byte[COPY_CHUNK];
        int read;
        while ((read = input.Read(buffer, 0, COPY_CHUNK)) > 0)
        {
            output.Write(buffer, 0, read);
        }
        output.Flush();
    }

    private static IEnumerator PostForm(string url, HttpForm form)
    {
        form.AddField("uuid", PlatformManager.instance.getHardWareUniqueCode);
        HttpRequest request = HttpRequest.Post(url, form);
        yield return request;
        if (request.error != null)
        {
            LogManager.instance.LogNormal("上报信息接口WWWUpLoadInfo：" + request.error);
        }
    }
}
