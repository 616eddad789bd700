using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// A blocking HTTP GET for worker threads: the reply's announced length and its body as a stream
/// whose reads fail after a read time-out. http and https (standard certificate validation, no
/// ambient credentials), byte ranges, and local files given as "file://" addresses or plain paths.
/// Time-outs fail with texts containing "timed out"; HTTP error statuses fail with
/// "The remote server returned an error: (404) Not Found.".
/// </summary>
public static class BlockingHttpClient
{
    /// <summary>
    /// Sends the GET and waits up to <paramref name="timeoutMs"/> for the reply's head.
    /// </summary>
    /// <exception cref="IOException">the transfer failed or timed out</exception>
    public static BlockingHttpResponse Get(string url, int timeoutMs, int readWriteTimeoutMs, long rangeFrom = -1, CancellationToken token = default)
    {
        string? file = HttpTransport.LocalFileOf(url);
        if (file != null)
        {
            var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (rangeFrom > 0)
            {
                stream.Seek(Math.Min(rangeFrom, stream.Length), SeekOrigin.Begin);
            }
            return new BlockingHttpResponse(null, stream, stream.Length - stream.Position, 200);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !HttpTransport.IsHttp(uri))
        {
            throw new IOException("Unsupported URL: " + url);
        }
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(token);
        cancel.CancelAfter(Math.Max(1, timeoutMs));
        HttpResponseMessage response;
        try
        {
            HttpRequestMessage message = HttpTransport.NewGet(uri, rangeFrom);
            response = HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e) when (!token.IsCancellationRequested)
        {
            throw new IOException("The operation has timed out.", e);
        }
        catch (HttpRequestException e)
        {
            throw new IOException(HttpTransport.ErrorText(e, uri), e);
        }
        if (!response.IsSuccessStatusCode)
        {
            int code = (int)response.StatusCode;
            string reason = response.ReasonPhrase ?? response.StatusCode.ToString();
            response.Dispose();
            throw new IOException("The remote server returned an error: (" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") " + reason + ".");
        }
        try
        {
            Stream body = response.Content.ReadAsStream(cancel.Token);
            long length = response.Content.Headers.ContentLength ?? -1;
            return new BlockingHttpResponse(response, new TimedReadStream(body, readWriteTimeoutMs, token), length, (int)response.StatusCode);
        }
        catch (Exception e)
        {
            response.Dispose();
            throw new IOException(e is OperationCanceledException ? "The operation has timed out." : HttpTransport.ErrorText(e, uri), e);
        }
    }

    /// <summary>
    /// Posts <paramref name="body"/> with the content type and HTTP version given, following redirects,
    /// and answers the final status; the reply's body is not read and the connection is closed.
    /// </summary>
    /// <exception cref="IOException">the address is not http(s), the transfer failed or timed out</exception>
    public static int Post(string url, byte[] body, string contentType, Version? httpVersion = null, int timeoutMs = 100000, CancellationToken token = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !HttpTransport.IsHttp(uri))
        {
            throw new IOException("Unsupported URL: " + url);
        }
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(token);
        cancel.CancelAfter(Math.Max(1, timeoutMs));
        using HttpRequestMessage message = HttpTransport.NewPost(uri, body, contentType);
        if (httpVersion != null)
        {
            message.Version = httpVersion;
            message.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        message.Headers.ConnectionClose = true;
        try
        {
            using HttpResponseMessage response = HttpTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).GetAwaiter().GetResult();
            return (int)response.StatusCode;
        }
        catch (OperationCanceledException e) when (!token.IsCancellationRequested)
        {
            throw new IOException("The operation has timed out.", e);
        }
        catch (HttpRequestException e)
        {
            throw new IOException(HttpTransport.ErrorText(e, uri), e);
        }
    }

    /// <summary>Posts <paramref name="form"/> (fields and file parts) and answers the final status.</summary>
    public static int Post(string url, HttpForm form, int timeoutMs = 100000, CancellationToken token = default) =>
        Post(url, form.data, form.contentType, null, timeoutMs, token);

    // Each read of the body waits at most the read time-out.
    private sealed class TimedReadStream : Stream
    {
        private readonly Stream _inner;
        private readonly int _timeoutMs;
        private readonly CancellationToken _token;

        internal TimedReadStream(Stream inner, int timeoutMs, CancellationToken token)
        {
            _inner = inner;
            _timeoutMs = Math.Max(1, timeoutMs);
            _token = token;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_token);
            cancel.CancelAfter(_timeoutMs);
            try
            {
                return _inner.ReadAsync(buffer.AsMemory(offset, count), cancel.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException e)
            {
                throw new IOException(_token.IsCancellationRequested ? "The request was aborted." : "The operation has timed out.", e);
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>A reply of <see cref="BlockingHttpClient"/>: close it (or <see cref="Abort"/>) when done.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpResponseMessage? _response;

    internal BlockingHttpResponse(HttpResponseMessage? response, Stream body, long contentLength, int statusCode)
    {
        _response = response;
        this.body = body;
        this.contentLength = contentLength;
        this.statusCode = statusCode;
    }

    /// <summary>The announced body length; -1 when the reply announces none.</summary>
    public long contentLength { get; }

    public int statusCode { get; }

    public Stream body { get; }

    /// <summary>Ends the transfer and frees the connection.</summary>
    public void Abort() => Dispose();

    public void Dispose()
    {
        body.Dispose();
        _response?.Dispose();
    }
}
