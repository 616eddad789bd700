using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace DevServer.Reports;

/// <summary>
/// The local endpoint of the client's posts, over HTTP on 127.0.0.1: the analytics reports ("/log/"),
/// log uploads ("/upload/") and the scripts' form posts ("/form/", or any other path). It records
/// every post (headers, body bytes, decoded form fields and file parts), answers with the status a
/// test sets (200 by default, per path or for all), and can fail, stall or cut posts. Each post is
/// also written as one log line.
/// </summary>
public sealed class ReportServer : IDisposable, IAsyncDisposable
{
    /// <summary>The path of the analytics reports.</summary>
    public const string ReportPath = "/log/";

    /// <summary>The path of log uploads.</summary>
    public const string UploadPath = "/upload/";

    /// <summary>The path of the scripts' form posts.</summary>
    public const string FormPath = "/form/";

    private LoopbackHttpHost _host = null!;
    private readonly ConcurrentQueue<RecordedPost> _posts = new();
    private readonly ConcurrentDictionary<string, int> _statusByPath = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PostFault> _faults = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private int _faultForAll = -1;

    private ReportServer()
    {
    }

    public int Port => _host.Port;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>The address the analytics client posts its reports to.</summary>
    public string ReportUrl => BaseAddress + ReportPath.TrimStart('/');

    public string UploadUrl => BaseAddress + UploadPath.TrimStart('/');

    public string FormUrl => BaseAddress + FormPath.TrimStart('/');

    /// <summary>The status answered when no path status is set.</summary>
    public int Status { get; set; } = 200;

    /// <summary>Every post so far, oldest first.</summary>
    public IReadOnlyList<RecordedPost> Posts => _posts.ToArray();

    /// <summary>The posts to one path.</summary>
    public IReadOnlyList<RecordedPost> PostsTo(string path) => _posts.Where(p => p.Path == path).ToArray();

    /// <summary>One line per post (path, then the decoded fields).</summary>
    public event Action<string>? MessageLogged;

    /// <summary>Writes the log lines to the console too.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Starts the server; a port of 0 takes any free one.</summary>
    public static ReportServer Start(int port = 0)
    {
        var server = new ReportServer();
        server._host = LoopbackHttpHost.Start(server.HandleAsync, port);
        return server;
    }

    /// <summary>Answers <paramref name="status"/> to every post to <paramref name="path"/>.</summary>
    public void SetStatus(string path, int status) => _statusByPath[path] = status;

    /// <summary>Applies <paramref name="fault"/> to the next <paramref name="times"/> posts, or to every post when times is negative.</summary>
    public void AddFault(PostFault fault, int times = 1)
    {
        if (times < 0)
        {
            Interlocked.Exchange(ref _faultForAll, (int)fault);
            return;
        }
        for (int i = 0; i < times; i++)
        {
            _faults.Enqueue(fault);
        }
    }

    public void ClearFaults()
    {
        _faults.Clear();
        Interlocked.Exchange(ref _faultForAll, -1);
    }

    public void ClearPosts() => _posts.Clear();

    /// <summary>Lets every stalled post be answered.</summary>
    public void ReleaseStalls() => _host.ReleaseStalls();

    /// <summary>Waits until at least <paramref name="count"/> posts arrived in all; false when the time-out passed first.</summary>
    public async Task<bool> WaitForPostsAsync(int count, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (_posts.Count < count)
        {
            try
            {
                await _arrived.WaitAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return _posts.Count >= count;
            }
        }
        return true;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string path = request.Path.Value ?? "/";
        if (!path.EndsWith('/'))
        {
            path += "/";
        }
        request.EnableBuffering();
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        byte[] body = buffer.ToArray();
        request.Body.Position = 0;
        var fields = new List<KeyValuePair<string, string>>();
        var files = new List<RecordedFilePart>();
        if (request.HasFormContentType)
        {
            IFormCollection form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> field in form)
            {
                foreach (string? value in field.Value)
                {
                    fields.Add(new KeyValuePair<string, string>(field.Key, value ?? ""));
                }
            }
            foreach (IFormFile file in form.Files)
            {
                using var data = new MemoryStream();
                await file.CopyToAsync(data, context.RequestAborted).ConfigureAwait(false);
                files.Add(new RecordedFilePart(file.Name, file.FileName, file.ContentType ?? "", data.ToArray()));
            }
        }
        PostFault? fault = TakeFault();
        int status = fault == PostFault.Fail ? 500 : _statusByPath.TryGetValue(path, out int s) ? s : Status;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var post = new RecordedPost(path, request.Method, request.Protocol, headers, body, fields, files, fault is PostFault.Stall or PostFault.Cut ? 0 : status);
        _posts.Enqueue(post);
        _arrived.Release();
        Log(post, fault);
        switch (fault)
        {
            case PostFault.Cut:
                context.Abort();
                return;
            case PostFault.Stall:
                if (!await _host.StallAsync(context).ConfigureAwait(false))
                {
                    return;
                }
                break;
        }
        context.Response.StatusCode = status;
        context.Response.ContentLength = 0;
    }

    private PostFault? TakeFault()
    {
        int all = Volatile.Read(ref _faultForAll);
        if (all >= 0)
        {
            return (PostFault)all;
        }
        return _faults.TryDequeue(out PostFault fault) ? fault : null;
    }

    private void Log(RecordedPost post, PostFault? fault)
    {
        string fields = string.Join(" ", post.Fields.Select(f => f.Key + "=" + f.Value));
        string files = string.Join(" ", post.Files.Select(f => "file " + f.Name + "=" + f.FileName + " (" + f.Data.Length + " bytes)"));
        string line = "post " + post.Path + (fault != null ? " [" + fault + "]" : "") + " " + fields + (files.Length > 0 ? " " + files : "");
        MessageLogged?.Invoke(line);
        if (LogToConsole)
        {
            Console.Error.WriteLine(line);
        }
    }
}
