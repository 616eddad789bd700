using System.Text;

namespace Engine;

/// <summary>
/// The engine's HTTP request object: one GET (or form POST) whose state the game reads once per frame (progress,
/// done, error text, bytes, text). It fetches http and https addresses and reads app-package and
/// other local files given as "file://" addresses or plain paths. A request has no time-out of its
/// own; <see cref="Dispose"/> abandons it. A routine that yields it waits until it is done.
/// </summary>
public sealed class HttpRequest : IAsyncRequest, IDisposable
{
    /// <summary>Bytes read from the body at a time.</summary>
    public static int ReadChunk = 16 * 1024;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private long _received;
    private long _expected = -1;
    private byte[]? _bytes;
    private string? _error;
    private long _responseCode;
    private string? _text;
    private byte[]? _postBody;
    private string? _postType;

    private HttpRequest(string url)
    {
        this.url = url ?? "";
    }

    /// <summary>Starts a POST of <paramref name="form"/> to an http or https address.</summary>
    public static HttpRequest Post(string url, HttpForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new HttpRequest(url) { _postBody = form.data, _postType = form.contentType };
        _ = Task.Run(() => request.RunAsync(-1, -1));
        return request;
    }

    /// <summary>Starts a GET of the address; for the bytes from <paramref name="rangeFrom"/> on when it is 0 or more.</summary>
    public static HttpRequest Get(string url, long rangeFrom = -1, long rangeTo = -1)
    {
        var request = new HttpRequest(url);
        _ = Task.Run(() => request.RunAsync(rangeFrom, rangeTo));
        return request;
    }

    public string url { get; }

    /// <summary>True once the transfer ended, with or without an error.</summary>
    public bool isDone => _isDone;

    /// <summary>Download progress 0 to 1: 0 until the first bytes of a body of known length arrive; 1 when done.</summary>
    public float progress
    {
        get
        {
            if (_isDone)
            {
                return 1f;
            }
            long expected = Interlocked.Read(ref _expected);
            long received = Interlocked.Read(ref _received);
            if (expected <= 0)
            {
                return 0f;
            }
            return Math.Min(0.999f, (float)((double)received / expected));
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The failure's text, or null: a network error or an HTTP error status ("HTTP/1.1 404 Not Found").</summary>
    public string? error => _isDone ? _error : null;

    /// <summary>The HTTP status (200 for a local file read); 0 before a reply or without one.</summary>
    public long responseCode => Interlocked.Read(ref _responseCode);

    /// <summary>The body once done (also the body of an HTTP error reply); null before.</summary>
    public byte[]? bytes => _isDone ? _bytes : null;

    /// <summary>The body as UTF-8 text once done; the empty text before or without a body.</summary>
    public string text
    {
        get
        {
            if (!_isDone || _bytes == null)
            {
                return "";
            }
            return _text ??= Encoding.UTF8.GetString(_bytes);
        }
    }

    /// <summary>Abandons the transfer; the request never becomes done afterwards unless it already was.</summary>
    public void Dispose()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(long rangeFrom, long rangeTo)
    {
        try
        {
            string? file = _postBody == null ? HttpTransport.LocalFileOf(url) : null;
            if (file != null)
            {
                await ReadFileAsync(file).ConfigureAwait(false);
            }
            else if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && HttpTransport.IsHttp(uri))
            {
                await FetchAsync(uri, rangeFrom, rangeTo).ConfigureAwait(false);
            }
            else
            {
                _error = "Unsupported URL";
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            _error = HttpTransport.ErrorText(e, Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? u : null);
        }
        if (!_cancel.IsCancellationRequested)
        {
            _isDone = true;
        }
    }

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            _error = "Cannot open file: " + path;
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        Interlocked.Exchange(ref _expected, stream.Length);
        _bytes = await ReadAllAsync(stream).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, 200);
    }

    private async Task FetchAsync(Uri uri, long rangeFrom, long rangeTo)
    {
        using HttpRequestMessage message = _postBody != null
            ? HttpTransport.NewPost(uri, _postBody, _postType!)
            : HttpTransport.NewGet(uri, rangeFrom, rangeTo);
        using HttpResponseMessage response = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        await using Stream body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        _bytes = await ReadAllAsync(body).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            _error = HttpTransport.StatusText(response);
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream body)
    {
        long expected = Interlocked.Read(ref _expected);
        using var buffer = new MemoryStream(expected > 0 && expected < int.MaxValue ? (int)expected : 0);
        byte[] chunk = new byte[Math.Max(1024, ReadChunk)];
        while (true)
        {
            int read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false);
            if (read <= 0)
            {
                break;
            }
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return buffer.ToArray();
    }
}
