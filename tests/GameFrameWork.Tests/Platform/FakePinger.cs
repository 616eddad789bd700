using System.Collections.Concurrent;
using Engine;

namespace GameFrameWork.Tests.Platform;

/// <summary>
/// Echoes the test answers: each probe waits until the test answers it with a round-trip time, or
/// never ends when the test leaves it; <see cref="autoAnswer"/> answers every probe at once.
/// </summary>
internal sealed class FakePinger : IPinger
{
    private readonly ConcurrentQueue<(string address, TaskCompletionSource<long?> answer)> _probes = new();

    /// <summary>When set, every probe is answered with this time at once.</summary>
    public long? autoAnswer;

    public List<string> Addresses { get; } = new();

    public Task<long?> SendAsync(string address, int timeoutMs, CancellationToken token)
    {
        lock (Addresses)
        {
            Addresses.Add(address);
        }
        if (autoAnswer != null)
        {
            return Task.FromResult(autoAnswer);
        }
        var answer = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _probes.Enqueue((address, answer));
        return answer.Task;
    }

    public int ProbeCount
    {
        get
        {
            lock (Addresses)
            {
                return Addresses.Count;
            }
        }
    }
}
