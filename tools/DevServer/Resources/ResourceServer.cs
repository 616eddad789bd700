using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace DevServer.Resources;

/// <summary>
/// The local resource server: serves the files of a content build's server folder ("VersionTime.txt",
/// "Version_N.txt" and its signature "Version_N.txt.sig", "ABAsset/...", "AB/...", plain files) over HTTP on 127.0.0.1, ignoring the query
/// strings the client adds. A test can switch the folder (a new content version), record the
/// requests, and make single files fail, stall, arrive truncated, cut or corrupted. A single byte
/// range ("bytes=N-" or "bytes=N-M") is answered with 206 and that part.
/// </summary>
public sealed class ResourceServer : IDisposable, IAsyncDisposable
{
    private LoopbackHttpHost _host = null!;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentDictionary<string, FaultRule> _faults = new(StringComparer.Ordinal);
    private volatile string _root;

    private ResourceServer(string root)
    {
        _root = Path.GetFullPath(root);
    }

    /// <summary>The folder served.</summary>
    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    public int Port => _host.Port;

    /// <summary>"http://127.0.0.1:PORT/": the base address the scripts append server names to.</summary>
    public string BaseAddress => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>Every request so far as path and query ("/ABAsset/a_1.assetbundles", "/VersionTime.txt?version=...").</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Starts serving <paramref name="root"/>; a port of 0 takes any free one.</summary>
    public static ResourceServer Start(string root, int port = 0)
    {
        var server = new ResourceServer(root);
        server._host = LoopbackHttpHost.Start(server.HandleAsync, port);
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
    public void ReleaseStalls() => _host.ReleaseStalls();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => _host.DisposeAsync();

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
                if (!await _host.StallAsync(context).ConfigureAwait(false))
                {
                    return;
                }
                await response.Body.WriteAsync(body.AsMemory(body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                return;
        }
        if (TryRange(context.Request.Headers.Range.ToString(), body.Length, out int from, out int to))
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = "bytes " + from + "-" + to + "/" + body.Length;
            response.ContentLength = to - from + 1;
            await response.Body.WriteAsync(body.AsMemory(from, to - from + 1), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    // One range "bytes=N-" or "bytes=N-M" inside the body.
    private static bool TryRange(string header, int length, out int from, out int to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }
        string[] parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out from) || from >= length)
        {
            return false;
        }
        if (parts[1].Length > 0 && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int end))
        {
            to = Math.Min(end, length - 1);
        }
        return to >= from;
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
