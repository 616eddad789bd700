using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer.Resources;

/// <summary>
/// The local resource server: serves the files of a content build's server folder ("VersionTime.txt",
/// "Version_N.txt", "ABAsset/...", "AB/...", plain files) over HTTP on 127.0.0.1, ignoring the query
/// strings the client adds. A test can switch the folder (a new content version), record the
/// requests, and make single files fail, stall, arrive truncated, cut or corrupted.
/// </summary>
public sealed class ResourceServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentDictionary<string, FaultRule> _faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private volatile TaskCompletionSource _release = NewRelease();
    private volatile string _root;

    private ResourceServer(WebApplication app, string root)
    {
        _app = app;
        _root = Path.GetFullPath(root);
    }

    /// <summary>The folder served.</summary>
    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/": the base address the scripts append server names to.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>Every request so far as path and query ("/ABAsset/a_1.assetbundles", "/VersionTime.txt?version=...").</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Starts serving <paramref name="root"/>; a port of 0 takes any free one.</summary>
    public static ResourceServer Start(string root, int port = 0)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        var server = new ResourceServer(app, root);
        app.Run(server.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    /// <summary>Requests of one path (without its query).</summary>
    public int RequestCount(string path)
    {
        string wanted = "/" + path.TrimStart('/');
        return _requests.Count(r => r.Split('?')[0] == wanted);
    }

    public void ClearRequests() => _requests.Clear();

    /// <summary>
    /// Applies <paramref name="fault"/> to the next <paramref name="times"/> requests of the path
    /// (relative to the root, without query), or to every request when times is negative.
    /// </summary>
    public void AddFault(string path, ResourceFault fault, int times = -1) =>
        _faults["/" + path.TrimStart('/')] = new FaultRule(fault, times);

    public void ClearFaults() => _faults.Clear();

    /// <summary>Lets every stalled reply go on (and finish its body).</summary>
    public void ReleaseStalls()
    {
        TaskCompletionSource old = _release;
        _release = NewRelease();
        old.TrySetResult();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _release.TrySetResult();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        _requests.Enqueue(path + context.Request.QueryString.Value);
        HttpResponse response = context.Response;
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        string? file = Resolve(path);
        if (file == null || !File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] body = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        ResourceFault? fault = TakeFault(path);
        response.ContentType = "application/octet-stream";
        switch (fault)
        {
            case ResourceFault.Fail:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                response.ContentLength = 0;
                return;
            case ResourceFault.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                response.ContentLength = 0;
                return;
            case ResourceFault.Empty:
                response.ContentLength = 0;
                return;
            case ResourceFault.Truncate:
                response.ContentLength = body.Length / 2;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                return;
            case ResourceFault.Corrupt:
                if (body.Length > 0)
                {
                    body[body.Length / 2] ^= 0x5A;
                }
                break;
            case ResourceFault.Cut:
            case ResourceFault.Stall:
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                if (fault == ResourceFault.Cut)
                {
                    context.Abort();
                    return;
                }
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        await _release.Task.WaitAsync(wait.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        context.Abort();
                        return;
                    }
                }
                await response.Body.WriteAsync(body.AsMemory(body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                return;
        }
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private ResourceFault? TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out FaultRule? rule))
        {
            if (rule.Times < 0)
            {
                return rule.Fault;
            }
            FaultRule next = rule with { Times = rule.Times - 1 };
            bool changed = next.Times == 0 ? _faults.TryRemove(new KeyValuePair<string, FaultRule>(path, rule)) : _faults.TryUpdate(path, next, rule);
            if (changed)
            {
                return rule.Fault;
            }
        }
        return null;
    }

    // A request path inside the served folder, or null.
    private string? Resolve(string requestPath)
    {
        string relative = requestPath.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0'))
        {
            return null;
        }
        string root = _root;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private sealed record FaultRule(ResourceFault Fault, int Times);
}
