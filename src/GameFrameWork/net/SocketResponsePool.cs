using System.Collections.Concurrent;

namespace GameFrameWork.Quorvel;

/// <summary>Idle <see cref="Response"/> records, shared by the receive thread and the main thread.</summary>
public class SocketResponsePool
{
    /// <summary>The pool keeps a record only while it holds at most this many.</summary>
    public static int MaxPooled = 50;

    private readonly ConcurrentQueue<Response> _pool = new();

    public static SocketResponsePool instance { get; } = new();

    internal int Count => _pool.Count;

    /// <summary>The oldest idle record, else a new one; always cleared.</summary>
    public Response GetVO()
    {
        if (!_pool.TryDequeue(out Response? response))
        {
            return new Response();
        }
        response.stateCode = 0;
        return response;
    }

    public void AddVO(Response response)
    {
        response.Dispose();
        response.stateCode = 0;
        if (response.isPool && _pool.Count <= MaxPooled)
        {
            _pool.Enqueue(response);
        }
    }
}
