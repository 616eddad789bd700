namespace GameFrameWork;

/// <summary>
/// Base of the plain objects that <see cref="PoolManager"/> keeps for reuse. <see cref="Init"/> runs
/// when the object is handed out, <see cref="Destory"/> before it is pooled, and
/// <see cref="RemoveFromMemory"/> instead of pooling, when the object is let go for good.
/// </summary>
public class PoolData
{
    public bool _isRemove;

    public bool isRemove => _isRemove;

    public virtual void Init()
    {
    }

    public virtual void Destory()
    {
    }

    /// <summary>Marks the object removed; subclasses also release what they hold.</summary>
    public virtual void RemoveFromMemory()
    {
        _isRemove = true;
    }
}
