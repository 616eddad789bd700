using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// A Kestrel server on 127.0.0.1 with one request handler, as the local HTTP servers use it, and the
/// stall gate of their faults: a stalled request waits until <see cref="ReleaseStalls"/>, or is
/// aborted when the client goes away or the server stops. The server lives as long as its owner keeps
/// it: it takes no part in the process's lifetime (Ctrl+C and SIGTERM stay the owner's).
/// </summary>
internal sealed class LoopbackHttpHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private volatile TaskCompletionSource _release = NewRelease();

    private LoopbackHttpHost(WebApplication app)
    {
        _app = app;
    }

    public int Port { get; private set; }

    /// <summary>Starts serving with <paramref name="handler"/>; a port of 0 takes any free one.</summary>
    public static LoopbackHttpHost Start(RequestDelegate handler, int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The default host lifetime would take SIGINT and SIGTERM from the process (cancelling them) and
        // only stop this server: the game or tool that owns it would then ignore both signals.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        var host = new LoopbackHttpHost(app);
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        host.Port = new Uri(app.Urls.First()).Port;
        return host;
    }

    /// <summary>Lets every stalled request go on.</summary>
    public void ReleaseStalls()
    {
        TaskCompletionSource old = _release;
        _release = NewRelease();
        old.TrySetResult();
    }

    /// <summary>Holds the request until released; false, with the connection aborted, when the client left or the server stops.</summary>
    public async Task<bool> StallAsync(HttpContext context)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await _release.Task.WaitAsync(wait.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _release.TrySetResult();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A host lifetime that listens to no signal: the owner starts and stops the server.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
