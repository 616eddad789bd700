using System.Collections.Concurrent;

namespace GameFrameWork.Quorvel;

/// <summary>Idle body records with their buffers, shared by the receive thread and the main thread.</summary>
public class CJsonPool
{
    /// <summary>The pool keeps a record only while it holds at most this many.</summary>
    public static int MaxPooled = 20;

    /// <summary>An idle record keeps its buffer only up to this many bytes; a longer one is let go when the record is pooled.</summary>
    public static int MaxKeptBufferBytes = 128 * 1024;

    private readonly ConcurrentQueue<CJsonVO> _pool = new();

    public static CJsonPool instance { get; } = new();

    internal int Count => _pool.Count;

    /// <summary>A record for a body of <paramref name="length"/> bytes: a new one for a long body or an empty pool, else the oldest idle one.</summary>
    public CJsonVO GetVO(int dest, int cmd, int length)
    {
        if (length > CJsonVO.DefaultBufferSize || !_pool.TryDequeue(out CJsonVO? record))
        {
            record = new CJsonVO(dest, cmd);
        }
        record.Init(dest, cmd, length);
        return record;
    }

    public void AddVO(CJsonVO record)
    {
        record.value = null;
        if (record.isPool && _pool.Count <= MaxPooled)
        {
            if (record.bytes != null && record.bytes.Length > MaxKeptBufferBytes)
            {
                record.Dispose();
            }
            _pool.Enqueue(record);
        }
        else
        {
            record.Dispose();
        }
    }
}
