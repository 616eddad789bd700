using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The one HTTP client of the engine's requests: http and https with the platform's standard
/// certificate validation, no ambient credentials and no cookies. It also turns transfer failures
/// into the engine's error texts ("Unable to resolve host", "Connection time out", ...).
/// </summary>
public static class HttpTransport
{
    /// <summary>How long opening a connection may take before it fails with "Connection time out".</summary>
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Most simultaneous connections to one server.</summary>
    public static int MaxConnectionsPerServer = 20;

    /// <summary>Most redirects a request follows.</summary>
    public static int MaxRedirects = 5;

    private static readonly object Gate = new();
    private static HttpClient? _client;

    /// <summary>The shared client; made on first use with the settings of that moment.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= Create();
            }
        }
    }

    /// <summary>Drops the shared client so that the next request builds one with the current settings.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _client?.Dispose();
            _client = null;
        }
    }

    /// <summary>A GET request, optionally for the bytes from <paramref name="rangeFrom"/> on (to <paramref name="rangeTo"/> inclusive).</summary>
    public static HttpRequestMessage NewGet(Uri uri, long rangeFrom = -1, long rangeTo = -1)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (rangeFrom >= 0)
        {
            message.Headers.Range = new RangeHeaderValue(rangeFrom, rangeTo >= rangeFrom ? rangeTo : null);
        }
        return message;
    }

    /// <summary>A POST of <paramref name="body"/> sent with the content type <paramref name="contentType"/>.</summary>
    public static HttpRequestMessage NewPost(Uri uri, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
    }

    /// <summary>True for an address the HTTP client fetches (http or https).</summary>
    public static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// The local file an address names: a "file://" address, or a plain absolute or relative path.
    /// Null when the address is of another kind.
    /// </summary>
    public static string? LocalFileOf(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile ? uri.LocalPath : null;
        }
        int colon = url.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0)
        {
            return null;
        }
        return url;
    }

    /// <summary>The engine's text for a failed transfer.</summary>
    public static string ErrorText(Exception e, Uri? uri)
    {
        string host = uri?.Host ?? "";
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is HttpRequestException h && h.HttpRequestError == HttpRequestError.NameResolutionError)
            {
                return "Unable to resolve host " + host;
            }
            if (x is SocketException s)
            {
                switch (s.SocketErrorCode)
                {
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain:
                        return "Unable to resolve host " + host;
                    case SocketError.TimedOut:
                        return "Connection time out";
                    case SocketError.ConnectionRefused:
                        return "Cannot connect to destination host";
                }
            }
            if (x is TimeoutException)
            {
                return "Connection time out";
            }
            if (x is System.Security.Authentication.AuthenticationException)
            {
                return "Unable to complete SSL connection";
            }
        }
        if (e is OperationCanceledException)
        {
            return "Connection time out";
        }
        return e.Message;
    }

    /// <summary>The engine's text for an HTTP error status.</summary>
    public static string StatusText(HttpResponseMessage response) =>
        "HTTP/" + response.Version.ToString(2) + " " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " " + (response.ReasonPhrase ?? response.StatusCode.ToString());

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            UseCookies = false,
            Credentials = null,
            DefaultProxyCredentials = null,
            PreAuthenticate = false,
            MaxConnectionsPerServer = Math.Max(1, MaxConnectionsPerServer),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = Math.Max(1, MaxRedirects),
            AutomaticDecompression = DecompressionMethods.None,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
